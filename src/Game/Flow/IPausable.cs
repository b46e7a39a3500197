namespace Truckline.Game.Flow;

/// <summary>A race object that the level's pause coordinator stops and restarts.</summary>
public interface IPausable
{
    /// <summary>Lower pauses first: countdown 0, trucks 10, drivers 20, cameras 30, lap counter 50.</summary>
    int PauseOrder { get; }

    void Pause();
    void Resume();
}
