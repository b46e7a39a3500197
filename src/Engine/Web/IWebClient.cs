namespace Truckline.Engine.Web;

/// <summary>Web requests of the game: form posts and downloads, answered on the main loop.</summary>
public interface IWebClient
{
    /// <summary>Posts URL-encoded fields; yield the result from a timed sequence to wait for it.</summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);

    /// <summary>Fetches the bytes at an address (an image, say).</summary>
    WebRequest GetBytes(string url);
}
