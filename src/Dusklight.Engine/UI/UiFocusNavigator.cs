using System.Numerics;

namespace Dusklight.Engine;

/// <summary>A widget that takes left and right while focused (a slider), instead of moving the focus.</summary>
public interface IUiAdjustable
{
    /// <summary>Steps the value by <paramref name="direction"/> (-1 or +1); false when it cannot move that way.</summary>
    bool Adjust(int direction);
}

/// <summary>
/// Moves a keyboard and gamepad focus across the buttons a click could reach (shown, interactable,
/// not covered by a panel): the D-pad, the left stick or the arrow keys move it to the nearest
/// button in that direction, the pad's South button or Enter clicks it, the pad's East button
/// reports a back press (<see cref="BackPressed"/>). A frame is drawn round the focused button while
/// the pad or keys are in use; moving the mouse hides it. It does nothing while the mouse is captured
/// for looking around (<see cref="DisplayService.CursorLocked"/>), while an input field takes typing,
/// or while <see cref="Suspended"/> (a key being captured).
/// </summary>
public sealed class UiFocusNavigator : IFrameSystem
{
    public const int HighlightSortOrder = 900_000;
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.15f;
    private const float Thickness = 4f;
    private const float Margin = 4f;

    private readonly EngineHost engine;
    private readonly UiSystem ui;
    private UiButton? focused;
    private Vector2 stickDirection;
    private double stickNextRepeat;
    private SceneObject? highlightRoot;
    private readonly UiImage?[] bars = new UiImage?[4];

    private UiFocusNavigator(EngineHost engine, UiSystem ui)
    {
        this.engine = engine;
        this.ui = ui;
    }

    /// <summary>Adds the navigator after the UI system (once; later calls return the same one).</summary>
    public static UiFocusNavigator Install(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<UiFocusNavigator>();
        if (existing is not null) return existing;
        var nav = new UiFocusNavigator(engine, UiSystem.For(engine));
        engine.AddService(nav);
        engine.AddSystem(FramePhase.Input, nav);
        return nav;
    }

    /// <summary>The focused button (also while the frame is hidden), if any.</summary>
    public UiButton? Focused => focused;

    /// <summary>The focus frame is drawn: the pad or the keys moved the focus since the mouse last moved.</summary>
    public bool HighlightShown { get; private set; }

    /// <summary>True in a frame in which the pad's East button asked to go back.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Stops navigating (while a key is being captured, say).</summary>
    public bool Suspended { get; set; }

    public UiColor HighlightColor { get; set; } = new(255, 210, 90);

    /// <summary>Focuses a button and shows the frame (null clears the focus).</summary>
    public void Focus(UiButton? button)
    {
        focused = button;
        HighlightShown = button is not null;
        PlaceHighlight();
    }

    void IFrameSystem.Step(EngineHost host)
    {
        BackPressed = false;
        var input = engine.Input;
        if (Suspended || ui.KeyboardCaptured || input.Blocked || engine.Display().CursorLocked)
        {
            HighlightShown = false;
            PlaceHighlight();
            return;
        }
        if (input.MouseDelta != Vector2.Zero || input.WasMousePressed(MouseButton.Left)) HighlightShown = false;
        if (input.WasPadPressed(GamepadButton.East)) BackPressed = true;

        bool valid = IsReachable(focused);
        var dir = ReadDirection(input);
        if (dir != Vector2.Zero)
        {
            // The first press shows where the focus is: the button under the mouse, else the first one.
            if (!HighlightShown || !valid) SetFocus(IsReachable(ui.HoveredButton) ? ui.HoveredButton : FirstReachable());
            else if (dir.Y == 0f && AdjustFocused((int)dir.X)) { }
            else if (Nearest(focused!, dir) is { } next) focused = next;
        }
        else if (HighlightShown && !valid)
        {
            // The focused button went away (its panel closed): carry on from the first one left.
            SetFocus(FirstReachable());
        }

        bool submit = input.WasPadPressed(GamepadButton.South) || input.WasKeyPressed(Key.Enter);
        if (submit)
        {
            if (HighlightShown && IsReachable(focused)) Click(focused!);
            else if (input.WasPadPressed(GamepadButton.South)) SetFocus(FirstReachable());
        }
        PlaceHighlight();
    }

    private void SetFocus(UiButton? button)
    {
        focused = button;
        HighlightShown = button is not null;
    }

    private Vector2 ReadDirection(InputState input)
    {
        if (input.WasPadPressed(GamepadButton.DPadUp) || input.WasKeyPressed(Key.Up)) return new Vector2(0, -1);
        if (input.WasPadPressed(GamepadButton.DPadDown) || input.WasKeyPressed(Key.Down)) return new Vector2(0, 1);
        if (input.WasPadPressed(GamepadButton.DPadLeft) || input.WasKeyPressed(Key.Left)) return new Vector2(-1, 0);
        if (input.WasPadPressed(GamepadButton.DPadRight) || input.WasKeyPressed(Key.Right)) return new Vector2(1, 0);

        // The stick: one step when pushed past half way, then repeats while held (on real time).
        float x = input.PadAxis(GamepadAxis.LeftX), y = input.PadAxis(GamepadAxis.LeftY);
        var stick = MathF.Abs(x) >= MathF.Abs(y)
            ? (MathF.Abs(x) > StickThreshold ? new Vector2(MathF.Sign(x), 0) : Vector2.Zero)
            : (MathF.Abs(y) > StickThreshold ? new Vector2(0, MathF.Sign(y)) : Vector2.Zero);
        double now = engine.Time.UnscaledTimeExact;
        if (stick == Vector2.Zero)
        {
            stickDirection = Vector2.Zero;
            return Vector2.Zero;
        }
        if (stick != stickDirection)
        {
            stickDirection = stick;
            stickNextRepeat = now + RepeatDelay;
            return stick;
        }
        if (now < stickNextRepeat) return Vector2.Zero;
        stickNextRepeat = now + RepeatInterval;
        return stick;
    }

    private bool AdjustFocused(int direction)
    {
        var list = focused!.Owner.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IUiAdjustable a || list[i] is Component { IsActiveAndEnabled: false }) continue;
            try { return a.Adjust(direction); }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, list[i]);
                return true;
            }
        }
        return false;
    }

    private void Click(UiButton button)
    {
        try { button.Click(); }
        catch (Exception ex) { engine.Log.Exception(ex, button); }
    }

    private bool IsReachable(UiButton? button)
    {
        if (button is null || button.IsDestroyed || !button.IsActiveAndEnabled || !button.Interactable) return false;
        if (!ui.TryGetLaidOutRect(button, out var rect) || rect.Width <= 1f || rect.Height <= 1f) return false;
        return ui.ButtonAt(rect.Center) == button;
    }

    /// <summary>The first button a click could reach, in drawing order (the scene's own order of its buttons).</summary>
    private UiButton? FirstReachable()
    {
        int n = ui.LaidOutCount;
        for (int i = 0; i < n; i++)
            if (ui.LaidOutWidget(i) is UiButton b && IsReachable(b)) return b;
        return null;
    }

    /// <summary>
    /// The reachable button nearest in a direction: its centre lies that way, and it scores the gap
    /// between the two rectangles along the direction plus three times the gap across it (zero when
    /// they overlap across), so the next button in a row or column wins over a closer one off to the side.
    /// </summary>
    private UiButton? Nearest(UiButton from, Vector2 dir)
    {
        if (!ui.TryGetLaidOutRect(from, out var r)) return null;
        var c = r.Center;
        bool vertical = dir.X == 0f;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        int n = ui.LaidOutCount;
        for (int i = 0; i < n; i++)
        {
            if (ui.LaidOutWidget(i) is not UiButton b || b == from) continue;
            var o = ui.LaidOutRect(i);
            var d = o.Center - c;
            if (d.X * dir.X + d.Y * dir.Y <= 1f) continue;
            float along = vertical
                ? (dir.Y > 0f ? o.Y - (r.Y + r.Height) : r.Y - (o.Y + o.Height))
                : (dir.X > 0f ? o.X - (r.X + r.Width) : r.X - (o.X + o.Width));
            float aside = vertical
                ? Math.Max(0f, Math.Max(o.X - (r.X + r.Width), r.X - (o.X + o.Width)))
                : Math.Max(0f, Math.Max(o.Y - (r.Y + r.Height), r.Y - (o.Y + o.Height)));
            float score = Math.Max(0f, along) + 3f * aside;
            if (score >= bestScore || !IsReachable(b)) continue;
            best = b;
            bestScore = score;
        }
        return best;
    }

    // ---- the frame round the focused button ----

    private void PlaceHighlight()
    {
        bool show = HighlightShown && focused is not null && ui.TryGetLaidOutRect(focused, out _);
        if (!show)
        {
            if (highlightRoot.IsAlive() && highlightRoot!.ActiveSelf) highlightRoot.SetActive(false);
            return;
        }
        EnsureHighlight();
        ui.TryGetLaidOutRect(focused!, out var r);
        float s = ui.Scale > 0f ? ui.Scale : 1f;
        var min = new Vector2(r.X, r.Y) / s - new Vector2(Margin + Thickness);
        var size = new Vector2(r.Width, r.Height) / s + new Vector2(2f * (Margin + Thickness));
        Bar(0, min, new Vector2(size.X, Thickness));
        Bar(1, new Vector2(min.X, min.Y + size.Y - Thickness), new Vector2(size.X, Thickness));
        Bar(2, min, new Vector2(Thickness, size.Y));
        Bar(3, new Vector2(min.X + size.X - Thickness, min.Y), new Vector2(Thickness, size.Y));
        if (!highlightRoot!.ActiveSelf) highlightRoot.SetActive(true);
    }

    private void Bar(int i, Vector2 topLeft, Vector2 size)
    {
        var bar = bars[i]!;
        bar.Offset = topLeft;
        bar.Size = size;
        bar.Color = HighlightColor;
    }

    private void EnsureHighlight()
    {
        if (highlightRoot.IsAlive()) return;
        highlightRoot = engine.CreateObject("Focus Highlight");
        highlightRoot.KeepAcrossScenes();
        highlightRoot.AddComponent<UiCanvas>().SortOrder = HighlightSortOrder;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = engine.CreateObject("Focus Highlight Bar", highlightRoot).AddComponent<UiImage>();
            bar.Anchor = Vector2.Zero;
            bar.Pivot = Vector2.Zero;
            bar.BlocksInput = false;
            bars[i] = bar;
        }
    }
}
