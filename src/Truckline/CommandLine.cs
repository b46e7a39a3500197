/*
 * Turns the argument list into one CommandLine object, or throws UsageException at the first thing
 * it cannot accept. Parse walks the arguments once, with a helper that consumes an option's value
 * and Int checking the whole numbers. Options for the host, such as window size, limits and output
 * files, go straight into properties, while those for the game wait in locals and become one
 * LaunchOptions at the end. Rules between options are checked after the walk, so the order of the
 * arguments does not matter to them. The setters are private, so callers only read the result.
 */
using System.Globalization;
using Truckline.Game;

namespace Truckline;

/// <summary>The executable's options, parsed from its arguments.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Level 0, the test track, is accepted too, so --level takes 0 to 15.
    /// </summary>
    public const int MaxLevel = 15;

    /// <summary>The highest trail number --trail takes: the trails the game ships.</summary>
    public static int MaxTrail => Content.Levels.LevelLibrary.TrailCount;

    /// <summary>
    /// Stays at the default until the last step of Parse replaces it whole.
    /// </summary>
    public LaunchOptions Game { get; private set; } = LaunchOptions.Default;
    public bool Windowed { get; private set; }
    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was asked for; the same holds for Frames.
    /// </summary>
    public float? Seconds { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Bench { get; private set; }
    public string? RecordAudio { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// The ranges and defaults in this text are typed by hand: a change to MaxLevel, MaxTrail,
    /// Width or Height has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Truckline [options]

          --level N          start straight into level N (1 to 15; 0 is the truck test track)
          --windowed         play in a window (the default)
          --fullscreen       play full screen (F11 or Alt+Enter toggles)
          --size WxH         window size in pixels, for example 1600x900 (default 1280x720)
          --data-dir DIR     where progress is stored (default $XDG_DATA_HOME/truckline,
                             else ~/.local/share/truckline; TRUCKLINE_DATA_DIR also sets it)
          --headless         no window: the loop runs as fast as it can
          --seconds S        quit after S seconds of game time
          --frames N         quit after N frames
          --screenshot F     write a PNG of the last frame to F when quitting
          --autopilot        the computer drives the player's truck
          --trial            race the level of --level as a time trial against its ghost
          --trail N          start straight into trail N (1 to 3): wheel-collider trucks
                             with a real drivetrain, the winch and deep water
          --seed N           seed every random choice, so that a run can be repeated
          --bench            print frame and step timings as JSON when quitting
          --record-audio F   write the mixer's output to the WAV file F
          --mobile           behave as the mobile build (touch controls, low quality)
          --no-ads           show no ads: no banner, no interstitial, no rewarded video
          --offline          make no network request (no promotions from the publisher)
          --help             show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with the reason when they are wrong.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // Null stands for "not given", which 0 could not do because level 0 is a valid choice. The
        // checks after the loop depend on the difference.
        int? level = null, trail = null;
        bool autopilot = false, mobile = false, trial = false, noAds = false, offline = false;
        int? seed = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Reads the argument after the current option and moves i onto it, so the loop does
            // not take it for an option; call it once per value. Anything starting with "--"
            // counts as the next option, so "--level --bench" fails with "--level needs a value",
            // while the single dash of "--seed -5" passes.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--level":
                    level = Int(a, Value(), 0, MaxLevel);
                    break;
                case "--trail":
                    trail = Int(a, Value(), 1, MaxTrail);
                    break;
                case "--windowed": c.Windowed = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--size":
                {
                    var v = Value();
                    // "1600x900" gives two parts. "1600" gives one and "1x2x3" three, both refused
                    // below; "1600x" gives two with the second empty, which passes the count and
                    // is refused by Int.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2) throw new UsageException($"--size takes WxH, for example 1280x720, not '{v}'");
                    c.Width = Int(a, parts[0], 320, 16384);
                    c.Height = Int(a, parts[1], 240, 16384);
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (v.Trim().Length == 0) throw new UsageException("--data-dir needs a folder");
                    c.DataDir = v;
                    break;
                }
                case "--headless": c.Headless = true; break;
                case "--seconds":
                {
                    var v = Value();
                    // Written as !(s > 0) rather than s <= 0 so that NaN, which TryParse accepts
                    // and which fails every comparison, is refused too. The infinity test also
                    // catches numbers too large for a float, such as 1e50.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || float.IsInfinity(s))
                        throw new UsageException($"--seconds takes a positive number, not '{v}'");
                    c.Seconds = s;
                    break;
                }
                case "--frames": c.Frames = Int(a, Value(), 1, int.MaxValue); break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--autopilot": autopilot = true; break;
                case "--trial": trial = true; break;
                case "--seed": seed = Int(a, Value(), int.MinValue, int.MaxValue); break;
                case "--bench": c.Bench = true; break;
                case "--record-audio":
                {
                    var v = Value();
                    if (v.Trim().Length == 0) throw new UsageException("--record-audio needs a file name");
                    c.RecordAudio = v;
                    break;
                }
                case "--mobile": mobile = true; break;
                case "--no-ads": noAds = true; break;
                case "--offline": offline = true; break;
                case "--help": case "-h": c.Help = true; break;
                // A stray word without dashes ends up here as well, since no option takes
                // positional arguments.
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        // These checks need the whole line read, so they come after the loop. A repeated option is
        // no conflict: the later value overwrites the earlier, and "--level 3 --level 5" means 5.
        if (c.Windowed && c.Fullscreen) throw new UsageException("--windowed and --fullscreen exclude each other");
        if (trail != null && level != null) throw new UsageException("--trail and --level exclude each other");
        if (trail != null && trial) throw new UsageException("--trial races a level; a trail keeps its own best time");
        if (c.Headless && c.Screenshot != null) throw new UsageException("--screenshot needs a window; leave out --headless");
        // Headless goes to both sides: the property picks the host, and this copy tells the game.
        c.Game = new LaunchOptions { Level = level, Trail = trail, Autopilot = autopilot, TimeTrial = trial, Mobile = mobile, NoAds = noAds, Offline = offline, Seed = seed, Headless = c.Headless };
        return c;
    }

    /// <summary>
    /// Parses a whole number within min and max, both inclusive. Text that is empty, not a number
    /// or too big for an int makes TryParse return false, so it gets the same message as a number
    /// out of range. A min of int.MinValue, which --seed passes, leaves the range out of the
    /// message.
    /// </summary>
    private static int Int(string option, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException(min == int.MinValue ? $"{option} takes a whole number, not '{v}'" : $"{option} takes a whole number from {min} to {max}, not '{v}'");
        return n;
    }
}
