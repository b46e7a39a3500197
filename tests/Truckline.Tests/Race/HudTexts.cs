using Truckline.Engine.UI;
using Truckline.Game.Ui;

namespace Truckline.Tests.Race;

/// <summary>A bare race HUD with the four texts the race writes, handed to the lap counter and the countdown.</summary>
internal static class HudTexts
{
    public static GameScreen Attach(RaceHarness h)
    {
        var o = new SceneObject(h.World, "GameScreen", null);
        o.AddComponent<RectTransform>();
        var screen = o.AddComponent<GameScreen>();
        screen.posTxt = Text(o, "posTxt");
        screen.posTxtPlace = Text(o, "posTxtPlace");
        screen.lapTxt = Text(o, "lapTxt");
        screen.timerTxt = Text(o, "timerTxt");
        h.Laps.gameScreen = screen;
        h.Countdown.gameScreen = screen;
        return screen;
    }

    private static Text Text(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Text>();
    }
}
