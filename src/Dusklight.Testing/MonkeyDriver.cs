using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Testing;

/// <summary>How a monkey run plays: its frame time, the keys it hits, how often it does what.</summary>
public sealed class MonkeyOptions
{
    public static readonly IReadOnlyList<Key> DefaultKeys =
    [
        Key.Escape, Key.P, Key.E, Key.Space, Key.W, Key.A, Key.S, Key.D, Key.Enter, Key.Backspace, Key.Tab,
        Key.LeftShift, Key.LeftControl, Key.Q, Key.R, Key.F, Key.M, Key.D1, Key.D2, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12,
    ];

    /// <summary>Seconds per frame; a long frame gets more game time through each frame.</summary>
    public float FrameTime { get; init; } = 1f / 16f;

    public IReadOnlyList<Key> Keys { get; init; } = DefaultKeys;

    /// <summary>Chance that the monkey does something in a given frame.</summary>
    public float ActionChance { get; init; } = 0.35f;

    /// <summary>Chance per frame of jumping to a random scene of the run's plan.</summary>
    public float SceneJumpChance { get; init; } = 1f / 1500f;

    // Relative weights of the actions.
    public int ClickButtonWeight { get; init; } = 8;
    public int ClickAnywhereWeight { get; init; } = 3;
    public int TapKeyWeight { get; init; } = 6;
    public int HoldKeyWeight { get; init; } = 3;
    public int HoldMouseWeight { get; init; } = 1;
    public int MoveMouseWeight { get; init; } = 2;
    public int LookWeight { get; init; } = 3;
    public int TypeWeight { get; init; } = 1;
    public int PadWeight { get; init; } = 1;

    /// <summary>Actions kept for the failure message.</summary>
    public int HistoryLength { get; init; } = 24;

    /// <summary>
    /// Called before the monkey loads a scene itself (start of a segment or a jump): the game's tests
    /// set the state a player could have reached by then (level, mode).
    /// </summary>
    public Action<TestHost, RandomSource, string>? BeforeSceneLoad { get; init; }
}

/// <summary>What a monkey run did.</summary>
public sealed class MonkeyReport
{
    public ulong Seed { get; init; }
    public int Frames { get; internal set; }
    public int ButtonClicks { get; internal set; }
    public int SceneChanges { get; internal set; }
    public int Quits { get; internal set; }
    public Dictionary<string, int> FramesPerScene { get; } = new(StringComparer.Ordinal);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"seed 0x{Seed:X}: {Frames} frames, {ButtonClicks} button clicks, {SceneChanges} scene changes, {Quits} quits; ")
        + string.Join(", ", FramesPerScene.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + " " + kv.Value.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>A monkey run failed: the message names the seed to replay and what happened last.</summary>
public sealed class MonkeyFailureException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A seeded monkey: random clicks on real buttons (found through the UI) and anywhere, key taps and
/// holds, mouse moves and looks, typing, pad presses and scene jumps, one frame at a time. After
/// every frame it checks that no exception escaped or was logged and that no transform went NaN
/// (or was handed NaN: the transform refuses it with a warning).
/// When the game quits, a fresh engine carries on. The same seed plays the same run.
/// </summary>
public sealed class MonkeyDriver : IDisposable
{
    /// <summary>Set to a seed (decimal or 0x hex) to replay one run.</summary>
    public const string SeedVariable = "DUSKLIGHT_MONKEY_SEED";

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    private static readonly MouseButton[] MouseButtons = [MouseButton.Left, MouseButton.Left, MouseButton.Right];
    private const string TypedCharacters = "abcxyz 019-_!?éß\u00a0";

    private readonly Func<TestHost> hostFactory;
    private readonly MonkeyOptions options;
    private readonly RandomSource random;
    private readonly Queue<string> history = new();
    private readonly List<UiButton> buttons = [];
    private readonly List<(Key Key, int Until)> heldKeys = [];
    private readonly ExceptionWatch watch = new();
    private TestHost? host;
    private int mouseReleaseFrame = -1;
    private int frame;
    private string lastScene = "";
    private IReadOnlyList<string> jumpTargets = [];

    public MonkeyDriver(Func<TestHost> hostFactory, ulong seed, MonkeyOptions? options = null)
    {
        this.hostFactory = hostFactory;
        this.options = options ?? new MonkeyOptions();
        random = new RandomSource(seed);
        Report = new MonkeyReport { Seed = seed };
    }

    public MonkeyReport Report { get; }

    /// <summary>The seed from <see cref="SeedVariable"/>, if one is set.</summary>
    public static ulong? SeedFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(SeedVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        bool hex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        if (ulong.TryParse(hex ? text[2..] : text, hex ? NumberStyles.HexNumber : NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong seed)) return seed;
        throw new FormatException($"{SeedVariable}='{text}' is not a seed (a number, or 0x and hex digits).");
    }

    /// <summary>Plays each scene of the plan for its number of frames, starting each segment by loading that scene.</summary>
    public MonkeyReport Run(IReadOnlyList<(string Scene, int Frames)> plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        jumpTargets = plan.Select(p => p.Scene).Distinct(StringComparer.Ordinal).ToArray();
        foreach (var (scene, frames) in plan)
        {
            EnsureHost();
            LoadSceneAsMonkey(scene);
            for (int i = 0; i < frames; i++) StepOnce();
        }
        DisposeHost();
        return Report;
    }

    private TestHost Host => host ?? throw new InvalidOperationException("No engine is running.");

    private void EnsureHost()
    {
        if (host is not null) return;
        host = hostFactory();
        host.FrameTime = options.FrameTime;
        host.Engine.Log.AddSink(watch);
        heldKeys.Clear();
        mouseReleaseFrame = -1;
        lastScene = "";
    }

    private void DisposeHost()
    {
        if (host is null) return;
        var h = host;
        host = null;
        try { h.Dispose(); }
        catch (Exception ex) when (ex is not MonkeyFailureException) { Fail("the engine failed while shutting down", ex); }
        CheckWatch();
    }

    private void LoadSceneAsMonkey(string scene)
    {
        Note($"load scene '{scene}'");
        options.BeforeSceneLoad?.Invoke(Host, random, scene);
        Host.Engine.Scenes.LoadScene(scene);
    }

    private void StepOnce()
    {
        frame++;
        Act();
        try { Host.Engine.Step(options.FrameTime); }
        catch (Exception ex) { Fail("an exception escaped the frame", ex); }
        Report.Frames++;
        CheckWatch();
        if (SceneCensus.FindNonFiniteTransform(Host.Engine) is { } bad) Fail("a transform is not finite: " + bad);

        string scene = Host.Engine.Scenes.ActiveScene?.Name ?? "(none)";
        if (scene != lastScene)
        {
            if (lastScene.Length > 0) Report.SceneChanges++;
            lastScene = scene;
            Note($"now in '{scene}'");
        }
        Report.FramesPerScene[scene] = Report.FramesPerScene.GetValueOrDefault(scene) + 1;

        if (Host.Engine.QuitRequested)
        {
            Report.Quits++;
            Note("the game quit; starting a new one");
            DisposeHost();
            EnsureHost();
            LoadSceneAsMonkey(Host.Engine.Scenes.BuildList[0].Name);
        }
    }

    private void Act()
    {
        var input = Host.Input;
        for (int i = heldKeys.Count - 1; i >= 0; i--)
        {
            if (heldKeys[i].Until > frame) continue;
            input.Release(heldKeys[i].Key);
            heldKeys.RemoveAt(i);
        }
        if (mouseReleaseFrame == frame) input.ReleaseMouse(MouseButton.Left);

        if (random.Value < options.SceneJumpChance)
        {
            LoadSceneAsMonkey(jumpTargets[random.Range(0, jumpTargets.Count)]);
            return;
        }
        if (random.Value >= options.ActionChance) return;

        int total = options.ClickButtonWeight + options.ClickAnywhereWeight + options.TapKeyWeight + options.HoldKeyWeight
            + options.HoldMouseWeight + options.MoveMouseWeight + options.LookWeight + options.TypeWeight + options.PadWeight;
        int pick = random.Range(0, Math.Max(1, total));
        if ((pick -= options.ClickButtonWeight) < 0) ClickButton();
        else if ((pick -= options.ClickAnywhereWeight) < 0) ClickAt(RandomWindowPoint(), "anywhere");
        else if ((pick -= options.TapKeyWeight) < 0) TapKey();
        else if ((pick -= options.HoldKeyWeight) < 0) HoldKey();
        else if ((pick -= options.HoldMouseWeight) < 0) HoldMouse();
        else if ((pick -= options.MoveMouseWeight) < 0) MoveMouse();
        else if ((pick -= options.LookWeight) < 0) Look();
        else if ((pick -= options.TypeWeight) < 0) TypeText();
        else PressPad();
    }

    private Vector2 RandomWindowPoint()
    {
        var size = Host.Ui.CanvasToWindow(Host.Ui.CanvasSize);
        return new Vector2(random.Range(0f, size.X), random.Range(0f, size.Y));
    }

    private void ClickButton()
    {
        buttons.Clear();
        Host.Engine.FindComponents(buttons);
        for (int i = buttons.Count - 1; i >= 0; i--)
            if (!buttons[i].IsActiveAndEnabled || !buttons[i].Interactable) buttons.RemoveAt(i);
        if (buttons.Count == 0)
        {
            ClickAt(RandomWindowPoint(), "anywhere (no button shown)");
            return;
        }
        var button = buttons[random.Range(0, buttons.Count)];
        if (!Host.Ui.TryGetScreenRect(button, out var rect)) return;
        // Somewhere inside the button, as a finger would land.
        var at = new Vector2(rect.X + rect.Width * random.Range(0.2f, 0.8f), rect.Y + rect.Height * random.Range(0.2f, 0.8f));
        Report.ButtonClicks++;
        ClickAt(at, $"button '{SceneCensus.PathOf(button.Owner)}'");
    }

    private void ClickAt(Vector2 at, string what)
    {
        var button = MouseButtons[random.Range(0, MouseButtons.Length)];
        Note(string.Create(CultureInfo.InvariantCulture, $"{button} click at ({at.X:0},{at.Y:0}) on {what}"));
        Host.Input.Click(at, button);
    }

    private Key RandomKey() => options.Keys[random.Range(0, options.Keys.Count)];

    private void TapKey()
    {
        var key = RandomKey();
        Note($"tap {key}");
        Host.Input.Tap(key);
    }

    private void HoldKey()
    {
        var key = RandomKey();
        int frames = random.Range(2, 60);
        Note(string.Create(CultureInfo.InvariantCulture, $"hold {key} for {frames} frames"));
        Host.Input.Hold(key);
        heldKeys.Add((key, frame + frames));
    }

    private void HoldMouse()
    {
        int frames = random.Range(2, 40);
        var at = RandomWindowPoint();
        Note(string.Create(CultureInfo.InvariantCulture, $"hold the mouse at ({at.X:0},{at.Y:0}) for {frames} frames"));
        Host.Input.MoveMouse(at);
        Host.Input.HoldMouse(MouseButton.Left);
        mouseReleaseFrame = frame + frames;
    }

    private void MoveMouse()
    {
        var at = RandomWindowPoint();
        Note(string.Create(CultureInfo.InvariantCulture, $"move the mouse to ({at.X:0},{at.Y:0})"));
        Host.Input.MoveMouse(at);
    }

    private void Look()
    {
        var delta = new Vector2(random.Range(-400f, 400f), random.Range(-300f, 300f));
        Note(string.Create(CultureInfo.InvariantCulture, $"look by ({delta.X:0},{delta.Y:0})"));
        Host.Input.Look(delta);
    }

    private void TypeText()
    {
        int n = random.Range(1, 6);
        var chars = new char[n];
        for (int i = 0; i < n; i++) chars[i] = TypedCharacters[random.Range(0, TypedCharacters.Length)];
        var text = new string(chars);
        Note($"type \"{text}\"");
        Host.Input.Type(text);
    }

    private void PressPad()
    {
        var b = PadButtons[random.Range(0, PadButtons.Length)];
        Note($"pad {b}");
        // Down and up in the same poll: pressed for this one frame.
        Host.Input.Pad(b, true);
        Host.Input.Pad(b, false);
    }

    private void Note(string action)
    {
        string scene = host?.Engine.Scenes.ActiveScene?.Name ?? "-";
        history.Enqueue(string.Create(CultureInfo.InvariantCulture, $"frame {frame} [{scene}] {action}"));
        while (history.Count > options.HistoryLength) history.Dequeue();
    }

    private void CheckWatch()
    {
        if (watch.First is { } entry) Fail("an exception was logged: " + entry);
        if (watch.NonFinite is { } refused) Fail("a transform is not finite: code gave it NaN or infinity: " + refused);
    }

    private void Fail(string what, Exception? inner = null)
    {
        string message = string.Create(CultureInfo.InvariantCulture,
            $"Monkey run with seed 0x{Report.Seed:X} failed at frame {frame} in scene '{host?.Engine.Scenes.ActiveScene?.Name ?? "-"}': {what}.\n")
            + $"Replay it with {SeedVariable}=0x{Report.Seed:X}. Last actions:\n  " + string.Join("\n  ", history);
        Console.Error.WriteLine(message);
        // A failing run may leave its engine half-stepped: drop it without its own checks.
        if (host is not null)
        {
            host.AllowLoggedExceptions = true;
            var h = host;
            host = null;
            try { h.Dispose(); } catch (Exception) { /* the failure below says what went wrong */ }
        }
        throw new MonkeyFailureException(message, inner);
    }

    public void Dispose()
    {
        if (host is null) return;
        host.AllowLoggedExceptions = true;
        host.Dispose();
        host = null;
    }

    /// <summary>Remembers the first exception the engine logged, and the first NaN a transform refused.</summary>
    private sealed class ExceptionWatch : ILogSink
    {
        public string? First { get; private set; }
        public string? NonFinite { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (First is null && TestHost.IsLoggedException(entry)) First = entry.Message;
            if (NonFinite is null && entry.Level == LogLevel.Warning && entry.Message.Contains(Transform.NonFiniteWarning, StringComparison.Ordinal))
                NonFinite = entry.Message;
        }
    }
}
