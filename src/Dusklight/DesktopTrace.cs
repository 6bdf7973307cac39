using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.App;

/// <summary>
/// A line-per-change record of a window run, for tests that drive the real window from outside (X
/// events): the scene, where each shown button sits in window pixels, every key and mouse press the
/// game saw, every button a click reached, the screens of each canvas as they show and hide, game
/// time stopping and starting, the window's focus and the player's view angles. Written only when
/// DUSKLIGHT_TRACE names a file; each frame's lines are flushed as the frame ends.
/// </summary>
internal sealed class DesktopTrace : IDisposable
{
    public const string Variable = "DUSKLIGHT_TRACE";

    private readonly StreamWriter writer;
    private readonly Dictionary<SceneObject, bool> screens = [];
    private readonly Dictionary<UiButton, UiRect> buttons = [];
    private readonly List<SceneObject> gone = [];
    private readonly List<UiButton> clicked = [];
    private readonly List<UiButton> found = [];
    private string? scene;
    private float timeScale = 1f;
    private bool? focused, locked;
    private bool adShown;
    private (float Yaw, float Pitch)? view;

    private DesktopTrace(string path) => writer = new StreamWriter(path, append: false) { AutoFlush = false };

    /// <summary>The trace the environment asks for, or none.</summary>
    public static DesktopTrace? FromEnvironment(EngineHost engine, Log log)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } path) return null;
        try
        {
            var trace = new DesktopTrace(path);
            UiSystem.For(engine).Clicked = trace.clicked.Add;
            return trace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"No trace: '{path}' cannot be written ({ex.Message}).");
            return null;
        }
    }

    /// <summary>Records what changed in the frame just run.</summary>
    public void AfterFrame(EngineHost engine)
    {
        int frame = engine.Time.FrameCount;
        var input = engine.Input;
        string? now = engine.Scenes.ActiveScene?.Name;
        bool layoutChanged = false;
        if (now != scene)
        {
            scene = now;
            Line(frame, $"scene {now}");
            screens.Clear();
            buttons.Clear();
            layoutChanged = true;
        }
        for (int k = 1; k < 400; k++)
            if (input.RawKeyPressed((Key)k)) Line(frame, $"key {(Key)k}");
        for (int b = 0; b < 3; b++)
            if (input.RawMousePressed((MouseButton)b)) Line(frame, $"mouse {(MouseButton)b}");
        foreach (var button in clicked) Line(frame, $"click '{button.Owner.Name}'");
        clicked.Clear();
        layoutChanged |= Screens(engine, frame);
        if (layoutChanged || frame % 30 == 0) Buttons(engine, frame);

        if (engine.Time.TimeScale != timeScale)
        {
            timeScale = engine.Time.TimeScale;
            Line(frame, string.Create(CultureInfo.InvariantCulture, $"timescale {timeScale:0.###}"));
        }
        var display = engine.Display();
        if (display.Focused != focused) { focused = display.Focused; Line(frame, $"focused {(display.Focused ? "yes" : "no")}"); }
        if (display.CursorLocked != locked) { locked = display.CursorLocked; Line(frame, $"cursor {(display.CursorLocked ? "captured" : "free")}"); }
        View(frame);
        Ad(engine, frame);
        writer.Flush();
    }

    // The screens are the children of each canvas at the top of the scene (panels, dialogs, HUD parts).
    private bool Screens(EngineHost engine, int frame)
    {
        bool changed = false;
        var roots = engine.Scenes.ActiveScene?.Roots;
        if (roots is null) return false;
        foreach (var root in roots)
        {
            if (root.GetComponent<UiCanvas>() is null) continue;
            var t = root.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).Owner;
                bool shown = child.ActiveInHierarchy;
                if (screens.TryGetValue(child, out bool was) && was == shown) continue;
                bool known = screens.ContainsKey(child);
                screens[child] = shown;
                if (known || shown) Line(frame, $"{(shown ? "shown" : "hidden")} '{child.Name}'");
                changed = true;
            }
        }
        gone.Clear();
        foreach (var obj in screens.Keys) if (obj.IsDestroyed) gone.Add(obj);
        foreach (var obj in gone) screens.Remove(obj);
        return changed;
    }

    // Where each shown, clickable button is now, once per place.
    private void Buttons(EngineHost engine, int frame)
    {
        var ui = UiSystem.For(engine);
        var roots = engine.Scenes.ActiveScene?.Roots;
        if (roots is null) return;
        foreach (var root in roots)
        {
            found.Clear();
            root.GetComponentsInChildren(found);
            foreach (var button in found)
            {
                if (!button.Interactable || !button.IsActiveAndEnabled || !ui.TryGetLaidOutRect(button, out var r) || r.Width < 2f || r.Height < 2f) continue;
                // A pulsing button grows and shrinks about its centre: only a move is news.
                if (buttons.TryGetValue(button, out var was) && Vector2.Distance(was.Center, r.Center) < 2f) continue;
                buttons[button] = r;
                var c = r.Center;
                Line(frame, string.Create(CultureInfo.InvariantCulture, $"button '{button.Owner.Name}' {c.X:0} {c.Y:0} {r.Width:0} {r.Height:0}"));
            }
        }
    }

    // A full-screen advertisement sits on its own canvas above every scene; its close button is named as a button.
    private void Ad(EngineHost engine, int frame)
    {
        if (engine.GetService<AdSystem>() is not { } ads) return;
        var overlay = ads.Overlay;
        if (overlay.IsShowing != adShown)
        {
            adShown = overlay.IsShowing;
            Line(frame, adShown ? $"ad shown {overlay.Kind}" : "ad closed");
        }
        if (adShown && overlay.CloseButton is { } close && overlay.CanClose && overlay.TryGetScreenRect(close, out var r)
            && (!buttons.TryGetValue(close, out var was) || Vector2.Distance(was.Center, r.Center) >= 2f))
        {
            buttons[close] = r;
            var c = r.Center;
            Line(frame, string.Create(CultureInfo.InvariantCulture, $"button 'Ad Close' {c.X:0} {c.Y:0} {r.Width:0} {r.Height:0}"));
        }
    }

    private void View(int frame)
    {
        if (FirstPersonController.Instance is not { } player) { view = null; return; }
        var look = player.Owner.GetComponent<FirstPersonLook>();
        float yaw = player.Transform.EulerAngles.Y, pitch = look?.Pitch ?? 0f;
        if (view is { } v && MathF.Abs(v.Yaw - yaw) < 0.001f && MathF.Abs(v.Pitch - pitch) < 0.001f) return;
        view = (yaw, pitch);
        Line(frame, string.Create(CultureInfo.InvariantCulture, $"view {yaw:0.000} {pitch:0.000}"));
    }

    private void Line(int frame, string text)
    {
        writer.Write(frame.ToString(CultureInfo.InvariantCulture));
        writer.Write(' ');
        writer.WriteLine(text);
    }

    public void Dispose() => writer.Dispose();
}
