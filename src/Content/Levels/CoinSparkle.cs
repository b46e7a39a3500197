using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Content.Levels;

/// <summary>The burst of gold a coin leaves when it is picked up; off until then.</summary>
internal static class CoinSparkle
{
    public static readonly Color Gold = Color.FromHex("#FFE27A");

    public static SceneObject Create(World world, Vector3 at, SceneObject? parent)
    {
        var sparkle = new SceneObject(world, "Coin particles", parent);
        sparkle.Transform.Position = at;
        var ps = sparkle.AddComponent<ParticleSystem>();
        ps.StartSize = 0.03f;
        ps.StartSpeed = 0.6f;
        ps.StartLifetime = 0.5f;
        ps.EmissionRate = 40f;
        ps.StartColor = Gold;
        sparkle.SetActive(false);
        return sparkle;
    }
}
