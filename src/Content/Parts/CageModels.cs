/*
 * Builds the roll cage templates from a table of looks, one per row and in row order, which
 * PartModels relies on for part ids. Shape draws the same two hoops and roof rails for each cage
 * from eight shared corner points, then adds braces, roof rungs and a lamp bar as the row asks.
 */
using System.Numerics;
using Truckline.Engine;

namespace Truckline.Content.Parts;

/// <summary>
/// Roll cages at truck scale. The origin is the middle of the cage's foot on the truck bed; the
/// cage spans about 0.13 across and 0.14 along the truck and stands about 0.06 high.
/// </summary>
internal static class CageModels
{
    private sealed record Look(Color Color, bool Polished, bool Diagonals, int Lamps, bool Rack);

    private static readonly Color Black = Color.FromHex("#1F2126");
    private static readonly Color Red = Color.FromHex("#C0392B");
    private static readonly Color Chrome = Color.FromHex("#D5D9DF");
    private static readonly Color Yellow = Color.FromHex("#E8B526");
    private static readonly Color Lamp = Color.FromHex("#FFF4C8");

    private static readonly Look[] Looks =
    [
        new(Black, false, false, 0, false),
        new(Red, false, true, 0, false),
        new(Black, false, true, 4, false),
        new(Chrome, true, false, 2, true),
        new(Yellow, false, true, 4, true),
    ];

    /// <summary>
    /// X is half the width at the feet, Front and Back are z positions of the feet, H is the height
    /// of the main hoop and R the tube radius that thinner braces scale down from.
    /// </summary>
    private const float X = 0.062f, Front = 0.06f, Back = -0.07f, H = 0.06f, R = 0.0045f;

    public static List<Template> Build()
    {
        var list = new List<Template>(Looks.Length);
        for (int i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            list.Add(PartShapes.Template("Cage " + (i + 1), s => Shape(s, look)));
        }
        return list;
    }

    private static void Shape(PartShapes s, Look look)
    {
        var c = look.Color;
        bool p = look.Polished;
        // The main hoop behind the cab and a rear hoop, tied together along the roof line.
        var mainL = new Vector3(-X, 0f, Front);
        var mainR = new Vector3(X, 0f, Front);
        // The tops lean in to 0.9 of X, and the rear hoop is lower, so the roof falls from 0.06 to
        // 0.051 towards the back.
        var mainTopL = new Vector3(-X * 0.9f, H, Front - 0.006f);
        var mainTopR = new Vector3(X * 0.9f, H, Front - 0.006f);
        var rearL = new Vector3(-X, 0f, Back);
        var rearR = new Vector3(X, 0f, Back);
        var rearTopL = new Vector3(-X * 0.9f, H * 0.85f, Back + 0.02f);
        var rearTopR = new Vector3(X * 0.9f, H * 0.85f, Back + 0.02f);
        s.Tube(mainL, mainTopL, R, c, p);
        s.Tube(mainR, mainTopR, R, c, p);
        s.Tube(mainTopL, mainTopR, R, c, p);
        s.Tube(rearL, rearTopL, R, c, p);
        s.Tube(rearR, rearTopR, R, c, p);
        s.Tube(rearTopL, rearTopR, R, c, p);
        s.Tube(mainTopL, rearTopL, R, c, p);
        s.Tube(mainTopR, rearTopR, R, c, p);
        // Raising each plate by half its 0.004 thickness rests its underside at y = 0.
        foreach (var foot in new[] { mainL, mainR, rearL, rearR })
            s.Box(new Vector3(0.014f, 0.004f, 0.014f), foot + new Vector3(0f, 0.002f, 0f), Black);
        if (look.Diagonals)
        {
            s.Tube(mainL, mainTopR, R * 0.85f, c, p);
            s.Tube(rearR, rearTopL, R * 0.85f, c, p);
            // The side rails keep the full X although the posts have leaned in by about 0.003 at
            // this height; that is less than a tube radius, so they still meet.
            s.Tube(new Vector3(-X, H * 0.45f, Front - 0.003f), new Vector3(-X, H * 0.4f, Back + 0.01f), R * 0.8f, c, p);
            s.Tube(new Vector3(X, H * 0.45f, Front - 0.003f), new Vector3(X, H * 0.4f, Back + 0.01f), R * 0.8f, c, p);
        }
        if (look.Rack)
            for (int k = 1; k <= 3; k++)
            {
                // Rungs sit at quarter points between the hoop tops; k = 4 would land on the rear
                // top at z = -0.05. The middle one, k = 2, gets z = 0.002 and y = 0.0555.
                float z = Front - 0.006f + (Back + 0.026f - Front) * k / 4f;
                float y = H + (H * 0.85f - H) * k / 4f;
                s.Tube(new Vector3(-X * 0.9f, y, z), new Vector3(X * 0.9f, y, z), R * 0.7f, c, p);
            }
        if (look.Lamps > 0)
        {
            s.Box(new Vector3(X * 1.7f, 0.008f, 0.01f), new Vector3(0f, H + 0.009f, Front - 0.002f), Black);
            for (int k = 0; k < look.Lamps; k++)
            {
                // Centres the row: four lamps fall at -0.039, -0.013, 0.013 and 0.039. The 2f
                // matters, as integer division would shift an even count sideways. Five housings
                // would overhang the bar, which is about 0.105 long.
                float x = (k - (look.Lamps - 1) / 2f) * 0.026f;
                var at = new Vector3(x, H + 0.018f, Front);
                s.Box(new Vector3(0.018f, 0.014f, 0.012f), at, Black);
                s.DiscZ(0.0055f, 0.004f, at + new Vector3(0f, 0f, 0.006f), Lamp, true);
            }
        }
    }
}
