using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Game.Util;

namespace Truckline.Content.Levels;

/// <summary>
/// The burst of gold a coin leaves when it is picked up: off until then, one puff of sparks
/// when switched on, and off again by itself once the last spark has faded.
/// </summary>
public static class CoinSparkle
{
    public static readonly Color Gold = Color.FromHex("#FFE27A");

    public const int Sparks = 14;

    public static SceneObject Create(World world, Vector3 at, SceneObject? parent)
    {
        var sparkle = new SceneObject(world, "Coin particles", parent);
        sparkle.Transform.Position = at;
        // Sparks leave upwards in a wide cone and fall back: all round, half of them went into the road.
        sparkle.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = sparkle.AddComponent<ParticleSystem>();
        ps.MaxParticles = Sparks;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.BurstCount = Sparks;
        ps.EmissionRate = 0f;
        ps.StartSize = new RandomRange(0.02f, 0.035f);
        ps.StartSpeed = new RandomRange(0.5f, 1.1f);
        ps.StartLifetime = new RandomRange(0.35f, 0.55f);
        ps.StartColor = Gold;
        ps.SizeOverLifetime = 0.4f;
        ps.ShapeAngle = 55f;
        ps.ShapeRadius = 0.03f;
        ps.Gravity = new Vector3(0f, -2.5f, 0f);
        ps.Drag = 1.5f;
        ps.Additive = true;
        // Added while the object is still awake, so that a pick-up in the race only switches it on.
        sparkle.AddComponent<AutoDisableParticleSystem>();
        sparkle.SetActive(false);
        return sparkle;
    }
}
