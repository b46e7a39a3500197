/*
 * Turns a truck's design into the objects the player sees: a body with headlights, stop lights and
 * a soft ground shadow. TruckTemplates calls Body, StopLights and BlobShadow on one visual object
 * and passes the chassis underside height it also uses for the colliders, so looks and collisions
 * share the same measures. Body and StopLights gather boxes in a Parts list and merge them into a
 * single mesh per renderer, while Cab and Cage only add to the list they are given. Positions are
 * local to the visual object, with +Z towards the front and +X to the right.
 */
using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;

namespace Truckline.Content.Trucks;

/// <summary>The trucks' bodies, lights and shadows, built from boxes in each truck's colours.</summary>
internal static class TruckLooks
{
    private static readonly Color Headlight = Color.FromHex("#FFF4C8");
    private static readonly Color BrakeRed = Color.FromHex("#FF2A1A");
    private static readonly Color Chrome = Color.FromHex("#C9CDD2");
    private static readonly Color Tube = Color.FromHex("#2B2B2E");

    /// <summary>
    /// Collects boxes and joins them into one mesh, so that a whole body costs one renderer. The
    /// list is never cleared, so start a new instance for each mesh.
    /// </summary>
    private sealed class Parts
    {
        private readonly List<CombineInstance> list = new();

        /// <summary>
        /// The position is the box's centre, not a corner. That is why callers add half a height to
        /// rest one box on another.
        /// </summary>
        public void Box(Vector3 size, Vector3 at, Color color) =>
            list.Add(new CombineInstance(MeshBuilder.Box(size, color), Matrix4x4.CreateTranslation(at)));

        /// <summary>
        /// Rotation comes before translation, so the box tilts about its own centre. In the other
        /// order it would swing around the truck's origin and land somewhere else.
        /// </summary>
        public void Box(Vector3 size, Vector3 at, Color color, float pitchDegrees) =>
            list.Add(new CombineInstance(MeshBuilder.Box(size, color),
                Matrix4x4.CreateRotationX(pitchDegrees * Quat.Deg2Rad) * Matrix4x4.CreateTranslation(at)));

        public Mesh Mesh(string name) => MeshBuilder.Combine(list.ToArray().AsSpan(), name);
    }

    /// <summary>
    /// Adds the body renderer to the visual object itself and the headlights as a child. The bottom
    /// argument is the height of the chassis underside, and each style stacks its boxes up from
    /// there.
    /// </summary>
    public static void Body(SceneObject visual, TruckDesign s, float bottom)
    {
        var p = new Parts();
        var c = s.Chassis;
        // Chassis top. The cab stands on it, so its centre lies half a cab height further up; the
        // cab collider in TruckTemplates is placed by the same sum.
        float top = bottom + c.Y;
        float hx = c.X / 2f, hz = c.Z / 2f;
        var cabAt = new Vector3(0f, top + s.Cab.Y / 2f, s.CabZ);

        // Frame rails and the chassis tub.
        p.Box(new Vector3(c.X * 0.8f, 0.012f, c.Z * 0.96f), new Vector3(0f, bottom + 0.006f, 0f), s.Trim);
        switch (s.Style)
        {
            case TruckStyle.Pickup:
                // Four fifths of the chassis height, centred, so the tub fills the span from 10%
                // to 90% of it.
                p.Box(new Vector3(c.X, c.Y * 0.8f, c.Z), new Vector3(0f, bottom + c.Y * 0.5f, 0f), s.Paint);
                // The centre lies half the bonnet's length behind the chassis front, which makes
                // the two front faces flush.
                p.Box(new Vector3(c.X * 0.96f, 0.02f, c.Z * 0.3f), new Vector3(0f, top - 0.004f, hz - c.Z * 0.15f), s.Paint * 0.85f);
                Cab(p, s, cabAt);
                // Open bed: side walls and tailgate.
                float bedZ = -hz + c.Z * 0.22f;
                // The wall centre is moved in by half its 0.012 thickness, so the outer face is
                // level with the chassis side. The tailgate is set in the same way.
                p.Box(new Vector3(0.012f, 0.035f, c.Z * 0.42f), new Vector3(hx - 0.006f, top + 0.0175f, bedZ), s.Paint);
                p.Box(new Vector3(0.012f, 0.035f, c.Z * 0.42f), new Vector3(-hx + 0.006f, top + 0.0175f, bedZ), s.Paint);
                p.Box(new Vector3(c.X, 0.035f, 0.012f), new Vector3(0f, top + 0.0175f, -hz + 0.006f), s.Paint * 0.9f);
                p.Box(new Vector3(c.X * 0.9f, 0.004f, c.Z * 0.4f), new Vector3(0f, top + 0.002f, bedZ), s.Trim);
                break;
            case TruckStyle.Buggy:
                p.Box(new Vector3(c.X, c.Y, c.Z * 0.9f), new Vector3(0f, bottom + c.Y * 0.5f, 0f), s.Paint);
                p.Box(new Vector3(c.X * 0.8f, 0.03f, c.Z * 0.25f), new Vector3(0f, top + 0.012f, hz - c.Z * 0.16f), s.Paint, -12f);
                // The buggy gets an open cage of the cab's size in place of a closed cab, so it
                // has no glass.
                Cage(p, s, cabAt, Tube);
                p.Box(new Vector3(c.X * 0.5f, 0.03f, 0.04f), new Vector3(0f, top + 0.015f, -hz + 0.04f), Chrome);
                break;
            case TruckStyle.Wagon:
                p.Box(new Vector3(c.X, c.Y, c.Z), new Vector3(0f, bottom + c.Y * 0.5f, 0f), s.Paint);
                Cab(p, s, cabAt);
                // Roof rack with a spare wheel.
                float rackY = top + s.Cab.Y + 0.008f;
                // The roof panel from Cab ends 0.004 above the cab, and this slab starts at 0.008
                // - 0.003 = 0.005, so the two surfaces do not coincide and flicker.
                p.Box(new Vector3(s.Cab.X * 0.9f, 0.006f, s.Cab.Z * 0.8f), new Vector3(0f, rackY, s.CabZ), s.Trim);
                p.Box(new Vector3(0.08f, 0.025f, 0.08f), new Vector3(0f, rackY + 0.015f, s.CabZ - 0.03f), Tube);
                break;
            case TruckStyle.Hauler:
                p.Box(new Vector3(c.X, c.Y, c.Z), new Vector3(0f, bottom + c.Y * 0.5f, 0f), s.Paint);
                Cab(p, s, cabAt);
                // Cargo box on the bed and a heavy push bar.
                float boxLen = c.Z * 0.5f;
                // For Truck4 (length 0.41) the box runs from z -0.195 to 0.01, and the cab's back
                // is at 0.07 - 0.065 = 0.005, so they overlap slightly and leave no gap.
                p.Box(new Vector3(c.X * 0.95f, 0.075f, boxLen), new Vector3(0f, top + 0.0375f, -hz + boxLen / 2f + 0.01f), s.Trim);
                p.Box(new Vector3(c.X * 1.04f, 0.03f, 0.02f), new Vector3(0f, bottom + 0.02f, hz + 0.01f), Chrome);
                break;
            case TruckStyle.Monster:
                p.Box(new Vector3(c.X, c.Y * 0.9f, c.Z), new Vector3(0f, bottom + c.Y * 0.55f, 0f), s.Paint);
                // A band 2% larger than the tub, so it stands out on all four sides instead of
                // being buried in the paint.
                p.Box(new Vector3(c.X * 1.02f, 0.012f, c.Z * 1.02f), new Vector3(0f, bottom + c.Y * 0.55f, 0f), s.Trim);
                Cab(p, s, cabAt);
                // A second use of the cab's measures: the cage is moved back so that it stands
                // over the rear of the chassis.
                Cage(p, s, new Vector3(0f, top + s.Cab.Y * 0.5f, -hz + 0.08f), s.Trim);
                // Light bar over the cab.
                p.Box(new Vector3(s.Cab.X * 0.9f, 0.012f, 0.015f), new Vector3(0f, top + s.Cab.Y + 0.012f, s.CabZ + s.Cab.Z * 0.35f), Tube);
                break;
        }
        var mr = visual.AddComponent<MeshRenderer>();
        mr.Mesh = p.Mesh(s.Name + " body");
        // White, because the colours belong to the boxes; paint, trim and glass can then share
        // this one material.
        mr.Material = new Material(Color.White, s.Name + " paint") { Specular = 0.35f };

        // The lamps need their own object because emission belongs to the material: on the body's
        // renderer the whole truck would glow.
        var lights = new SceneObject(visual.World, "Lights", visual);
        var lp = new Parts();
        float ly = bottom + c.Y * 0.6f;
        lp.Box(new Vector3(0.03f, 0.018f, 0.006f), new Vector3(hx * 0.62f, ly, hz + 0.002f), Headlight);
        lp.Box(new Vector3(0.03f, 0.018f, 0.006f), new Vector3(-hx * 0.62f, ly, hz + 0.002f), Headlight);
        var lr = lights.AddComponent<MeshRenderer>();
        lr.Mesh = lp.Mesh(s.Name + " lights");
        lr.Material = new Material(Color.White, "headlights") { Emission = Headlight * 0.8f };
        lr.CastShadows = false;
    }

    /// <summary>
    /// Expects the centre of the cab and adds the shell, four windows and a roof panel to the
    /// caller's list. Each pane is 0.004 thick and centred 0.002 outside the wall, so its inner
    /// face just touches the wall.
    /// </summary>
    private static void Cab(Parts p, TruckDesign s, Vector3 at)
    {
        var cab = s.Cab;
        p.Box(cab, at, s.Paint);
        // Windows sit proud of the cab so that they read from every side.
        p.Box(new Vector3(cab.X * 0.86f, cab.Y * 0.55f, 0.004f), at + new Vector3(0f, cab.Y * 0.12f, cab.Z / 2f + 0.002f), s.Glass);
        p.Box(new Vector3(cab.X * 0.8f, cab.Y * 0.5f, 0.004f), at + new Vector3(0f, cab.Y * 0.12f, -cab.Z / 2f - 0.002f), s.Glass);
        p.Box(new Vector3(0.004f, cab.Y * 0.5f, cab.Z * 0.8f), at + new Vector3(cab.X / 2f + 0.002f, cab.Y * 0.12f, 0f), s.Glass);
        p.Box(new Vector3(0.004f, cab.Y * 0.5f, cab.Z * 0.8f), at + new Vector3(-cab.X / 2f - 0.002f, cab.Y * 0.12f, 0f), s.Glass);
        p.Box(new Vector3(cab.X * 1.02f, 0.008f, cab.Z * 1.02f), at + new Vector3(0f, cab.Y / 2f, 0f), s.Trim);
    }

    /// <summary>
    /// Draws a frame around a box of the cab's size centred on the given point: four corner posts,
    /// four rails along the top edges and a crossbar at half height across the back.
    /// </summary>
    private static void Cage(Parts p, TruckDesign s, Vector3 at, Color tube)
    {
        var cab = s.Cab;
        float hx = cab.X / 2f, hz = cab.Z / 2f, hy = cab.Y / 2f;
        const float t = 0.01f;
        foreach (float x in new[] { -hx, hx })
            foreach (float z in new[] { -hz, hz })
                p.Box(new Vector3(t, cab.Y, t), at + new Vector3(x, 0f, z), tube);
        p.Box(new Vector3(cab.X, t, t), at + new Vector3(0f, hy, hz), tube);
        p.Box(new Vector3(cab.X, t, t), at + new Vector3(0f, hy, -hz), tube);
        p.Box(new Vector3(t, t, cab.Z), at + new Vector3(hx, hy, 0f), tube);
        p.Box(new Vector3(t, t, cab.Z), at + new Vector3(-hx, hy, 0f), tube);
        p.Box(new Vector3(cab.X * 0.9f, t, t), at + new Vector3(0f, 0f, -hz), tube);
    }

    /// <summary>
    /// Builds both lamps as one object so that a single switch lights them together. It is returned
    /// for the caller to keep, since it starts inactive and something must turn it on.
    /// </summary>
    public static SceneObject StopLights(SceneObject visual, TruckDesign s, float bottom)
    {
        var o = new SceneObject(visual.World, "stopLight", visual);
        var p = new Parts();
        float hx = s.Chassis.X / 2f, hz = s.Chassis.Z / 2f, y = bottom + s.Chassis.Y * 0.6f;
        // The lamp is 0.006 deep and centred 0.004 behind the chassis, leaving a gap of 0.001 to
        // the chassis' rear plane.
        p.Box(new Vector3(0.025f, 0.016f, 0.006f), new Vector3(hx * 0.7f, y, -hz - 0.004f), BrakeRed);
        p.Box(new Vector3(0.025f, 0.016f, 0.006f), new Vector3(-hx * 0.7f, y, -hz - 0.004f), BrakeRed);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = p.Mesh(s.Name + " stop lights");
        mr.Material = new Material(Color.White, "stop lights") { Emission = BrakeRed };
        mr.CastShadows = false;
        o.SetActive(false);
        return o;
    }

    public static void BlobShadow(SceneObject visual, TruckDesign s)
    {
        var o = new SceneObject(visual.World, "blobShadow", visual);
        // The bracket is the distance from ray origin to ground at rest: 0.11 + 0.01 - 0.03 =
        // 0.09. The ground is thus at 0.07 - 0.09 = -0.02, and the extra 0.003 lifts the plane to
        // -0.017 so that it does not flicker against the floor. Build works out the same ground
        // height for the wheels; keep the two in step.
        o.Transform.LocalPosition = new Vector3(0f, TruckTemplates.RayHeight - (TruckTemplates.DefaultSpringHeight + 0.01f - TruckTemplates.RestCompression) + 0.003f, 0f);
        var mr = o.AddComponent<MeshRenderer>();
        // Covers the wheels as well as the body: Truck1 gets 0.1 * 2 + 0.08 = 0.28 across and 0.36
        // * 1.1 = 0.396 along.
        mr.Mesh = MeshBuilder.Plane(s.HalfTrack * 2f + 0.08f, s.Chassis.Z * 1.1f, 1, 1, Color.Black);
        mr.Material = new Material(new Color(0f, 0f, 0f, 0.35f), "blob shadow") { Transparent = true, Unlit = true };
        // The plane stands in for a shadow, so it must neither cast one nor be darkened by one.
        mr.CastShadows = false;
        mr.ReceiveShadows = false;
    }
}
