using System.Globalization;
using Dusklight.Engine;
using Dusklight.Game;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>
/// The game in a window: opens it, plugs the raylib input, audio and renderer into the engine and
/// runs the frame loop on real frame time (or a fixed one), with vsync, resizing, fullscreen
/// toggling (Alt+Enter, F11), mouse capture while playing and a screenshot at the end on request.
/// </summary>
internal static class DesktopApp
{
    /// <summary>
    /// Real time a level's load behind the loading screen takes a frame. The screen's own frame
    /// (its street and bar under the software rasteriser) costs 15 to 25 ms, so this keeps it moving
    /// at 25 frames a second or so while the work takes most of each frame.
    /// </summary>
    public const double LoadSliceSeconds = 0.016;

    public static int Run(LaunchOptions o, Log log, IKeyValueStore store, InputScript? script)
    {
        // Fixed-time runs (tests, captures) go as fast as they can; real play waits for the display.
        var flags = ConfigFlags.ResizableWindow;
        if (o.FixedDt is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        FrameStats.MarkStartStage("command line read");
        Raylib.InitWindow(o.WindowWidth, o.WindowHeight, "Dusklight");
        FrameStats.MarkStartStage("window open");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("dusklight: no window could be opened (is there a display? try --headless).");
            return 1;
        }
        using var raylibCapture = RaylibCaptureFolder.Open(DataFolder.Resolve(o.DataDir), log);
        try
        {
            return Loop(o, log, store, script, raylibCapture);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(LaunchOptions o, Log log, IKeyValueStore store, InputScript? script, RaylibCaptureFolder? raylibCapture)
    {
        // Escape is the game's back key, not raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(LaunchOptions.MinWindowSide, LaunchOptions.MinWindowSide * 9 / 16);
        ExitGuard.WatchDisplay();
        if (script is null && !GlfwMouseButtons.TryInstall(out string why))
            log.Warning($"Clicks quicker than a frame may be missed: the mouse's press events cannot be counted ({why}).");

        var platform = new DesktopPlatform(log);
        // A script replays exactly: the keyboard and mouse are left out.
        IInputBackend input = script is null ? new RaylibInput() : new ScriptedInput(script);
        using var engine = new EngineHost(new EngineOptions { Store = store, Log = log, Platform = platform, InputBackend = input });
        log.FrameSource = () => engine.Time.FrameCount;
        // A level behind the loading screen is built a slice of real time a frame, so the screen keeps moving.
        engine.Scenes.LoadClock = FrameStats.Seconds;
        engine.Scenes.LoadSliceSeconds = LoadSliceSeconds;
        engine.Scenes.BackgroundLoadFrames = 1;
        engine.Scenes.LoadWorkOffThread = true;

        var audio = RaylibAudioDevice.TryOpen(log);
        if (audio is not null) engine.Audio().UseDevice(audio);
        FrameStats.MarkStartStage("audio");
        var ui = UiSystem.Install(engine);
        using var painter = new UiPainter(log);
        FrameStats.MarkStartStage("font");
        ui.TextMeasurer = painter;
        var bench = FrameStats.Attach(engine, o);
        using var trace = DesktopTrace.FromEnvironment(engine, log);
        var graph = FrameGraph.Attach(engine);
        // A menu or the loading screen shows its interface first and its street a moment later; a
        // level started directly draws everything from its first frame, and its code is compiled
        // ahead from the start (its first frames would otherwise wait for the compiler).
        bool inLevel = Program.StartsInLevel(o);
        if (inLevel) CodeWarmUp.FirstFrameShown();
        using var renderer = new RaylibRenderer(engine, painter, holdWorldAtStart: !inLevel) { Overlay = graph.Draw };
        engine.AddSystem(FramePhase.Render, renderer);
        FrameStats.MarkStartStage("shaders");
        if (!Program.Install(engine, o, out var bot, DataFolder.Resolve(o.DataDir))) return 2;

        var display = engine.Display();
        // The options' full screen applies on the first frame unless the command line asked for it.
        if (o.Fullscreen) display.Fullscreen = true;
        // A bot at the controls is nobody to calibrate brightness for.
        display.Interactive = script is null && o.FixedDt is null && bot is null;
        var comfort = new DesktopComfort(DataFolder.Resolve(o.DataDir), o.FixedDt is not null, script is not null, raylibCapture);
        bool cursorLocked = false, shotTaken = false;
        double started = Raylib.GetTime();
        // With a screenshot asked for, a bot's run goes on a few seconds so the picture shows its result screen.
        int framesAfterBot = o.Screenshot is null ? 0 : 180;
        for (int frame = 0; o.Frames is null || frame < o.Frames; frame++)
        {
            // The window's close button, the game's own quit, or a signal: the engine's end writes the store.
            if (Raylib.WindowShouldClose() || engine.QuitRequested || platform.QuitCalled || ExitGuard.StopRequested) break;
            if (Program.AutoplayEnded(bot) && framesAfterBot-- <= 0) break;
            comfort.BeforeFrame(display);
            ToggleFullscreenOnRequest(engine.Input, display);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            display.SetSize(w, h);
            ui.SetScreenSize(w, h);
            // A window that lost the keyboard lets the mouse go.
            if ((display.CursorLocked && display.Focused) != cursorLocked)
            {
                cursorLocked = !cursorLocked;
                if (cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            }
            bool last = o.Frames is { } n && frame == n - 1;
            if (last && o.Screenshot is { } path)
            {
                display.ScreenshotRequest = path;
                shotTaken = true;
            }
            float dt = o.FixedDt ?? (frame == 0 ? 0f : Raylib.GetFrameTime());
            graph.Begin();
            FrameStats.Step(bench, engine, dt);
            if (frame == 0) CodeWarmUp.FirstFrameShown();
            graph.End();
            comfort.AfterFrame(engine, log);
            trace?.AfterFrame(engine);
            platform.Tick(engine.Time.UnscaledTime);
        }
        if (o.Screenshot is { } finalPath && !shotTaken)
        {
            // Quit before the frame count ran out: draw the state once more for the picture.
            display.ScreenshotRequest = finalPath;
            renderer.Step(engine);
        }
        int frames = Math.Max(1, engine.Time.FrameCount);
        double ms = (Raylib.GetTime() - started) * 1000.0 / frames;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Ran {engine.Time.FrameCount} frames ({ms:0.00} ms each); scene '{engine.Scenes.ActiveScene?.Name}'; {engine.Rendering().LastDrawCalls} draw calls and {engine.Rendering().LastTriangles} triangles in the last."));
        if (bench is not null) Console.WriteLine(bench.Report());
        int code = Program.AutoplayExit(bot, o, 0);
        // A picture asked for on the command line and not written is a failed run, whatever else went well.
        if (o.Screenshot is { } asked && !(renderer.LastScreenshot is { Saved: true } shot && shot.Path == asked))
        {
            Console.Error.WriteLine($"dusklight: the screenshot '{asked}' could not be written.");
            return code == 0 ? 1 : code;
        }
        return code;
    }

    // Read from the last frame's input, where a quick tap of F11 is not lost.
    private static void ToggleFullscreenOnRequest(InputState input, DisplayService display)
    {
        bool alt = input.RawKeyDown(Key.LeftAlt) || input.RawKeyDown(Key.RightAlt);
        bool toggle = input.RawKeyPressed(Key.F11) || (alt && input.RawKeyPressed(Key.Enter));
        if (toggle) display.Fullscreen = !display.Fullscreen;
        bool isFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (display.Fullscreen != isFull) Raylib.ToggleBorderlessWindowed();
    }
}
