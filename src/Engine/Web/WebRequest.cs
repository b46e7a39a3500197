namespace Truckline.Engine.Web;

/// <summary>
/// One request under way. Its result fields change only on the main loop, when the web
/// system sees the transfer finished, so game code never races the network thread.
/// </summary>
public sealed class WebRequest
{
    internal Task<WebResult>? Transfer;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }

    /// <summary>The HTTP status code, or 0 when no answer came (transport error, time-out, refused address).</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed, or null when an answer with a success status came.</summary>
    public string? Error { get; private set; }

    public byte[] Bytes { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
    public bool Succeeded => IsDone && Error == null;

    /// <summary>What the request's decoder made of a successful body on the transfer's thread, or null.</summary>
    public object? Decoded { get; private set; }

    /// <summary>Transport errors, as opposed to an answer that says no.</summary>
    public bool IsNetworkError => IsDone && StatusCode == 0;

    internal void Complete(WebResult r)
    {
        StatusCode = r.Status;
        Bytes = r.Body;
        Error = r.Error;
        Decoded = r.Decoded;
        IsDone = true;
    }
}

internal readonly record struct WebResult(int Status, byte[] Body, string? Error, object? Decoded = null);
