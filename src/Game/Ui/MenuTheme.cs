using Truckline.Engine;

namespace Truckline.Game.Ui;

/// <summary>
/// The menus' palette: dark glass panels over the warm showroom, one hot orange for what the
/// player should press first, and a steel blue for everything else.
/// </summary>
public static class MenuTheme
{
    public static readonly Color Panel = new(0.055f, 0.075f, 0.105f, 0.88f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.07f);
    public static readonly Color PanelInset = new(1f, 1f, 1f, 0.06f);
    public static readonly Color Accent = Color.FromHex("#FF8A1F");
    public static readonly Color AccentDark = Color.FromHex("#C45F08");
    public static readonly Color Secondary = Color.FromHex("#2E3B4E");
    public static readonly Color SecondaryLight = Color.FromHex("#3F5069");
    public static readonly Color Danger = Color.FromHex("#B93A32");
    public static readonly Color TextBright = new(0.97f, 0.97f, 0.98f);
    public static readonly Color TextDim = new(0.68f, 0.73f, 0.8f);
    public static readonly Color TextOnAccent = Color.FromHex("#1B1206");
    public static readonly Color StarOn = Color.FromHex("#FFC83A");
    public static readonly Color StarOff = new(0.1f, 0.12f, 0.16f, 0.9f);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.72f);
    public static readonly Color LevelCard = Color.FromHex("#25324A");
    public static readonly Color LockShade = new(0.03f, 0.04f, 0.06f, 0.72f);
}
