using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Trucks;

/// <summary>Plain tyres for a truck that the part fitting left without wheel models (a scene without the catalogue).</summary>
public static class StandInWheels
{
    private static readonly Color Rubber = Color.FromHex("#1D1E21");
    private static readonly Color Rim = Color.FromHex("#B9BEC5");

    public static void Fit(CarController car)
    {
        float radius = car.PicWheelSize > 0f ? car.PicWheelSize : 0.055f;
        // The part fitting scales each wheel pivot by the wheel size; the tyre is drawn to end up at that radius.
        float scale = car.Wheel_X_Rotate.Count > 0 ? car.Wheel_X_Rotate[0].LocalScale.X : 1f;
        if (scale > 1e-4f) radius /= scale;
        var tyre = MeshBuilder.Combine(
            new CombineInstance(MeshBuilder.Cylinder(radius, radius * 0.8f, 18, Rubber), Matrix4x4.CreateRotationZ(MathF.PI / 2f)),
            new CombineInstance(MeshBuilder.Cylinder(radius * 0.55f, radius * 0.84f, 12, Rim), Matrix4x4.CreateRotationZ(MathF.PI / 2f)),
            new CombineInstance(MeshBuilder.Box(new Vector3(radius * 0.86f, radius * 1.3f, radius * 0.18f), Rim), Matrix4x4.Identity));
        var material = new Material(Color.White, "stand-in tyre");
        foreach (var spin in car.Wheel_Z_Rotate)
        {
            if (spin.ChildCount > 0) continue;
            var wheel = new SceneObject(spin.SceneObject.World, "wheel0", spin.SceneObject);
            var mr = wheel.AddComponent<MeshRenderer>();
            mr.Mesh = tyre;
            mr.Material = material;
        }
    }
}
