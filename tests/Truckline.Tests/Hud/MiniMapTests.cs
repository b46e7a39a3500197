/*
 * Checks the race HUD's mini map against an oval track and trucks placed by HudHarness. The map
 * finds the track path and the trucks in the world by itself, so a test puts them there, shows the
 * HUD and steps a frame before it reads dots, panel or texture. Dots are indexed by player number
 * minus one. The tests also cover when the track picture is drawn again, and what shows when the
 * track or a truck is missing or removed.
 */
using System.Numerics;
using Truckline.Tests.Menus;
using Truckline.Engine.UI;
using Truckline.Game.Ui;

namespace Truckline.Tests.Hud;

[Collection(MenuCollection.Name)]
public sealed class MiniMapTests
{
    /// <summary>
    /// Twelve points on an ellipse round the origin, 160 units along X and 80 along Z: i = 0 gives
    /// (0, 0, 40) and i = 3 gives (80, 0, 0). The first point is not repeated at the end.
    /// </summary>
    private static readonly Vector3[] Oval =
        Enumerable.Range(0, 12).Select(i => new Vector3(MathF.Sin(i / 12f * MathF.Tau) * 80f, 0f, MathF.Cos(i / 12f * MathF.Tau) * 40f)).ToArray();

    [Fact]
    public void Each_truck_has_a_dot_in_its_colour_that_follows_it_and_only_its_own()
    {
        using var h = new HudHarness();
        h.TrackPath(Oval);
        var cars = Enumerable.Range(1, 4).Select(n => h.Truck(n, new Vector3(-10f + n * 4f, 0f, -40f))).ToArray();
        var map = h.ShowHud().miniMap!;
        h.Host.Step();

        for (int i = 0; i < 4; i++)
        {
            var dot = map.dots[i]!;
            Assert.True(dot.SceneObject.ActiveSelf);
            Assert.Same(cars[i], map.CarAt(i));
            Assert.Equal(MiniMap.PlayerColors[i], dot.GetComponent<Image>()!.Color);
        }
        Assert.True(map.dots[0]!.SizeDelta.X > map.dots[1]!.SizeDelta.X, "the player's dot stands out");

        // ToArray takes the positions now; a lazy query would read them again after the move and
        // compare the dots with themselves.
        var before = map.dots.Select(d => d!.AnchoredPosition).ToArray();
        cars[2].Transform.Position += new Vector3(30f, 0f, 20f);
        h.Host.Step();
        var after = map.dots.Select(d => d!.AnchoredPosition).ToArray();
        // World X maps to the right and world Z upwards, so a move along both has to raise both
        // coordinates.
        Assert.True(after[2].X > before[2].X + 1f && after[2].Y > before[2].Y + 1f, $"moved from {before[2]} to {after[2]}");
        // Exact equality holds because the map's scale comes from the track, not from where the
        // trucks are.
        for (int i = 0; i < 4; i++)
            if (i != 2) Assert.Equal(before[i], after[i]);
    }

    [Fact]
    public void A_map_the_loading_screen_had_prepared_is_not_drawn_again_when_the_HUD_comes_up_but_a_new_track_is()
    {
        using var h = new HudHarness();
        var path = h.TrackPath(Oval);
        var map = h.Hud.miniMap!;
        // The HUD is still hidden here, so Prepare has to work on an inactive object.
        Assert.False(h.Hud.SceneObject.ActiveInHierarchy);

        h.Hud.Prepare();
        Assert.NotNull(map.Track);
        var track = map.Track;
        var texture = map.trackImage!.Texture!;
        // The texture's version rises when its pixels are redrawn, so an equal number after
        // showing the HUD proves that the prepared picture was reused.
        int version = texture.Version;
        h.ShowHud();
        h.Host.Step();
        Assert.Same(track, map.Track);
        Assert.Equal(version, texture.Version);

        h.HideHud();
        h.Host.Step();
        h.Host.Step();
        // The paths change places while the HUD is hidden and without a Prepare, so the redraw can
        // only come from showing it again.
        SceneObject.Destroy(path);
        h.TrackPath(Oval.Select(p => p * 0.5f).ToArray());
        h.Host.Step();
        h.ShowHud();
        h.Host.Step();
        Assert.True(texture.Version > version, "a new level's track is drawn when the HUD comes up without a prepare");
    }

    [Fact]
    public void The_track_fills_the_map_with_its_long_side_and_stays_inside_it()
    {
        using var h = new HudHarness();
        h.TrackPath(Oval);
        var map = h.ShowHud().miniMap!;
        h.Host.Step();
        Assert.NotNull(map.Track);
        var size = map.SceneObject.GetComponent<RectTransform>()!.Size;
        var east = map.MapPoint(new Vector3(80f, 0f, 0f));
        var west = map.MapPoint(new Vector3(-80f, 0f, 0f));
        var north = map.MapPoint(new Vector3(0f, 0f, 40f));
        var south = map.MapPoint(new Vector3(0f, 0f, -40f));
        // Map points are measured from the centre, so 0.3 to 0.5 of the width on one side means
        // that the track spans 60 to 100 percent of the map.
        Assert.InRange(east.X, size.X * 0.3f, size.X * 0.5f);
        Assert.Equal(-east.X, west.X, 0.01f);
        Assert.True(north.Y > 0f && south.Y < 0f, "north is up");
        // The oval is twice as long as it is high, so this holds only if both axes use the same
        // scale.
        Assert.Equal((north.Y - south.Y) * 2f, east.X - west.X, 0.5f);
        Assert.True(map.trackImage!.SceneObject.ActiveSelf);
        Assert.NotNull(map.trackImage.Texture);
        // The middle pixel is the world origin, far from the track line.
        Assert.True(map.trackImage.Texture!.GetPixel(MiniMap.TexturePixels / 2, MiniMap.TexturePixels / 2).A < 0.01f,
            "the infield is clear");
    }

    [Fact]
    public void A_level_without_a_track_path_shows_no_map_and_the_next_level_draws_its_own()
    {
        using var h = new HudHarness();
        h.Truck(1, Vector3.Zero);
        var map = h.ShowHud().miniMap!;
        h.Host.Step();
        Assert.Null(map.Track);
        // The missing track shows as a transparent panel, and the map goes on looking: the path
        // added below appears after one step, without showing the HUD again.
        Assert.Equal(0f, map.panel!.Alpha);
        Assert.False(map.dots[0]!.SceneObject.ActiveSelf);

        var path = h.TrackPath(Oval);
        h.Host.Step();
        Assert.NotNull(map.Track);
        Assert.Equal(1f, map.panel.Alpha);
        Assert.True(map.dots[0]!.SceneObject.ActiveSelf);

        h.Menu.World.DestroyImmediate(path);
        h.Host.Step();
        Assert.Null(map.Track);
    }

    [Fact]
    public void A_truck_that_is_removed_loses_its_dot()
    {
        using var h = new HudHarness();
        h.TrackPath(Oval);
        // Only number 3 exists, so its dot must be at index 2 and not at the first free place.
        var rival = h.Truck(3, new Vector3(10f, 0f, 0f));
        var map = h.ShowHud().miniMap!;
        h.Host.Step();
        Assert.True(map.dots[2]!.SceneObject.ActiveSelf);
        Assert.False(map.dots[1]!.SceneObject.ActiveSelf, "no truck 2, no dot");
        h.Menu.World.DestroyImmediate(rival.SceneObject);
        h.Host.Step();
        Assert.False(map.dots[2]!.SceneObject.ActiveSelf);
    }
}
