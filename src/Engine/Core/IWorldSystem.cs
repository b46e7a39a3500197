namespace Truckline.Engine;

/// <summary>
/// An engine service that lives with a world (physics, audio, UI) and is driven at fixed
/// points of the frame. Created on first use through <see cref="World.GetSystem{T}"/>.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;

    /// <summary>At the start of one physics step, before any FixedUpdate.</summary>
    void BeforeFixedStep() { }

    /// <summary>After every FixedUpdate of one physics step.</summary>
    void FixedStep(float dt) { }

    /// <summary>After input is polled and scene loads are finished, before Update.</summary>
    void BeforeUpdate() { }

    /// <summary>After LateUpdate, before rendering.</summary>
    void AfterLateUpdate() { }

    /// <summary>When a scene load replaces every non-persistent object.</summary>
    void OnSceneReplaced() { }
}
