using System.Globalization;
using Truckline.Engine;
using Truckline.Engine.UI;
using Truckline.Game.Opponents;

namespace Truckline.Game.Ui;

/// <summary>
/// The trail HUD's gauge: the gear the automatic box holds (R, N, 1 to 5) and the road speed
/// in km/h of the full-size truck the drivetrain stands for, beside a slot for the winch toggle.
/// It writes its texts only when they change, from strings made once.
/// </summary>
public sealed class TrailGauge : Component
{
    public Text? gearTxt;
    public Text? speedTxt;

    /// <summary>Where the winch toggle button sits.</summary>
    public RectTransform? winchSlot;
    public BotController? truck;

    private static readonly string[] Gears = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8"];
    private static readonly string[] Speeds = Enumerable.Range(0, 301).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private int gearShown = -1;
    private int speedShown = -1;

    /// <summary>The gear's letter: R for reverse, N for neutral, then the forward gears from 1.</summary>
    public static string GearName(int gear) => gear >= 0 && gear < Gears.Length ? Gears[gear] : "?";

    /// <summary>Whole km/h for a speed in metres per second.</summary>
    public static int Kmh(float metresPerSecond) => (int)MathF.Round(MathF.Abs(metresPerSecond) * 3.6f);

    protected override void OnEnable()
    {
        gearShown = speedShown = -1;
    }

    protected override void Update()
    {
        if (truck == null) return;
        int gear = truck.transmission.gear;
        if (gear != gearShown && gearTxt != null)
        {
            gearShown = gear;
            gearTxt.Value = GearName(gear);
        }
        int kmh = Math.Min(Kmh(truck.velocity), Speeds.Length - 1);
        if (kmh != speedShown && speedTxt != null)
        {
            speedShown = kmh;
            speedTxt.Value = Speeds[kmh];
        }
    }
}
