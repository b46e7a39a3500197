using System.Numerics;
using Truckline.Engine;

namespace Truckline.Content.Parts;

/// <summary>
/// Snorkels at truck scale. The origin is where the pipe leaves the fender; the pipe climbs
/// about 0.08 along the windscreen pillar and its head faces forward along +z.
/// </summary>
internal static class SnorkelModels
{
    private enum Head { Mushroom, Ram, Elbow, TwinStacks, SquareRam, PreCleaner }

    private sealed record Look(Head Head, Color Color, bool Polished);

    private static readonly Color Black = Color.FromHex("#1D1F23");
    private static readonly Color Chrome = Color.FromHex("#D5D9DF");
    private static readonly Color Red = Color.FromHex("#B8322A");
    private static readonly Color Green = Color.FromHex("#4E5B31");
    private static readonly Color Grey = Color.FromHex("#6F7782");

    /// <summary>
    /// Row order sets the template names: the first row becomes "Snorkel 1", so inserting a row
    /// renames those after it.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new(Head.Mushroom, Black, false),
        new(Head.Ram, Black, false),
        new(Head.Elbow, Chrome, true),
        new(Head.TwinStacks, Chrome, true),
        new(Head.SquareRam, Red, false),
        new(Head.PreCleaner, Green, false),
    ];

    /// <summary>
    /// Even the widest head piece, 2.3 × 0.006 = 0.0138, stays under the 0.015 limit in
    /// `PartShapes`, so round pieces get four sides in the coarse copy.
    /// </summary>
    private const float Top = 0.08f, R = 0.006f;

    public static List<Template> Build()
    {
        var list = new List<Template>(Looks.Length);
        for (int i = 0; i < Looks.Length; i++)
        {
            // The lambda runs after the loop has ended, when `i` equals `Looks.Length`; the local
            // keeps this pass's row for it.
            var look = Looks[i];
            list.Add(PartShapes.Template("Snorkel " + (i + 1), s => Shape(s, look)));
        }
        return list;
    }

    private static void Shape(PartShapes s, Look look)
    {
        var c = look.Color;
        // Base and bracket are always painted, so a polished look yields two meshes and a painted
        // one a single mesh.
        bool p = look.Polished;
        s.Box(new Vector3(0.02f, 0.004f, 0.02f), new Vector3(0f, 0.002f, 0f), Black);
        if (look.Head == Head.TwinStacks)
        {
            for (int k = -1; k <= 1; k += 2)
            {
                var foot = new Vector3(k * 0.006f, 0f, 0f);
                var top = new Vector3(k * 0.006f, Top, -0.006f);
                s.Tube(foot, top, R * 0.8f, c, p);
                // Tips of radius 0.006 on axes 0.012 apart just touch.
                s.Tube(top, top + new Vector3(0f, 0.012f, -0.004f), R, Grey, true);
            }
            s.Box(new Vector3(0.02f, 0.005f, 0.006f), new Vector3(0f, Top * 0.6f, -0.004f), Black);
            return;
        }
        // The pipe leans back a little, the way it follows a windscreen pillar.
        var top1 = new Vector3(0f, Top, -0.01f);
        s.Tube(Vector3.Zero, top1, R, c, p);
        s.Box(new Vector3(0.014f, 0.004f, 0.008f), new Vector3(0f, Top * 0.55f, -0.006f), Black);
        switch (look.Head)
        {
            case Head.Mushroom:
                s.DiscZ(R * 1.1f, 0.001f, top1, c);
                s.Tube(top1, top1 + new Vector3(0f, 0.008f, 0f), R * 1.05f, c, p);
                s.Tube(top1 + new Vector3(0f, 0.008f, 0f), top1 + new Vector3(0f, 0.014f, 0f), R * 1.9f, c, p, 16);
                break;
            case Head.Ram:
                s.Tube(top1, top1 + new Vector3(0f, 0.01f, 0.004f), R, c, p);
                s.Tube(top1 + new Vector3(0f, 0.01f, 0.004f), top1 + new Vector3(0f, 0.012f, 0.02f), R * 1.5f, c, p, 14);
                // Narrower than the horn (1.3 against 1.5 R), so a rim of the horn's colour shows
                // around it.
                s.DiscZ(R * 1.3f, 0.002f, top1 + new Vector3(0f, 0.012f, 0.021f), Grey);
                break;
            case Head.Elbow:
                // Fills the wedge that two flat-ended tubes leave open at the bend.
                s.Ball(R, top1, c, p);
                s.Tube(top1, top1 + new Vector3(0f, 0.004f, 0.014f), R, c, p);
                s.DiscZ(R * 1.35f, 0.004f, top1 + new Vector3(0f, 0.004f, 0.016f), c, p);
                break;
            case Head.SquareRam:
                s.Box(new Vector3(0.018f, 0.016f, 0.024f), top1 + new Vector3(0f, 0.008f, 0.006f), c, p);
                // Starts at the box's front face: 0.006 + 0.024 / 2 = 0.018.
                s.Box(new Vector3(0.014f, 0.012f, 0.002f), top1 + new Vector3(0f, 0.008f, 0.019f), Black);
                break;
            case Head.PreCleaner:
                s.Tube(top1, top1 + new Vector3(0f, 0.006f, 0f), R * 0.8f, c, p);
                s.Tube(top1 + new Vector3(0f, 0.006f, 0f), top1 + new Vector3(0f, 0.022f, 0f), R * 2f, Black, false, 16);
                s.Tube(top1 + new Vector3(0f, 0.022f, 0f), top1 + new Vector3(0f, 0.026f, 0f), R * 2.3f, c, p, 16);
                break;
        }
    }
}
