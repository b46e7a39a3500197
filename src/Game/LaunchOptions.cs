namespace Truckline.Game;

/// <summary>How the game was started: what the command line asked of the game itself.</summary>
public sealed class LaunchOptions
{
    /// <summary>Start straight into this level (1 to 15; 0 is the test track), or null for the menus.</summary>
    public int? Level { get; init; }

    public const int TestTrackLevel = 0;

    /// <summary>The computer drives the player's truck.</summary>
    public bool Autopilot { get; init; }

    /// <summary>The level given by <see cref="Level"/> is a time trial against the stored ghost.</summary>
    public bool TimeTrial { get; init; }

    /// <summary>Start straight into this trail (1 and up), or null.</summary>
    public int? Trail { get; init; }

    /// <summary>Behave as the mobile build: touch controls, low quality.</summary>
    public bool Mobile { get; init; }

    /// <summary>No ads at all: the wrapper shows no banner, interstitial or rewarded video.</summary>
    public bool NoAds { get; init; }

    /// <summary>Seed of every random choice, when one was given.</summary>
    public int? Seed { get; init; }

    /// <summary>The publisher's configuration client stays off: no request of any kind is made.</summary>
    public bool Offline { get; init; }

    /// <summary>No window: no renderer or audio device behind the game.</summary>
    public bool Headless { get; init; }

    public static LaunchOptions Default { get; } = new();

    /// <summary>The options of this run; set once at start-up.</summary>
    public static LaunchOptions Current { get => current ?? Default; set => current = value; }

    [ThreadStatic] private static LaunchOptions? current;
}
