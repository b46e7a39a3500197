using System.Numerics;
using Truckline.Engine;
using Truckline.Game.Garage;

namespace Truckline.Content.Parts;

/// <summary>
/// The wheel sets. Each is modelled at unit outer radius with its axle along x and its centre
/// at the origin: the truck's wheel pivot is scaled to the wheel's radius, so the model's own
/// size never enters the handling.
/// </summary>
internal static class WheelModels
{
    private enum Tread { AllTerrain, Street, Mud, Paddle }

    private enum RimStyle { SteelDish, Spokes, Beadlock }

    private sealed record Look(float Radius, float Offset, float Width, Tread Tread, RimStyle Rim, int Spokes, Color RimColor, bool PolishedRim, Color Accent);

    private static readonly Color Rubber = Color.FromHex("#1E1F22");
    private static readonly Color RubberEdge = Color.FromHex("#2C2D31");
    private static readonly Color Steel = Color.FromHex("#B9BEC6");
    private static readonly Color Dark = Color.FromHex("#2A2D33");

    private static readonly Look[] Looks =
    [
        new(0.045f, 0.000f, 0.60f, Tread.AllTerrain, RimStyle.SteelDish, 0, Color.FromHex("#E8E8E4"), false, Dark),
        new(0.046f, 0.002f, 0.58f, Tread.Street, RimStyle.Spokes, 6, Steel, true, Dark),
        new(0.048f, 0.004f, 0.64f, Tread.Mud, RimStyle.Spokes, 5, Color.FromHex("#26282C"), false, Color.FromHex("#C8952A")),
        new(0.050f, 0.005f, 0.66f, Tread.AllTerrain, RimStyle.Spokes, 8, Color.FromHex("#9C6B34"), true, Dark),
        new(0.050f, 0.006f, 0.68f, Tread.Mud, RimStyle.Beadlock, 6, Color.FromHex("#B8322A"), false, Steel),
        new(0.052f, 0.007f, 0.70f, Tread.Paddle, RimStyle.Spokes, 5, Steel, true, Color.FromHex("#C0C4CC")),
        new(0.054f, 0.008f, 0.72f, Tread.Mud, RimStyle.Spokes, 6, Color.FromHex("#D6A93A"), true, Dark),
        new(0.055f, 0.009f, 0.74f, Tread.AllTerrain, RimStyle.Beadlock, 8, Color.FromHex("#1F2126"), false, Color.FromHex("#2F6FD0")),
        new(0.057f, 0.010f, 0.76f, Tread.Mud, RimStyle.Spokes, 8, Color.FromHex("#4A4F57"), true, Color.FromHex("#D9442E")),
        new(0.060f, 0.012f, 0.80f, Tread.Paddle, RimStyle.Beadlock, 10, Color.FromHex("#FF8A1F"), false, Dark),
    ];

    public static List<Template> Build()
    {
        var list = new List<Template>(Looks.Length);
        for (int i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            list.Add(PartShapes.Template("Wheel " + (i + 1), s => Shape(s, look), root =>
            {
                var item = root.AddComponent<WheelItem>();
                item.radius = look.Radius;
                item.offset = look.Offset;
                item.heightoffset = look.Width * look.Radius;
            }, s => FarShape(s, look), FarApparentSize));
        }
        return list;
    }

    // Segments around the wheel. The tyre's outline is what reads at the chase camera's distance
    // and gets the most; discs seen face on get fewer, bolts and nuts a handful.
    private const int TyreSegments = 20;
    private const int RimSegments = 18;
    private const int DishSegments = 16;
    private const int HubSegments = 10;
    private const int NutSegments = 6;
    private const int BoltSegments = 4;
    private const int ShadowSegments = 14;

    private static readonly Vector3 Down = -Vector3.UnitY;

    private static void Shape(PartShapes s, Look look)
    {
        float w = look.Width;
        // From the sun a wheel is a drum: at the shadow map's resolution the lugs' teeth and
        // everything on the rim vanish, but their triangles would still be drawn every frame.
        s.ShadowDiscX(0.96f, TreadWidth(look), Vector3.Zero, ShadowSegments);
        // Carcass and the rounded shoulders of the sidewall.
        s.DiscX(0.86f, w, Vector3.Zero, Rubber, false, TyreSegments);
        s.DiscX(0.9f, w * 0.86f, Vector3.Zero, RubberEdge, false, TyreSegments);
        Treads(s, look);

        float rim = RimRadius(look);
        // The rim stands a little proud of the sidewall so that it reads from both sides.
        s.DiscX(rim, w + 0.02f, Vector3.Zero, look.RimColor, look.PolishedRim, RimSegments);
        s.DiscX(rim * 0.84f, w + 0.03f, Vector3.Zero, Dark, false, DishSegments);
        // Hardware on a matte rim stays matte: a separate polished mesh would cost a draw call
        // per wheel for a glint on nuts a few pixels across.
        bool shiny = look.PolishedRim;
        for (int side = -1; side <= 1; side += 2)
        {
            float face = side * (w / 2f + 0.02f);
            switch (look.Rim)
            {
                case RimStyle.SteelDish:
                    s.PlateX(rim * 0.78f, 0.03f, new Vector3(face, 0f, 0f), side, look.RimColor, false, DishSegments);
                    for (int h = 0; h < 6; h++)
                    {
                        float a = h * MathF.PI / 3f;
                        s.PlateX(0.07f, 0.034f, new Vector3(face + side * 0.001f, MathF.Cos(a) * rim * 0.55f, MathF.Sin(a) * rim * 0.55f), side, Dark, false, NutSegments);
                    }
                    break;
                case RimStyle.Spokes:
                    Spokes(s, look.Spokes, face, side, 0.18f, rim * 0.86f, look.RimColor, look.PolishedRim);
                    break;
                case RimStyle.Beadlock:
                    Spokes(s, look.Spokes, face, side, 0.18f, rim * 0.86f, look.RimColor, look.PolishedRim);
                    s.PlateX(rim * 1.04f, 0.03f, new Vector3(face - side * 0.005f, 0f, 0f), side, look.Accent, false, RimSegments);
                    s.PlateX(rim * 0.86f, 0.04f, new Vector3(face - side * 0.005f, 0f, 0f), side, Dark, false, DishSegments);
                    for (int b = 0; b < 12; b++)
                    {
                        float a = b * MathF.PI / 6f;
                        s.PlateX(0.026f, 0.06f, new Vector3(face, MathF.Cos(a) * rim * 0.95f, MathF.Sin(a) * rim * 0.95f), side, Steel, shiny, BoltSegments);
                    }
                    break;
            }
            s.PlateX(0.19f, 0.06f, new Vector3(face + side * 0.01f, 0f, 0f), side, look.Accent, shiny && look.Rim != RimStyle.SteelDish, HubSegments);
            for (int n = 0; n < 5; n++)
            {
                float a = n * MathF.PI * 0.4f;
                s.PlateX(0.028f, 0.05f, new Vector3(face + side * 0.03f, MathF.Cos(a) * 0.12f, MathF.Sin(a) * 0.12f), side, Steel, shiny, NutSegments);
            }
        }
    }

    // A wheel whose radius is under a thirtieth of its distance is under about twenty pixels
    // across its radius at 720 lines: lugs and nuts are a pixel or two there.
    private const float FarApparentSize = 1f / 30f;
    private const int FarTyreSegments = 14;
    private const int FarRimSegments = 12;

    /// <summary>
    /// The wheel from afar: a plain drum at the lugs' mean radius, the rim, its dark centre and
    /// the hub, in the same colours, so that the switch does not show.
    /// </summary>
    private static void FarShape(PartShapes s, Look look)
    {
        float w = look.Width;
        s.DiscX(0.95f, TreadWidth(look), Vector3.Zero, Rubber, false, FarTyreSegments);
        float rim = RimRadius(look);
        s.DiscX(rim, w + 0.02f, Vector3.Zero, look.RimColor, look.PolishedRim, FarRimSegments);
        s.DiscX(rim * 0.84f, w + 0.03f, Vector3.Zero, Dark, false, FarRimSegments);
        for (int side = -1; side <= 1; side += 2)
            s.PlateX(0.19f, 0.06f, new Vector3(side * (w / 2f + 0.03f), 0f, 0f), side, look.Accent, look.PolishedRim && look.Rim != RimStyle.SteelDish, HubSegments);
    }

    // Paddles stand a little proud of the sidewalls; every other tread stays within them.
    private static float TreadWidth(Look look) => look.Tread == Tread.Paddle ? look.Width * 1.02f : look.Width;

    private static float RimRadius(Look look) => look.Tread == Tread.Street ? 0.66f : look.Tread == Tread.Paddle ? 0.56f : 0.6f;

    private static void Spokes(PartShapes s, int count, float x, int side, float inner, float outer, Color tint, bool polished)
    {
        float length = outer - inner;
        // The back rests on the rim's dark centre and the inner end under the hub.
        var back = new Vector3(-side, 0f, 0f);
        for (int k = 0; k < count; k++)
            s.StudAroundX(new Vector3(0.04f, length, 0.1f), new Vector3(x, inner + length / 2f, 0f), k * 360f / count, tint, polished, back, Down);
    }

    // Lugs leave out the face that lies on the carcass. The counts keep each tread's character
    // (fine street ribs, staggered all-terrain blocks, chunky mud lugs, paddles) with lugs
    // widened to cover as much of the tread as before.
    private static void Treads(PartShapes s, Look look)
    {
        float w = look.Width;
        switch (look.Tread)
        {
            case Tread.Street:
                for (int k = 0; k < 24; k++)
                    s.StudAroundX(new Vector3(w * 0.9f, 0.08f, 0.12f), new Vector3(0f, 0.93f, 0f), k * 15f, Rubber, false, Down);
                break;
            case Tread.AllTerrain:
                for (int k = 0; k < 18; k++)
                {
                    float shift = k % 2 == 0 ? 0.06f : -0.06f;
                    s.StudAroundX(new Vector3(w * 0.4f, 0.12f, 0.2f), new Vector3(-w * 0.24f + shift, 0.93f, 0f), k * 20f, Rubber, false, Down);
                    s.StudAroundX(new Vector3(w * 0.4f, 0.12f, 0.2f), new Vector3(w * 0.24f + shift, 0.93f, 0f), k * 20f + 10f, Rubber, false, Down);
                }
                break;
            case Tread.Mud:
                for (int k = 0; k < 16; k++)
                {
                    // Staggered lugs that wrap over the shoulder, the classic mud-terrain look.
                    float side = k % 2 == 0 ? 1f : -1f;
                    s.StudAroundX(new Vector3(w * 0.62f, 0.16f, 0.2f), new Vector3(side * w * 0.22f, 0.92f, 0f), k * 22.5f, Rubber, false, Down);
                    s.StudAroundX(new Vector3(0.08f, 0.3f, 0.18f), new Vector3(side * w * 0.5f, 0.8f, 0f), k * 22.5f, Rubber, false, Down);
                }
                break;
            case Tread.Paddle:
                for (int k = 0; k < 12; k++)
                    s.StudAroundX(new Vector3(TreadWidth(look), 0.2f, 0.1f), new Vector3(0f, 0.9f, 0f), k * 30f, Rubber, false, Down);
                break;
        }
    }
}
