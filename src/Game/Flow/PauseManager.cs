/*
 * Halts and restarts the level through the components that implement IPausable, and handles the
 * particle systems separately. Start registers the manager in the game controller's pm field, and
 * OnDestroy withdraws it. PauseGame and ResumeGame each gather the pausable components afresh, so
 * one that is switched off in between gets no Resume call.
 */
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Game.Flow;

/// <summary>
/// The level scene's pause coordinator: stops the countdown, the trucks and their drivers,
/// the chase cameras, the particles and the lap counter, and starts them again.
/// </summary>
public sealed class PauseManager : Component
{
    private readonly List<ParticleSystem> pausedParticles = new();

    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc != null) gc.pm = this;
    }

    protected override void OnDestroy()
    {
        var gc = GameController.instance;
        // Clears the field only while it still points here, so a manager registered since then
        // keeps its place.
        if (gc != null && gc.pm == this) gc.pm = null;
    }

    public void PauseGame()
    {
        foreach (var p in Pausables()) p.Pause();
        pausedParticles.Clear();
        foreach (var ps in SceneObject.FindObjectsOfType<ParticleSystem>())
        {
            if (!ps.IsPlaying || ps.IsPaused) continue;
            ps.Pause();
            pausedParticles.Add(ps);
        }
    }

    public void ResumeGame()
    {
        foreach (var p in Pausables()) p.Resume();
        foreach (var ps in SceneObject.FindObjectsOfType<ParticleSystem>())
            if (!ps.IsPlaying || ps.IsPaused) ps.Play();
        pausedParticles.Clear();
    }

    /// <summary>
    /// Pausing and resuming both run in ascending PauseOrder; ToList finishes the scan before the
    /// first component is called.
    /// </summary>
    private static IEnumerable<IPausable> Pausables() =>
        World.Require().Objects
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<IPausable>())
            .Where(p => p is Component c && c.IsActiveAndEnabled)
            .OrderBy(p => p.PauseOrder)
            .ToList();
}
