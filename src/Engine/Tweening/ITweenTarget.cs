namespace Truckline.Engine.Tweening;

/// <summary>
/// What a tween drives without a closure: the object that owns the value takes it by channel,
/// so one object can run several tweens (a channel each) and a running game makes no garbage.
/// </summary>
public interface ITweenTarget
{
    void SetTweenValue(int channel, float value);

    /// <summary>The tween on <paramref name="channel"/> reached its end; a cancelled one never does.</summary>
    void TweenCompleted(int channel) { }
}
