namespace Truckline.Engine.Web;

/// <summary>
/// Web requests of the game: form posts and downloads. Each runs on a thread of its own and is
/// answered on the main loop; a sequence yields the request to wait for it.
/// </summary>
public interface IWebClient
{
    /// <summary>
    /// Posts URL-encoded fields. An answer over <paramref name="maxBytes"/> is dropped. When given,
    /// <paramref name="decode"/> runs on the transfer's thread over a successful answer's body and
    /// its result is the request's <see cref="WebRequest.Decoded"/>, so heavy reading never stalls a frame.
    /// </summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, long maxBytes, Func<byte[], object?>? decode = null);

    /// <summary>Fetches the bytes at an address, with the same limit and decoding as <see cref="PostForm(string, IReadOnlyList{KeyValuePair{string, string}}, long, Func{byte[], object?}?)"/>.</summary>
    WebRequest GetBytes(string url, long maxBytes, Func<byte[], object?>? decode = null);

    /// <summary>Posts URL-encoded fields under the client's own size limit.</summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => PostForm(url, fields, WebClientOptions.DefaultMaxBodyBytes);

    /// <summary>Fetches the bytes at an address under the client's own size limit.</summary>
    WebRequest GetBytes(string url) => GetBytes(url, WebClientOptions.DefaultMaxBodyBytes);
}
