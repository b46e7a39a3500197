using System.Diagnostics;
using Raylib_cs;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Engine.Raylib.Input;
using Truckline.Engine.Raylib.Platform;
using Truckline.Engine.Raylib.Rendering;
using Truckline.Engine.Raylib.Ui;
using RL = Raylib_cs.Raylib;

namespace Truckline.Engine.Raylib.Hosting;

/// <summary>
/// Runs a world in a native window: polls raylib input, steps the world with the real frame
/// time, renders the 3D scene and then the UI, and presents. F11 and Alt+Enter toggle full
/// screen; closing the window ends the loop.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly World world;
    private readonly WindowOptions options;
    private readonly RaylibInput input = new();
    private SceneRenderer? sceneRenderer;
    private UiRenderer? uiRenderer;
    private int width, height;

    private RaylibHost(World world, WindowOptions options)
    {
        this.world = world;
        this.options = options;
    }

    /// <summary>Opens the window, or says why it cannot (no display) without touching raylib.</summary>
    public static RaylibHost? TryOpen(World world, WindowOptions options, out string? reason)
    {
        reason = DisplayProbe.WhyNoDisplay();
        if (reason != null) return null;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            reason = "the window did not open (no OpenGL 3.3 context?)";
            return null;
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 240);
        RL.SetTargetFPS(options.TargetFps);
        var host = new RaylibHost(world, options);
        if (options.Fullscreen) host.ToggleFullscreen();
        host.sceneRenderer = new SceneRenderer();
        host.uiRenderer = new UiRenderer();
        world.Render = host.RenderFrame;
        return host;
    }

    /// <summary>Called every frame after the world's loop with the wall time of the frame.</summary>
    public Action<FrameTimings, double>? FrameDone { get; set; }

    public int FramesRun { get; private set; }

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        int askedFps = 0;
        while (!RL.WindowShouldClose() && !world.QuitRequested)
        {
            // The game may ask for a frame rate of its own; an uncapped host (a benchmark) stays uncapped.
            if (world.TargetFrameRate != askedFps && options.TargetFps > 0)
            {
                askedFps = world.TargetFrameRate;
                RL.SetTargetFPS(askedFps > 0 ? askedFps : options.TargetFps);
            }
            long now = clock.ElapsedTicks;
            float dt = (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            if (FramesRun == 0) dt = 1f / 60f;

            world.SetFocus(RL.IsWindowFocused());
            var state = input.Poll();
            HandleWindowKeys(state);
            width = state.ScreenWidth;
            height = state.ScreenHeight;

            bool lastFrame = options.MaxFrames is int mf && FramesRun + 1 >= mf
                || options.MaxSeconds is float ms && world.Clock.UnscaledTime + dt >= ms;

            RL.BeginDrawing();
            world.Step(dt, state);
            EndFrame(lastFrame, (clock.ElapsedTicks - now) / (double)Stopwatch.Frequency, askedFps > 0 ? askedFps : options.TargetFps);
            FramesRun++;
            FrameDone?.Invoke(world.Timings, (clock.ElapsedTicks - now) / (double)Stopwatch.Frequency);

            if (lastFrame)
            {
                if (options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
                break;
            }
        }
    }

    // A frame drawn with the sun's shadows is presented in the next frame, once that frame's
    // shadow map has gone to the rasterizer: the software rasterizer then draws the map while
    // the main thread presents, instead of the lit pass waiting for it. The next frame's update
    // runs before the present, so the picture reaches the screen a little later, but nothing
    // is drawn from an older state.
    private bool presentPending;
    // Only a frame whose frame before had shadows too: the first one after a level loads carries
    // the load's uploads and first draws, and presented in the next frame that cost became a
    // hitch in the countdown instead of part of the loading screen's frame.
    private bool shadowsBefore;

    /// <summary>Ends a frame: presents it now, or (the second frame with shadows in a row, and on) leaves it for the next frame to present.</summary>
    private void EndFrame(bool lastFrame, double secondsSoFar, int targetFps)
    {
        // A frame that drew nothing still shows the one before.
        if (presentPending) Present();
        bool steady = shadowsBefore && sceneRenderer!.RenderedShadows;
        shadowsBefore = sceneRenderer!.RenderedShadows;
        if (lastFrame || !steady)
        {
            RL.EndDrawing();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        presentPending = true;
        // What EndDrawing does besides presenting: keep to the frame rate, then read input.
        if (options.TargetFps > 0 && targetFps > 0)
        {
            double left = 1.0 / targetFps - secondsSoFar;
            if (left > 0) RL.WaitTime(left);
        }
        RL.PollInputEvents();
    }

    private void Present()
    {
        RL.SwapScreenBuffer();
        presentPending = false;
    }

    private void RenderFrame()
    {
        sceneRenderer!.RenderShadows(world, width, height);
        if (presentPending) Present();
        RL.ClearBackground(Raylib_cs.Color.Black);
        sceneRenderer!.Render(world, width, height);
        uiRenderer!.Draw(world, width, height);
        uiRenderer.DrawCursor(world, RL.IsCursorOnScreen());
    }

    private void HandleWindowKeys(InputState state)
    {
        bool alt = state.GetKey(KeyCode.LeftAlt) || state.GetKey(KeyCode.RightAlt);
        if (state.GetKeyDown(KeyCode.F11) || alt && state.GetKeyDown(KeyCode.Return)) ToggleFullscreen();
    }

    private void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    /// <summary>Writes what is on screen now as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) throw new IOException($"could not write the screenshot '{full}'");
        }
        finally { RL.UnloadImage(image); }
    }

    public void Dispose()
    {
        world.Render = null;
        uiRenderer?.Dispose();
        sceneRenderer?.Dispose();
        if (RL.IsWindowReady()) RL.CloseWindow();
    }
}
