/*
 * Static shortcuts that pass each call to the tween engine of this thread's world, so game code
 * needs no engine reference. Starting calls return the engine's handle for chaining settings,
 * which take effect before the first update if set at once.
 */
using System.Numerics;

namespace Truckline.Engine.Tweening;

/// <summary>Tween helpers for the world on this thread.</summary>
public static class Tweens
{
    private static TweenEngine E => World.Require().Tweens;

    public static Tween Value(SceneObject? owner, float from, float to, float duration, ITweenTarget target, int channel = 0) => E.Value(owner, from, to, duration, target, channel);
    public static Tween Value(SceneObject? owner, float from, float to, float duration, Action<float> setter) => E.Value(owner, from, to, duration, setter);
    public static Tween Move(SceneObject o, Vector3 to, float duration) => E.Move(o, to, duration);
    public static Tween MoveLocal(SceneObject o, Vector3 to, float duration) => E.MoveLocal(o, to, duration);
    public static Tween Rotate(SceneObject o, Vector3 toEuler, float duration) => E.Rotate(o, toEuler, duration);
    public static Tween RotateLocal(SceneObject o, Vector3 toEuler, float duration) => E.RotateLocal(o, toEuler, duration);
    public static Tween Scale(SceneObject o, Vector3 to, float duration) => E.Scale(o, to, duration);
    public static Tween Color(SceneObject? owner, Color from, Color to, float duration, Action<Color> setter) => E.Color(owner, from, to, duration, setter);
    /// <summary>
    /// Runs no earlier than the next engine update, even for zero seconds, and not at all if the
    /// owner is destroyed first.
    /// </summary>
    public static Tween DelayedCall(SceneObject? owner, float seconds, Action callback) => E.DelayedCall(owner, seconds, callback);
    public static void Cancel(SceneObject o) => E.Cancel(o);
    /// <summary>
    /// Delayed and held tweens count too, since they are still running.
    /// </summary>
    public static bool IsTweening(SceneObject o) => E.IsTweening(o);
    /// <summary>
    /// Tweens started after this call still move unless set to hold while paused.
    /// </summary>
    public static void PauseAll() => E.PauseAll();
    public static void ResumeAll() => E.ResumeAll();
}
