namespace Truckline.Engine.Web;

/// <summary>The limits every request of a <see cref="HttpWebClient"/> runs under.</summary>
public sealed record WebClientOptions
{
    /// <summary>Finding the host and opening the connection (and its TLS handshake).</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The whole request, from its start to the last byte of the answer, however slowly that trickles in.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Requests on the wire at once; the rest wait their turn.</summary>
    public int MaxInFlight { get; init; } = 4;

    public const long DefaultMaxBodyBytes = 8 * 1024 * 1024;

    /// <summary>The answer size a request without a limit of its own is held to.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    public static WebClientOptions Default { get; } = new();
}
