using System.Globalization;
using System.Net;
using System.Text;

namespace Truckline.ConfigServer;

/// <summary>
/// One line per request: time, remote address, what was asked (the request kind, or the path),
/// status, bytes sent, milliseconds, and a short note. Only fixed words and cleaned-up, shortened
/// client text reach it: never the key, the vector or the ciphertext.
/// </summary>
public sealed class RequestLog
{
    private const int MaxTextChars = 120;
    private readonly TextWriter writer;
    private readonly Lock gate = new();

    public RequestLog(TextWriter writer) => this.writer = writer;

    /// <summary>Writes one line. <paramref name="what"/> and <paramref name="note"/> are written as given: pass client text through <see cref="Clean"/>.</summary>
    public void Write(DateTimeOffset time, IPAddress? remote, string what, int status, long bytes, double milliseconds, string? note = null)
    {
        var line = new StringBuilder(128)
            .Append(time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(remote?.ToString() ?? "-")
            .Append(' ').Append(what)
            .Append(' ').Append(status.ToString(CultureInfo.InvariantCulture))
            .Append(' ').Append(bytes.ToString(CultureInfo.InvariantCulture)).Append('B')
            .Append(' ').Append(Math.Round(milliseconds).ToString(CultureInfo.InvariantCulture)).Append("ms");
        if (!string.IsNullOrEmpty(note)) line.Append(' ').Append(note);
        lock (gate)
        {
            writer.WriteLine(line.ToString());
            writer.Flush();
        }
    }

    /// <summary>
    /// Client text made fit for one log line: printable ASCII only (anything else, spaces included,
    /// becomes '?'), and cut short, so a request cannot forge lines or flood the log.
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "-";
        var length = Math.Min(text.Length, MaxTextChars);
        var b = new StringBuilder(length + 1);
        for (int i = 0; i < length; i++)
        {
            char c = text[i];
            b.Append(c > ' ' && c <= '~' ? c : '?');
        }
        if (text.Length > MaxTextChars) b.Append('~');
        return b.ToString();
    }
}
