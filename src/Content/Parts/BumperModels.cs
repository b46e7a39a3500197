/*
 * Turns a fixed table of looks into one template per row, each a front bumper made of boxes, tubes
 * and discs. Build walks the table and hands PartShapes.Template a name and a callback; the
 * callback runs Shape, which lays down the brackets, then the parts of the row's style, and calls
 * Hooks and Lamps where that style has them. PartModels keeps the resulting list and copies it
 * into the garage library, so a row's position in the table decides which part id gets which
 * model.
 */
using System.Numerics;
using Truckline.Engine;

namespace Truckline.Content.Parts;

/// <summary>
/// Front bumpers at truck scale. The origin is the middle of the bumper's back, where it meets
/// the chassis; the bumper reaches forward along +z and about 0.09 to either side.
/// </summary>
internal static class BumperModels
{
    private enum Style { Bar, Tube, BullBar, Plate, Stinger, Prerunner }

    /// <summary>
    /// Polished goes to the coloured parts of the style only; brackets, hooks and black trim ignore
    /// it. Lights only switches lamps on, while their number, place and size are set by the style
    /// in Shape.
    /// </summary>
    private sealed record Look(Style Style, Color Color, bool Polished, bool Lights);

    private static readonly Color Black = Color.FromHex("#202226");
    private static readonly Color Steel = Color.FromHex("#8F969F");
    private static readonly Color Chrome = Color.FromHex("#D5D9DF");
    private static readonly Color Red = Color.FromHex("#B8322A");
    private static readonly Color Yellow = Color.FromHex("#E8B526");
    private static readonly Color Olive = Color.FromHex("#5B6636");
    private static readonly Color Orange = Color.FromHex("#E9731C");
    private static readonly Color Lamp = Color.FromHex("#FFF4C8");
    private static readonly Color LampRim = Color.FromHex("#15161A");

    /// <summary>
    /// Row order is part of the contract: row 0 becomes "Bumper 1", so inserting or reordering rows
    /// gives existing ids another model, while appending is harmless to them. The table must also
    /// stay below the colours, because static initialisers run in textual order and a colour
    /// declared later would still hold its default value here.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new(Style.Bar, Black, false, false),
        new(Style.Bar, Steel, true, true),
        new(Style.Tube, Black, false, false),
        new(Style.Tube, Chrome, true, false),
        new(Style.BullBar, Black, false, false),
        new(Style.BullBar, Chrome, true, false),
        new(Style.Plate, Yellow, false, true),
        new(Style.Plate, Black, false, true),
        new(Style.Stinger, Red, false, false),
        new(Style.Stinger, Black, false, true),
        new(Style.Prerunner, Steel, true, false),
        new(Style.Prerunner, Black, false, true),
        new(Style.Bar, Red, false, true),
        new(Style.Tube, Yellow, false, true),
        new(Style.BullBar, Red, false, true),
        new(Style.Plate, Olive, false, false),
        new(Style.Stinger, Chrome, true, true),
        new(Style.Prerunner, Orange, false, true),
    ];

    /// <summary>
    /// Boxes take a full size, so they use HalfWidth * 2 (0.176), while tubes take end points at
    /// plus and minus HalfWidth. Brackets, hooks and lamps sit at fixed offsets and do not follow a
    /// change here.
    /// </summary>
    private const float HalfWidth = 0.088f;

    public static List<Template> Build()
    {
        var list = new List<Template>(Looks.Length);
        for (int i = 0; i < Looks.Length; i++)
        {
            // A fresh local per pass gives each callback its own row; capturing i instead would
            // share one variable that ends at Looks.Length.
            var look = Looks[i];
            list.Add(PartShapes.Template("Bumper " + (i + 1), s => Shape(s, look)));
        }
        return list;
    }

    private static void Shape(PartShapes s, Look look)
    {
        var c = look.Color;
        bool p = look.Polished;
        // Two brackets back to the chassis rails are common to every bumper.
        s.Box(new Vector3(0.012f, 0.012f, 0.016f), new Vector3(-0.05f, 0f, 0.008f), Black);
        s.Box(new Vector3(0.012f, 0.012f, 0.016f), new Vector3(0.05f, 0f, 0.008f), Black);
        // There is no default case, so a new Style without a branch here yields a bumper with
        // nothing but its two brackets.
        switch (look.Style)
        {
            case Style.Bar:
                s.Box(new Vector3(HalfWidth * 2f, 0.026f, 0.018f), new Vector3(0f, 0f, 0.024f), c, p);
                // The end caps are centred at 0.082 and 0.02 wide, so they reach 0.092, slightly
                // past the bar's own end at 0.088.
                s.Box(new Vector3(0.02f, 0.02f, 0.022f), new Vector3(-HalfWidth + 0.006f, -0.002f, 0.02f), c, p);
                s.Box(new Vector3(0.02f, 0.02f, 0.022f), new Vector3(HalfWidth - 0.006f, -0.002f, 0.02f), c, p);
                Hooks(s, 0.034f);
                if (look.Lights) Lamps(s, 2, 0.06f, 0.004f, 0.034f, 0.008f);
                break;
            case Style.Tube:
                s.Tube(new Vector3(-HalfWidth, 0.006f, 0.028f), new Vector3(HalfWidth, 0.006f, 0.028f), 0.006f, c, p);
                s.Tube(new Vector3(-HalfWidth * 0.9f, -0.012f, 0.024f), new Vector3(HalfWidth * 0.9f, -0.012f, 0.024f), 0.005f, c, p);
                // k takes the values -1 and 1, so each part in the loop is written once and
                // mirrored across the middle.
                for (int k = -1; k <= 1; k += 2)
                {
                    s.Tube(new Vector3(k * HalfWidth, 0.006f, 0.028f), new Vector3(k * HalfWidth * 0.9f, -0.012f, 0.024f), 0.005f, c, p);
                    s.Tube(new Vector3(k * 0.05f, 0.006f, 0.028f), new Vector3(k * 0.05f, -0.012f, 0.024f), 0.004f, c, p);
                }
                s.Box(new Vector3(0.1f, 0.018f, 0.004f), new Vector3(0f, -0.003f, 0.026f), Black);
                if (look.Lights) Lamps(s, 2, 0.03f, 0.018f, 0.03f, 0.007f);
                break;
            case Style.BullBar:
                s.Box(new Vector3(HalfWidth * 1.8f, 0.02f, 0.016f), new Vector3(0f, -0.006f, 0.022f), c, p);
                for (int k = -1; k <= 1; k += 2)
                {
                    // The two uprights of the hoop guard the grille and the lamps.
                    s.Tube(new Vector3(k * 0.045f, 0.004f, 0.03f), new Vector3(k * 0.04f, 0.05f, 0.034f), 0.005f, c, p);
                    s.Tube(new Vector3(k * 0.075f, -0.006f, 0.026f), new Vector3(k * 0.07f, 0.03f, 0.028f), 0.004f, c, p);
                    // Starts where the outer tube ends and finishes on top of the upright, so the
                    // end points must change together or the hoop opens up.
                    s.Tube(new Vector3(k * 0.07f, 0.03f, 0.028f), new Vector3(k * 0.04f, 0.05f, 0.034f), 0.004f, c, p);
                }
                s.Tube(new Vector3(-0.04f, 0.05f, 0.034f), new Vector3(0.04f, 0.05f, 0.034f), 0.005f, c, p);
                s.Tube(new Vector3(-0.04f, 0.025f, 0.034f), new Vector3(0.04f, 0.025f, 0.034f), 0.004f, c, p);
                Hooks(s, 0.032f);
                if (look.Lights) Lamps(s, 2, 0.056f, 0.044f, 0.034f, 0.008f);
                break;
            case Style.Plate:
                s.Box(new Vector3(HalfWidth * 2f, 0.034f, 0.02f), new Vector3(0f, 0f, 0.024f), c, p);
                s.Box(new Vector3(HalfWidth * 1.6f, 0.008f, 0.028f), new Vector3(0f, -0.02f, 0.02f), Black);
                s.Box(new Vector3(0.05f, 0.02f, 0.008f), new Vector3(0f, 0.004f, 0.036f), Black);
                s.DiscX(0.008f, 0.03f, new Vector3(0f, 0.004f, 0.04f), Steel, true, 12);
                Hooks(s, 0.036f);
                // The one style with four lamps: they stand at 0.045 and about 0.061 either side
                // of the middle.
                if (look.Lights) Lamps(s, 4, 0.045f, 0.004f, 0.036f, 0.006f);
                break;
            case Style.Stinger:
                s.Box(new Vector3(HalfWidth * 2f, 0.024f, 0.018f), new Vector3(0f, -0.004f, 0.024f), c, p);
                s.Tube(new Vector3(0f, -0.006f, 0.032f), new Vector3(0f, 0.05f, 0.07f), 0.005f, c, p);
                // Both side braces end just short of the nose tip, at a point that lies almost on
                // the middle tube: at height 0.045 that tube has reached z of about 0.067, against
                // 0.066 here.
                s.Tube(new Vector3(-0.03f, 0.006f, 0.032f), new Vector3(0f, 0.045f, 0.066f), 0.0035f, c, p);
                s.Tube(new Vector3(0.03f, 0.006f, 0.032f), new Vector3(0f, 0.045f, 0.066f), 0.0035f, c, p);
                Hooks(s, 0.034f);
                if (look.Lights) Lamps(s, 2, 0.065f, -0.004f, 0.034f, 0.007f);
                break;
            case Style.Prerunner:
                s.Tube(new Vector3(-HalfWidth, -0.01f, 0.02f), new Vector3(HalfWidth, -0.01f, 0.02f), 0.006f, c, p);
                for (int k = -1; k <= 1; k += 2)
                {
                    // Three tubes run end to end from the lower bar up, inwards and down again;
                    // each starts at the previous one's end point, and the tube after the loop
                    // bridges the two inner tops.
                    s.Tube(new Vector3(k * HalfWidth, -0.01f, 0.02f), new Vector3(k * 0.06f, 0.03f, 0.036f), 0.005f, c, p);
                    s.Tube(new Vector3(k * 0.06f, 0.03f, 0.036f), new Vector3(k * 0.02f, 0.03f, 0.04f), 0.005f, c, p);
                    s.Tube(new Vector3(k * 0.02f, 0.03f, 0.04f), new Vector3(k * 0.02f, -0.01f, 0.024f), 0.004f, c, p);
                }
                s.Tube(new Vector3(-0.02f, 0.03f, 0.04f), new Vector3(0.02f, 0.03f, 0.04f), 0.005f, c, p);
                s.Box(new Vector3(0.12f, 0.006f, 0.03f), new Vector3(0f, -0.018f, 0.02f), Black);
                if (look.Lights) Lamps(s, 2, 0.04f, 0.03f, 0.046f, 0.008f);
                break;
        }
    }

    /// <summary>
    /// The caller passes z to suit its own front face. For the bar, whose face is at 0.033, a hook
    /// centred at 0.034 and 0.01 deep is sunk 0.004 into the metal, so no gap shows.
    /// </summary>
    private static void Hooks(PartShapes s, float z)
    {
        for (int k = -1; k <= 1; k += 2)
            s.Box(new Vector3(0.006f, 0.014f, 0.01f), new Vector3(k * 0.035f, -0.008f, z), Red);
    }

    /// <summary>Round lamps in pairs either side of the middle, lenses facing forward.</summary>
    private static void Lamps(PartShapes s, int count, float spread, float y, float z, float radius)
    {
        // Integer division: an odd count loses its last lamp, and a count of 1 draws none.
        int pairs = count / 2;
        for (int k = 0; k < pairs; k++)
        {
            // Further pairs step outwards by 2.6 radii. The rims are 2.4 radii across, so
            // neighbours stay 0.2 radii apart; with radius 0.006 the step is 0.0156 and the gap
            // 0.0012.
            float x = spread + k * radius * 2.6f;
            for (int side = -1; side <= 1; side += 2)
            {
                var at = new Vector3(side * x, y, z + 0.004f);
                s.DiscZ(radius * 1.2f, 0.008f, at, LampRim);
                // The lens is narrower than the rim, so it has to be deeper and set further
                // forward to show in front of it.
                s.DiscZ(radius, 0.01f, at + new Vector3(0f, 0f, 0.002f), Lamp, true);
            }
        }
    }
}
