using System.Numerics;
using Truckline.Content.Menu;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.UI;
using Truckline.Game.Audio;
using Truckline.Game.Flow;

namespace Truckline.Tests.Menus;

/// <summary>The game controller and sound manager are process-wide singletons, so the menu tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuCollection
{
    public const string Name = "Menus";
}

/// <summary>A headless 1280 x 720 world with the menu scene loaded as the game loads it, and pointer clicks.</summary>
internal sealed class MenuHarness : IDisposable
{
    public MenuHarness(bool init = true, Truckline.Engine.Storage.PreferenceStore? prefs = null)
    {
        ClearSingletons();
        // Launch options live per thread, and a test that ran before on this thread may have left a level in them.
        Game.LaunchOptions.Current = Game.LaunchOptions.Default;
        Host = new HeadlessHost();
        if (prefs != null) Host.World.Prefs = prefs;
        Host.NextInput.ScreenWidth = 1280;
        Host.NextInput.ScreenHeight = 720;
        World.Scenes.Register(MenuScene.SceneName, MenuScene.Build);
        World.Scenes.LoadScene(MenuScene.SceneName);
        Host.RunFrames(2);
        Gc = GameController.instance ?? throw new InvalidOperationException("the menu scene made no game controller");
        if (init) Gc.Init();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameController Gc { get; }

    public SceneObject Screen(string name) => Gc.GetScreen(name) ?? throw new InvalidOperationException($"no screen {name}");

    public T Component<T>(string screen) where T : Component => Screen(screen).GetComponent<T>()!;

    public static SceneObject Child(SceneObject root, string name) =>
        FindIn(root, name) ?? throw new InvalidOperationException($"no {name} under {root.Name}");

    public static SceneObject? FindIn(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            if (FindIn(root.Transform.GetChild(i).SceneObject, name) is { } found) return found;
        return null;
    }

    /// <summary>Presses and releases the mouse over the middle of the object, as a player does.</summary>
    public void Click(SceneObject target)
    {
        var centre = target.GetComponent<RectTransform>()!.GetScreenRect().Center;
        Host.NextInput.MousePosition = centre;
        Host.Step();
        Host.Hold(KeyCode.Mouse0);
        Host.Step();
        Host.Release(KeyCode.Mouse0);
        Host.Step();
    }

    /// <summary>Clicks the interface sounds made so far, counted by their one-shot objects.</summary>
    public int SoundsPlaying => World.Objects.Count(o => o.IsAlive && o.ActiveSelf && o.Name == "TempAudio");

    public void Dispose()
    {
        ClearSingletons();
        Host.Dispose();
    }

    private static void ClearSingletons()
    {
        if (GameController.instance is { } gc) gc.World.DestroyImmediate(gc.SceneObject);
        if (SoundManagerKetra.instance is { } sm) sm.World.DestroyImmediate(sm.SceneObject);
    }
}
