using Truckline.Content.Levels;
using Truckline.Content.Trucks;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Game;
using Truckline.Game.Flow;
using Truckline.Game.Opponents;
using Truckline.Game.Trail;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Trails;

/// <summary>
/// A trail scene: the level built from trailNN.json, then the trail's manager with the trail
/// trucks, the follow camera on the level's camera, and the skid-mark manager the wheel-collider
/// trucks lay their marks through.
/// </summary>
public static class TrailScene
{
    public const string ManagerName = "Trail_Manager";

    public static void Build(World world, int trail)
    {
        world.MakeCurrent();
        var level = LevelLibrary.LoadTrail(trail);
        LevelBuilder.Build(world, level);
        var layout = level.Trail ?? new TrailLayout(1, 0, [], LevelReader.DefaultGateSpacing, [], 0);
        BotController.WinchModel = TrailTrucks.WinchModel;
        // Per thread, as every game static: each headless world on its own thread mounts its own winches.
        TrailCamera.InstallWinch = TrailWinch.Install;

        var cam = SceneObject.Find(ObjectNames.MainCamera) ?? new SceneObject(world, ObjectNames.MainCamera, null) { Tag = Camera.MainCameraTag };
        if (cam.GetComponent<MoveCamera>() is { } sway) SceneObject.Destroy(sway);
        cam.Layer = Engine.Physics.Layers.IgnoreRaycast;
        if (cam.GetComponent<Camera>() == null) cam.AddComponent<Camera>();
        if (cam.GetComponent<PostEffects>() == null) cam.AddComponent<PostEffects>();
        var follow = cam.AddComponent<TrailCamera>();

        new SceneObject(world, "Skidmarks", null).AddComponent<SkidMarkManager>();

        var manager = new SceneObject(world, ManagerName, null);
        var race = manager.AddComponent<TrailRace>();
        race.trail = trail;
        race.title = level.Title;
        race.laps = layout.Laps;
        race.bots = layout.Bots;
        race.truckTemplate = TrailTrucks.Truck;
        race.trailCamera = follow;
        follow.race = race;
        var gc = GameController.instance;
        if (gc != null) gc.totalTrails = LevelLibrary.TrailCount;
    }
}
