using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Testing;

/// <summary>
/// Boots an engine headless for a test: an in-memory store, a captured log, scripted input and a
/// recording platform. Steps frames at an exact frame time (1/64 s by default, a binary fraction so
/// sums of frame times are exact). Disposing fails the test if any exception was logged.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 64f;
    /// <summary>The harness's own throwaway scene in the build list (not part of the game).</summary>
    public const string FixtureScene = "Fixture";
    private Action<SceneBuilder>? fixture;

    /// <param name="inputBackend">Puts a backend in front of the scripted <see cref="Input"/> (a script player, say); it gets <see cref="Input"/> to wrap.</param>
    public TestHost(ulong seed = 1, IKeyValueStore? store = null, Action<EngineHost>? install = null, Func<HeadlessInput, IInputBackend>? inputBackend = null)
    {
        Capture = new CaptureLogSink();
        Input = new HeadlessInput();
        Store = store ?? new MemoryKeyValueStore();
        var log = new Log(Capture);
        Platform = new HeadlessPlatform(log);
        Engine = new EngineHost(new EngineOptions
        {
            Store = Store,
            Log = log,
            RandomSeed = seed,
            Platform = Platform,
            InputBackend = inputBackend?.Invoke(Input) ?? Input,
        });
        log.FrameSource = () => Engine.Time.FrameCount;
        Ui = UiSystem.Install(Engine);
        Touch = TouchInput.Install(Engine);
        install?.Invoke(Engine);
        if (Engine.Scenes.IndexOf(FixtureScene) < 0)
            Engine.Scenes.Add(FixtureScene, b => fixture?.Invoke(b));
    }

    public EngineHost Engine { get; }
    public CaptureLogSink Capture { get; }
    public HeadlessInput Input { get; }
    public IKeyValueStore Store { get; }

    /// <summary>The UI system, laying out for a 1280x720 window (canvas and window pixels agree).</summary>
    public UiSystem Ui { get; }

    /// <summary>Input queries by key code and button name.</summary>
    public TouchInput Touch { get; }
    public HeadlessPlatform Platform { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Set when a test means to provoke an exception inside a component.</summary>
    public bool AllowLoggedExceptions { get; set; }

    public IEnumerable<string> Messages => Capture.Messages;
    public GameTime Time => Engine.Time;

    /// <summary>Builds a throwaway scene from <paramref name="build"/>, switches to it and runs no frame yet.</summary>
    public void LoadFixture(Action<SceneBuilder> build)
    {
        fixture = build;
        Engine.Scenes.LoadScene(FixtureScene);
        FlushSceneSwitch();
    }

    /// <summary>Loads a scene of the build list by name; it is live when this returns (no frame of it has run).</summary>
    public void LoadScene(string name)
    {
        Engine.Scenes.LoadScene(name);
        FlushSceneSwitch();
    }

    private void FlushSceneSwitch()
    {
        // A switch happens at the end of a frame; run one frame with no time passing.
        float scale = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0f;
        Engine.Step(0f);
        Engine.Time.TimeScale = scale;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    public void Step(int frames, float frameTime)
    {
        for (int i = 0; i < frames; i++) Engine.Step(frameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>Steps until the condition holds (or fails the test after <paramref name="maxFrames"/>).</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    public void Press(Key key) => Input.Tap(key);
    /// <summary>Queues a left click at a canvas position: pressed in the next frame, released in the one after.</summary>
    public void Click(Vector2 canvasPosition) => Input.Click(Ui.CanvasToWindow(canvasPosition));

    /// <summary>
    /// Clicks at the centre of the button's rectangle as the mouse would, through the real hit test
    /// (so a hidden, covered, scaled-to-nothing or non-interactable button is not clicked), and runs
    /// the two frames of the press and the release.
    /// </summary>
    public void ClickButton(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!Ui.TryGetScreenRect(button, out var rect))
            throw new InvalidOperationException($"'{button.Name}' is under no canvas; it cannot be clicked.");
        Input.Click(rect.Center);
        Step(2);
    }

    /// <summary>As <see cref="ClickButton"/>, with the press and the release in one frame (a quick click between two frames).</summary>
    public void QuickClickButton(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!Ui.TryGetScreenRect(button, out var rect))
            throw new InvalidOperationException($"'{button.Name}' is under no canvas; it cannot be clicked.");
        Input.QuickClick(rect.Center);
        Step();
    }

    public SceneObject Find(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"No shown object named '{name}'.");

    public SceneObject? TryFind(string name) => Engine.Find(name);

    public int CountLog(string message) => Capture.Count(message);

    /// <summary>True for the log line the engine writes when it catches an exception.</summary>
    public static bool IsLoggedException(in LogEntry entry) =>
        entry.Level == LogLevel.Error && entry.Message.StartsWith("Exception in", StringComparison.Ordinal);

    /// <summary>Fails now if an exception was logged so far (long runs check, then clear the captured log).</summary>
    public void ThrowIfExceptionLogged()
    {
        if (AllowLoggedExceptions) return;
        var errors = Capture.Entries.Where(e => IsLoggedException(e)).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("An exception was logged during the test:\n" + string.Join("\n", errors.Select(e => e.Message)));
    }

    public void Dispose()
    {
        Engine.Dispose();
        ThrowIfExceptionLogged();
    }
}
