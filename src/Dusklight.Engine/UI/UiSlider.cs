namespace Dusklight.Engine;

/// <summary>
/// A horizontal slider over a value range, snapped to <see cref="Step"/>. It sits on an object whose
/// <see cref="Button"/> takes the pointer (and the keyboard or gamepad focus): pressing on it and
/// dragging sets the value from the pointer's position along <see cref="Track"/>; the mouse wheel over
/// it, and left and right while it has the focus, move it one step. <see cref="Fill"/> (a horizontal
/// fill image over the track) and <see cref="Knob"/> (a child of the track, anchored to its centre)
/// show the value.
/// </summary>
public sealed class UiSlider : Behaviour, IUiAdjustable
{
    private float value;
    private bool dragging;

    public float Min;
    public float Max = 1f;

    /// <summary>Values snap to Min + k * Step (no snapping at 0 or less).</summary>
    public float Step = 0.05f;

    public UiImage? Track;
    public UiImage? Fill;
    public UiImage? Knob;
    public UiButton? Button;

    /// <summary>Raised with the new value when the player moves the slider (not when code sets <see cref="Value"/>).</summary>
    public event Action<float>? ValueChanged;

    public bool Dragging => dragging;

    /// <summary>The value; setting it from code clamps and snaps it and raises nothing.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = Snap(value);
            Show();
        }
    }

    /// <summary>Where the value stands in the range, 0..1.</summary>
    public float Normalized => Max > Min ? (value - Min) / (Max - Min) : 0f;

    public bool Adjust(int direction)
    {
        float step = Step > 0f ? Step : (Max - Min) / 20f;
        return Move(value + Math.Sign(direction) * step);
    }

    /// <summary>Sets the value as the player would (raising <see cref="ValueChanged"/> when it changes); false when it stays.</summary>
    public bool Move(float to)
    {
        float snapped = Snap(to);
        if (snapped == value) return false;
        value = snapped;
        Show();
        try { ValueChanged?.Invoke(value); }
        catch (Exception ex) { Log.Exception(ex, this); }
        return true;
    }

    protected override void OnEnabled() => Show();

    protected override void OnFrame()
    {
        var ui = Engine.GetService<UiSystem>();
        if (ui is null || Button is null) return;
        var input = Engine.Input;
        if (input.WasMousePressed(MouseButton.Left) && ui.HoveredButton == Button) dragging = true;
        if (dragging)
        {
            if (!input.IsMouseDown(MouseButton.Left)) dragging = false;
            else if (Track is not null && ui.TryGetLaidOutRect(Track, out var r) && r.Width > 0f)
                Move(Min + Math.Clamp((input.MousePosition.X - r.X) / r.Width, 0f, 1f) * (Max - Min));
        }
        else if (input.Scroll != 0f && ui.HoveredButton == Button)
        {
            Adjust(input.Scroll > 0f ? 1 : -1);
        }
    }

    private float Snap(float v)
    {
        if (!float.IsFinite(v)) return value;
        float lo = Math.Min(Min, Max), hi = Math.Max(Min, Max);
        v = Math.Clamp(v, lo, hi);
        if (Step > 0f)
        {
            v = lo + MathF.Round((v - lo) / Step) * Step;
            v = Math.Clamp(v, lo, hi);
            // Keep decimal steps tidy (0.15, not 0.15000001).
            v = MathF.Round(v * 10000f) / 10000f;
        }
        return v;
    }

    private void Show()
    {
        float t = Normalized;
        if (Fill is not null) Fill.FillAmount = t;
        if (Knob is not null && Track is not null) Knob.Offset = new System.Numerics.Vector2((t - 0.5f) * Track.Size.X, Knob.Offset.Y);
    }
}
