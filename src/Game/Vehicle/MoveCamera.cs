/*
 * Starts a chain of tweens once the race runs; each finished tween flips the direction and starts
 * the next. When the game ends, the flag drops and the chain stops at its next completion.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Tweening;
using Truckline.Game.Flow;

namespace Truckline.Game.Vehicle;

/// <summary>Sways a camera slowly by a few degrees, back and forth, while the race runs.</summary>
public sealed class MoveCamera : Component
{
    public Transform? trasnf;
    public int dir = 1;
    public float valX;
    public float valY;
    public bool started;

    protected override void Awake() => trasnf = Transform;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc == null) return;
        if (gc.isGameEnded()) started = false;
        else if (!started && gc.isGameRunning())
        {
            started = true;
            Move();
        }
    }

    public void Move()
    {
        if (!started) return;
        valX = Rng.Range(0f, 3f);
        valY = Rng.Range(0f, 3f);
        var e = Transform.EulerAngles;
        // With dir 1 and valX 2, a pitch of 10 heads for 12 over five seconds; the next swing
        // subtracts its own random angles.
        Tweens.Rotate(SceneObject, new Vector3(e.X + valX * dir, e.Y + valY * dir, e.Z), 5f)
            .SetEase(Ease.InOutSine)
            .SetLoopPingPong(1)
            .SetOnComplete(() =>
            {
                dir = -dir;
                Move();
            });
    }
}
