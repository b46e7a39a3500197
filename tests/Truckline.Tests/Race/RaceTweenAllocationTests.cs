using Truckline.Content;
using Truckline.Engine.Hosting;
using Truckline.Engine.Storage;
using Truckline.Game;
using Truckline.Game.Audio;
using Truckline.Game.Flow;
using Truckline.Game.Ui;
using Xunit.Abstractions;

namespace Truckline.Tests.Race;

/// <summary>The whole game in a race: the countdown's pops and the music's fades are tweens, and they cost nothing.</summary>
public sealed class RaceTweenAllocationTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("truckline-race-tweens-").FullName;
    private readonly LaunchOptions previous = LaunchOptions.Current;

    public void Dispose()
    {
        LaunchOptions.Current = previous;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_race_through_its_countdown_pops_and_a_music_cross_fade_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost(1f / 30f);
        host.World.Prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        Rng.Seed(5);
        GameContent.Install(host.World, new LaunchOptions { Level = 1, Autopilot = true });
        Assert.True(host.RunUntil(() => (GameController.instance?.gameScreen as GameScreen)?.Started == true, 15f), "the race never came up");
        var gc = GameController.instance!;
        var sound = SoundManagerKetra.instance!;

        // One race start and one track change first, as a retry follows a race: what the first race
        // of a run makes once is made by then.
        var laps = Game_Manager.instance!.lapcounter!;
        Assert.True(host.RunUntil(() => laps.startTimer, 15f), "the countdown never released the race");
        host.RunSeconds(1f);
        sound.PlayMusic(1, NextTrack(sound));
        host.RunSeconds(3.5f);
        var first = Game_Manager.instance;
        gc.InitiateGame(gc.currentLevel);
        Assert.True(host.RunUntil(() => Game_Manager.instance is { } gm && gm != first && gm.countdown?.b_ActivateCountdown == true, 15f),
            "the retried race never started its countdown");

        // The loading screen puts itself away a second into the countdown; its last steps are not the race's.
        Assert.True(host.RunUntil(() => gc.loadingScreen?.SceneObject.ActiveSelf == false, 3f), "the loading screen stayed up");
        var hud = (GameScreen)gc.gameScreen!;
        laps = Game_Manager.instance!.lapcounter!;
        Assert.False(laps.startTimer, "the countdown is still running");
        float largestPop = 0f;
        int bothPlaying = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Step();
                largestPop = MathF.Max(largestPop, hud.timerTxt!.Transform.LocalScale.X);
                if (sound.audioSource[0].IsPlaying && sound.audioSource[1].IsPlaying) bothPlaying++;
            }
        }
        Action tenFrames = () => Frames(10);
        Action crossFade = () =>
        {
            sound.PlayMusic(1, NextTrack(sound));
            Frames(10);
        };

        long bytes = 0;
        // The rest of the countdown, a track change in it, and five seconds of racing after.
        for (int chunk = 0; chunk < 24; chunk++) bytes += Allocations.Of(chunk == 3 ? crossFade : tenFrames);
        output.WriteLine($"{bytes} bytes over 240 frames");

        Assert.True(laps.startTimer, "the countdown released the race inside the measured frames");
        Assert.True(largestPop > 1.3f, $"the countdown popped inside the measured frames (largest {largestPop})");
        Assert.True(bothPlaying > 30, $"the tracks cross-faded inside the measured frames ({bothPlaying} frames)");
        Assert.Equal(0L, bytes);
    }

    private static int NextTrack(SoundManagerKetra sound) =>
        sound.currentMusicItem + 1 < sound.gameSound.Count ? sound.currentMusicItem + 1 : 0;
}
