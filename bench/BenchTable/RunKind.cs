namespace Truckline.BenchTable;

/// <summary>The five ways the table starts the game.</summary>
public enum RunKind
{
    /// <summary>A window on High at 1280x720, the autopilot racing: frame times, hitches, memory, CPU.</summary>
    WindowRace,
    /// <summary>A whole three-lap race headless, pinned to one core: speed, allocations, memory.</summary>
    HeadlessRace,
    /// <summary>Level 1 headless just past GO: the time to a running race.</summary>
    HeadlessStart,
    /// <summary>Level 1 in a window just past GO: the first frame, the level on screen, GO.</summary>
    WindowStart,
    /// <summary>The menus in a window, as a player starts the game: the preloader, then the title.</summary>
    WindowMenu,
}
