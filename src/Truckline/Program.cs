using Truckline.Content;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Audio;
using Truckline.Engine.Raylib.Hosting;
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Raylib.Ui;
using Truckline.Engine.Storage;

namespace Truckline;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"truckline: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(cl);
    }

    private static int Run(CommandLine cl)
    {
        // The UI's fonts are found and measured on a worker (fontconfig's processes, a rasterization
        // of both faces) while the runtime and the window start, not between the window and its first frame.
        if (!cl.Headless) UiFontFaces.StartLookup();
        if (cl.Game.Seed is int seed) Rng.Seed(seed);
        // Downloaded pictures are decoded by raylib in either host: it needs no window for that.
        RaylibImageDecoder.Register();

        using var world = new World();
        world.Prefs = OpenPreferences(cl.DataDir);

        WavRecorder? recorder = null;
        if (cl.RecordAudio != null)
        {
            try
            {
                recorder = new WavRecorder(cl.RecordAudio);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Found before anything starts, so it is answered as a wrong option is.
                Console.Error.WriteLine($"truckline: cannot record audio to '{cl.RecordAudio}': {e.Message}");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }
            string target = cl.RecordAudio;
            recorder.Failed += e => Console.Error.WriteLine($"truckline: recording audio to '{target}' stopped: {e.Message}; the file keeps what was recorded before");
            world.GetSystem<AudioSystem>().AttachOutput(recorder);
        }

        // A load leaves its garbage behind (level building, generated meshes and textures) and the
        // first collection would come in the race; gathered here, under the loading screen, the
        // race starts on a compact heap and the memory goes back to the system. The aggressive
        // mode also hands back the heap's emptied regions, which a forced collection keeps
        // committed: a start that renders the music (no cache yet, or changed music sources) otherwise
        // carried its working arrays, some 170 MB resident, into every race.
        world.Scenes.SceneLoaded += (_, _) => CollectAfterLoad();
        Truckline.Content.Sounds.SoundLibrary.MusicWanted = !cl.Headless || recorder != null;
        var bench = cl.Bench ? new BenchRecorder() : null;
        if (bench != null) world.Scenes.SceneLoaded += (_, _) => bench.Restart();
        var race = cl.Bench ? new BenchRaceTimer(world) : null;
        int status;
        try
        {
            status = cl.Headless ? RunHeadless(world, cl, bench) : RunWindowed(world, cl, bench, race);
        }
        finally
        {
            recorder?.Dispose();
        }
        if (bench != null && status == 0)
        {
            var summary = bench.Summary(cl.Headless ? "headless" : "window");
            if (race != null) summary["race"] = race.Summary();
            Console.WriteLine(summary.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
        race?.Dispose();
        world.Prefs.SaveIfPending();
        return status;
    }

    private static void CollectAfterLoad()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static PreferenceStore OpenPreferences(string? dataDir)
    {
        var dir = dataDir ?? PreferenceStore.DefaultDirectory();
        try
        {
            Directory.CreateDirectory(dir);
            return new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName), m => Console.Error.WriteLine($"truckline: {m}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"truckline: cannot use the data folder '{dir}' ({e.Message}); progress will not be saved this time");
            return new PreferenceStore();
        }
    }

    private static int RunHeadless(World world, CommandLine cl, BenchRecorder? bench)
    {
        using var host = new HeadlessHost(1f / 60f, world);
        // With a core to spare the race's code is compiled beside the menus' and the level's
        // building; on one core it would only take turns with them.
        using var warmUpStop = new CancellationTokenSource();
        if (Environment.ProcessorCount > 1) CodeWarmUp.Start(warmUpStop.Token);
        GameContent.Install(world, cl.Game);
        int frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!world.QuitRequested)
        {
            if (cl.Frames is int n && frames >= n) break;
            if (cl.Seconds is float s && world.Clock.UnscaledTime >= s - 1e-4f) break;
            long start = watch.ElapsedTicks;
            host.Step();
            frames++;
            bench?.Record(world.Timings, (watch.ElapsedTicks - start) / (double)System.Diagnostics.Stopwatch.Frequency);
        }
        warmUpStop.Cancel();
        return 0;
    }

    private static int RunWindowed(World world, CommandLine cl, BenchRecorder? bench, BenchRaceTimer? race)
    {
        var options = new WindowOptions
        {
            Width = cl.Width,
            Height = cl.Height,
            Fullscreen = cl.Fullscreen,
            TargetFps = cl.Bench ? 0 : 60,
            MaxFrames = cl.Frames,
            MaxSeconds = cl.Seconds,
            ScreenshotPath = cl.Screenshot,
        };
        // Opening the window is mostly waiting on the display and the GL driver: time enough to
        // compile the physics that the first scene's world calls, off the main thread.
        using var warmUpStop = new CancellationTokenSource();
        CodeWarmUp.Start(warmUpStop.Token);
        using var host = RaylibHost.TryOpen(world, options, out var reason);
        if (host == null)
        {
            warmUpStop.Cancel();
            Console.Error.WriteLine($"truckline: cannot open a window: {reason}");
            return 1;
        }
        using var audio = RaylibAudioOutput.TryOpen(out var audioReason);
        if (audio != null) world.GetSystem<AudioSystem>().AttachOutput(audio);
        else Console.Error.WriteLine($"truckline: no sound: {audioReason}; the game plays on silently");

        GameContent.Install(world, cl.Game, warmSounds: false);
        bool soundsWarming = false;
        host.FrameDone = (timings, seconds) =>
        {
            bench?.Record(timings, seconds);
            race?.FrameDone();
            // The music's and the effects' workers start once the first picture is on screen: on
            // two cores they had taken the main thread's turns on the way to it, and the
            // preloader plays nothing.
            if (soundsWarming) return;
            soundsWarming = true;
            Truckline.Content.Sounds.SoundLibrary.Warm();
        };
        try
        {
            host.Run();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"truckline: {e.Message}");
            return 1;
        }
        finally { warmUpStop.Cancel(); }
        return 0;
    }
}
