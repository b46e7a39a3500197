/*
 * Checks ranking, HUD texts, finishing and pausing by writing laps and progress into the trackers
 * instead of driving. Most tests take a Frozen harness, call RaceStart directly to skip the
 * countdown, place trucks with Set and step the host so that the lap counter ranks them. Finishes
 * come from CrossLine, which moves a truck's body through the line's trigger and costs three
 * frames. Player numbers start at 1, while the lap counter's arrays start at 0.
 */
using System.Numerics;
using Truckline.Content.Levels;
using Truckline.Game.Flow;

namespace Truckline.Tests.Race;

/// <summary>Ranking by progress, the HUD's lap and place texts, and each truck's finish on the line.</summary>
public sealed class LapCounterTests
{
    /// <summary>A race under way whose trackers are held still, so that laps and progress are set by hand.</summary>
    private static RaceHarness Frozen()
    {
        var h = new RaceHarness();
        HudTexts.Attach(h);
        for (int p = 1; p <= 4; p++)
        {
            // With the tracker disabled, the values written by Set stay until a test changes them.
            h.Tracker(p).Enabled = false;
            // Parked: nobody wanders over the line but the truck a test puts there.
            h.Driver(p).Enabled = false;
        }
        return h;
    }

    private static void Set(RaceHarness h, int player, int lap, float progress)
    {
        h.Tracker(player).iLapCounter = lap;
        h.Tracker(player).progressDistance = progress;
    }

    /// <summary>
    /// Each row holds laps, progress and expected places, indexed by truck. In the first row all
    /// are on lap 1 with progress 10, 40, 12 and 5, so truck 2 is first, truck 3 second, truck 1
    /// third and truck 4 fourth.
    /// </summary>
    public static TheoryData<int[], float[], int[]> Standings => new()
    {
        // Same lap: 0.3 of a lap ahead ranks above.
        { [1, 1, 1, 1], [10f, 40f, 12f, 5f], [3, 1, 2, 4] },
        // Any truck on lap 3 ranks above any on lap 2, however far that one has come.
        { [2, 3, 2, 1], [80f, 1f, 90f, 91f], [3, 1, 2, 4] },
        { [3, 2, 2, 2], [0.5f, 60f, 70f, 50f], [1, 3, 2, 4] },
        { [1, 1, 2, 2], [30f, 31f, 0.1f, 0.2f], [4, 3, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void Trucks_are_ranked_by_laps_and_then_by_progress_every_frame(int[] laps, float[] progress, int[] places)
    {
        using var h = Frozen();
        h.Manager.RaceStart();
        for (int p = 1; p <= 4; p++) Set(h, p, laps[p - 1], progress[p - 1]);
        // The first frame of the race still counts as before the start for the player.
        h.Host.RunFrames(2);
        Assert.Equal(places, h.Laps.carPosition);
        // Swapping the first two changes the ranking on the next frame.
        int first = Array.IndexOf(places, 1), second = Array.IndexOf(places, 2);
        // The leader drops to just behind the second truck. In the first row truck 2 goes from 40
        // to 11.99, below truck 3's 12 but still above truck 1's 10, so only the top two places
        // swap.
        Set(h, first + 1, laps[second], progress[second] - 0.01f);
        h.Host.Step();
        Assert.Equal(1, h.Laps.carPosition[second]);
        Assert.Equal(2, h.Laps.carPosition[first]);
    }

    [Fact]
    public void Before_the_start_the_player_shows_fourth_whatever_the_progress_and_the_place_is_not_recorded()
    {
        using var h = Frozen();
        // InitCar without RaceStart leaves the race unstarted, which is the state under test.
        h.Laps.InitCar();
        Set(h, 1, 2, 5f);
        h.Host.RunFrames(10);
        Assert.Equal("4", h.Laps.gameScreen!.posTxt!.Value);
        Assert.Equal("th", h.Laps.gameScreen.posTxtPlace!.Value);
        // Zero means that no place has been stored, although the HUD already shows 4th.
        Assert.Equal(0, h.Laps.carPosition[0]);
        Assert.Equal(0f, h.Laps.Timer);
        // The tracker is on lap 2, yet the text still reads lap 1: it changes when the truck
        // crosses the line, not with the counter.
        Assert.Equal("LAP 1/3", h.Laps.gameScreen.lapTxt!.Value);
    }

    [Fact]
    public void After_the_start_the_place_text_follows_the_ranking_at_most_every_fifth_of_a_second()
    {
        using var h = Frozen();
        h.Manager.RaceStart();
        // The others sit at 22, 23 and 24, so the player is first at 40 and last at 1, and no
        // other place can show up.
        for (int p = 2; p <= 4; p++) Set(h, p, 1, 20f + p);
        var hud = h.Laps.gameScreen!;
        var changes = new List<int>();
        string last = hud.posTxt!.Value + hud.posTxtPlace!.Value;
        for (int frame = 0; frame < 60; frame++)
        {
            // The player swaps between first and last every four frames.
            Set(h, 1, 1, frame / 4 % 2 == 0 ? 40f : 1f);
            h.Host.Step();
            string now = hud.posTxt.Value + hud.posTxtPlace.Value;
            Assert.Contains(now, new[] { "1st", "4th" });
            if (now != last) changes.Add(frame);
            last = now;
        }
        Assert.True(changes.Count >= 5, $"only {changes.Count} updates in two seconds");
        // Six frames of 1/30 s are 0.2 s. The ranking flips every four frames, so a text written
        // on each change would fail here.
        for (int k = 1; k < changes.Count; k++)
            Assert.True(changes[k] - changes[k - 1] >= 6, $"updates {changes[k - 1]} and {changes[k]} are less than 0.2 s apart");
        Assert.True(h.Laps.Timer > 1.9f);
    }

    [Fact]
    public void The_player_crossing_the_line_sees_the_lap_it_starts_and_finishes_after_the_last_lap_once()
    {
        using var h = Frozen();
        h.Manager.RaceStart();
        h.Host.RunSeconds(1f);
        var hud = h.Laps.gameScreen!;
        // Lap 2 at 0.4 is a truck that has just passed the line, with its tracker already counting
        // the new lap.
        Set(h, 1, 2, 0.4f);
        h.CrossLine(1);
        Assert.Equal("LAP 2/3", hud.lapTxt!.Value);
        Assert.False(h.Laps.raceFinished[0]);

        // Lap 4 of a three-lap race means the third lap is complete, so this crossing is the
        // finish.
        Set(h, 1, 4, 0.4f);
        h.CrossLine(1);
        Assert.True(h.Laps.raceFinished[0]);
        Assert.True(h.Car(1).raceIsFinished);
        float time = h.Laps.carTime[0];
        // One second of racing plus two crossings of three frames each gives about 1.2 s.
        Assert.InRange(time, 1f, 1.3f);
        Assert.Equal("LAP 2/3", hud.lapTxt.Value);
        // The score is stored as whole milliseconds, so 1.2 s would be kept as 1200.
        Assert.Equal((int)Math.Round(time * 1000.0), h.World.Prefs.GetInt(LapCounter.CurrentScoreKey));
        Assert.StartsWith(h.Laps.carPosition[0] + GameScreenEnding(h.Laps.carPosition[0]), h.Manager.ResultMessage);

        h.Host.RunSeconds(0.5f);
        h.CrossLine(1);
        // A second crossing after the finish must not overwrite the recorded time.
        Assert.Equal(time, h.Laps.carTime[0]);
    }

    private static string GameScreenEnding(int n) => Game.Ui.GameScreen.SetNumberEnding(n);

    [Fact]
    public void A_truck_whose_tracker_trails_it_over_the_line_still_completes_its_lap()
    {
        using var h = Frozen();
        h.Manager.RaceStart();
        float length = h.Laps.Track!.Length;
        // The tracker is still on lap 3, 0.3 short of the track's end, while the body is already
        // on the line. The lap counts as done, or the truck would have to drive another one.
        Set(h, 2, 3, length - 0.3f);
        h.CrossLine(2);
        Assert.True(h.Laps.raceFinished[1], "the third lap ended on the line");
        // With the same lap number but 0.3 past the start, the third lap has only begun, so
        // progress is what tells the two cases apart.
        Set(h, 3, 3, 0.3f);
        h.CrossLine(3);
        Assert.False(h.Laps.raceFinished[2], "a truck just past the line is on its third lap");
    }

    [Fact]
    public void A_computer_truck_finishing_first_does_not_end_the_race_and_keeps_its_place()
    {
        using var h = Frozen();
        h.Manager.RaceStart();
        h.Host.RunSeconds(0.5f);
        Set(h, 1, 3, 50f);
        Set(h, 3, 4, 0.2f);
        h.CrossLine(3);
        Assert.True(h.Laps.raceFinished[2]);
        Assert.True(h.Car(3).raceIsFinished);
        Assert.Equal(1, h.Laps.carPosition[2]);
        // The result message is written for the player's finish only, so it stays empty here.
        Assert.Equal("", h.Manager.ResultMessage);
        Assert.False(h.Laps.raceFinished[0]);

        // It falls back on the road; its finishing place stays.
        Set(h, 3, 1, 0f);
        Set(h, 1, 4, 0.1f);
        // By progress truck 3 would now be last; its place holds because a finished truck is no
        // longer ranked.
        h.Host.Step();
        Assert.Equal(1, h.Laps.carPosition[2]);
        h.CrossLine(1);
        Assert.True(h.Laps.raceFinished[0]);
        Assert.NotEqual("", h.Manager.ResultMessage);
    }

    [Fact]
    public void The_stand_in_track_starts_before_its_line_and_its_lap_is_as_long_as_the_stadium()
    {
        using var h = new RaceHarness();
        // A stadium is two straights, each twice StraightHalf, and two half circles that make one
        // full circle.
        float expected = 4f * StandInLevel.StraightHalf + 2f * MathF.PI * StandInLevel.BendRadius;
        Assert.InRange(h.Laps.Track!.Length, expected * 0.97f, expected * 1.03f);
        var first = h.Laps.Track.GetRoutePoint(0f).Position;
        Assert.InRange(first.Z, -StandInLevel.PathLead - 0.05f, -StandInLevel.PathLead + 0.05f);
    }

    [Fact]
    public void Pausing_stops_the_ranking_and_the_race_timer()
    {
        using var h = Frozen();
        h.Manager.RaceStart();
        h.Host.RunSeconds(1f);
        h.Laps.Pause();
        float t = h.Laps.Timer;
        // Lap 3 would put truck 4 in front at once if the ranking still ran; it takes effect on
        // the first frame after Resume.
        Set(h, 4, 3, 1f);
        h.Host.RunSeconds(1f);
        Assert.Equal(t, h.Laps.Timer);
        Assert.NotEqual(1, h.Laps.carPosition[3]);
        h.Laps.Resume();
        h.Host.Step();
        Assert.Equal(1, h.Laps.carPosition[3]);
        Assert.True(h.Laps.Timer > t);
    }
}
