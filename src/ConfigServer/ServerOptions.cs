/*
 * Turns the command line and two environment variables into one options object. Parse walks the
 * arguments once, checks each value as it meets it, then checks the rules between options and last
 * fills gaps from the environment. Setters are private, so callers see only a finished result;
 * every refusal is an ArgumentException whose message Main prints above the usage text.
 */
using System.Globalization;
using Truckline.Game.Publisher;

namespace Truckline.ConfigServer;

/// <summary>
/// The server's command line. The key may also come from TRUCKLINE_CONFIG_KEY (the variable the
/// game reads), which keeps it out of the process list; the command line wins over it.
/// </summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 8470;
    public const string PublicUrlVariable = "TRUCKLINE_CONFIG_PUBLIC_URL";

    /// <summary>
    /// The port 8470 is written out here by hand, so a change to DefaultPort needs the same change
    /// in this text.
    /// </summary>
    public const string Usage = """
        usage: dotnet run --project src/ConfigServer -- --campaign DIR [options]
          --campaign DIR     the campaign folder (campaign.json, <request>.json files, images/)
          --port N           listen on http://127.0.0.1:N (default 8470; 0 takes a free port)
          --urls URLS        listen on these addresses instead, separated by ';'
                             (for example http://0.0.0.0:8470 to serve other machines)
          --key KEY          the 32-character cipher key (else TRUCKLINE_CONFIG_KEY, campaign.json,
                             then the key the game ships with)
          --gid ID           the game identifier requests must carry (else campaign.json, then the game's)
          --public-url URL   the address images are reached at from outside (else
                             TRUCKLINE_CONFIG_PUBLIC_URL, campaign.json, then the address the game posted to)
          --help             this text
        """;

    public string? Campaign { get; private set; }
    public IReadOnlyList<string> Urls { get; private set; } = [$"http://127.0.0.1:{DefaultPort}"];
    public string? Key { get; private set; }
    public string? GameId { get; private set; }
    public string? PublicUrl { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user when they are wrong.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var o = new ServerOptions();
        // These remember that an option was given, since Urls holds a value from the start and
        // cannot show it.
        bool port = false, urls = false;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // A following argument that starts with two dashes counts as the next option, so
                // "--key --help" fails instead of taking "--help" as the key.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                // Advancing the loop's own index makes the loop skip the value. A repeated option
                // simply overwrites the earlier value.
                return args[++i];
            }
            switch (a)
            {
                case "--campaign": o.Campaign = Value(); break;
                case "--port":
                    var v = Value();
                    // NumberStyles.None admits digits alone, so "-1" and "+80" fail to parse and
                    // no lower bound is needed. "70000" parses but is over the limit.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 65535)
                        throw new ArgumentException($"--port takes a number from 0 to 65535, not '{v}'");
                    o.Urls = [$"http://127.0.0.1:{n}"];
                    port = true;
                    break;
                case "--urls":
                    var list = Value().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    foreach (var u in list)
                        if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                            throw new ArgumentException($"--urls takes http addresses such as http://127.0.0.1:8470, not '{u}'");
                    // Empty entries were dropped by the split, so a value of ";" passes the loop
                    // above without a check and is caught here.
                    if (list.Length == 0) throw new ArgumentException("--urls needs at least one address");
                    o.Urls = list;
                    urls = true;
                    break;
                case "--key": o.Key = Value(); break;
                case "--gid": o.GameId = Value(); break;
                case "--public-url": o.PublicUrl = Value(); break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (port && urls) throw new ArgumentException("--port and --urls exclude each other");
        // Help lifts the need for a campaign, but a wrong option beside it still throws.
        if (!o.Help && string.IsNullOrWhiteSpace(o.Campaign)) throw new ArgumentException("--campaign is needed");
        // The environment fills only what the command line left null, and an empty variable counts
        // as unset. A null that remains lets the later sources named in Usage apply.
        o.Key ??= NonEmpty(environment(PublisherSettings.KeyVariable));
        o.PublicUrl ??= NonEmpty(environment(PublicUrlVariable));
        return o;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
