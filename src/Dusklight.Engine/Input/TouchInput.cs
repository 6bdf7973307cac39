namespace Dusklight.Engine;

/// <summary>
/// The game's input queries by key code and by named button, over keyboard, mouse and gamepad.
/// <list type="bullet">
/// <item>"Fire1": left mouse button, left Ctrl, or the gamepad's right trigger.</item>
/// <item>"Fire2": right mouse button, left Alt, or the gamepad's left trigger.</item>
/// <item>"Jump": Space or the gamepad's south button.</item>
/// <item>"Submit": Enter or the gamepad's south button.</item>
/// <item>"Cancel": Escape (the back key, code 27) or the gamepad's east button.</item>
/// </list>
/// Pressed queries are true only in the frame of the press. An unknown name is reported once in the
/// log and reads as not pressed. The primary pointer is the left mouse button.
/// </summary>
public sealed class TouchInput : IFrameSystem
{
    private const float TriggerThreshold = 0.5f;
    private readonly EngineHost engine;
    private readonly HashSet<string> reportedNames = new(StringComparer.Ordinal);
    private float lastRightTrigger, lastLeftTrigger;
    private bool rightTriggerPressed, leftTriggerPressed;

    private TouchInput(EngineHost engine) => this.engine = engine;

    public static TouchInput Install(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<TouchInput>();
        if (existing is not null) return existing;
        var touch = new TouchInput(engine);
        engine.AddService(touch);
        engine.AddSystem(FramePhase.Input, touch);
        return touch;
    }

    public static TouchInput For(EngineHost engine) => engine.GetService<TouchInput>() ?? Install(engine);

    private InputState State => engine.Input;

    void IFrameSystem.Step(EngineHost host)
    {
        // Triggers are axes on most pads: a press is the frame the pull crosses half way.
        float r = State.PadAxis(GamepadAxis.RightTrigger), l = State.PadAxis(GamepadAxis.LeftTrigger);
        rightTriggerPressed = r > TriggerThreshold && lastRightTrigger <= TriggerThreshold;
        leftTriggerPressed = l > TriggerThreshold && lastLeftTrigger <= TriggerThreshold;
        lastRightTrigger = r;
        lastLeftTrigger = l;
    }

    /// <summary>Whether the key with this code was pressed in this frame (27 is Escape, the back key).</summary>
    public bool GetKeyDown(int keyCode) => keyCode is > 0 and < 400 && State.WasKeyPressed((Key)keyCode);

    public bool GetKeyDown(Key key) => State.WasKeyPressed(key);
    public bool GetKey(Key key) => State.IsKeyDown(key);
    public bool GetKeyUp(Key key) => State.WasKeyReleased(key);

    /// <summary>The key of "Fire1" beside the left mouse button and the right trigger (the game may rebind it).</summary>
    public Key FireKey { get; set; } = Key.LeftControl;

    /// <summary>Whether the named button was pressed in this frame.</summary>
    public bool GetButtonDown(string buttonName)
    {
        var s = State;
        switch (buttonName)
        {
            case "Fire1": return s.WasMousePressed(MouseButton.Left) || s.WasKeyPressed(FireKey) || s.WasPadPressed(GamepadButton.RightTrigger) || (rightTriggerPressed && !s.Blocked);
            case "Fire2": return s.WasMousePressed(MouseButton.Right) || s.WasKeyPressed(Key.LeftAlt) || s.WasPadPressed(GamepadButton.LeftTrigger) || (leftTriggerPressed && !s.Blocked);
            case "Jump": return s.WasKeyPressed(Key.Space) || s.WasPadPressed(GamepadButton.South);
            case "Submit": return s.WasKeyPressed(Key.Enter) || s.WasPadPressed(GamepadButton.South);
            case "Cancel": return s.WasKeyPressed(Key.Escape) || s.WasPadPressed(GamepadButton.East);
            default: Unknown(buttonName); return false;
        }
    }

    /// <summary>Whether the named button is held in this frame.</summary>
    public bool GetButton(string buttonName)
    {
        var s = State;
        switch (buttonName)
        {
            case "Fire1": return s.IsMouseDown(MouseButton.Left) || s.IsKeyDown(FireKey) || s.IsPadDown(GamepadButton.RightTrigger) || s.PadAxis(GamepadAxis.RightTrigger) > TriggerThreshold;
            case "Fire2": return s.IsMouseDown(MouseButton.Right) || s.IsKeyDown(Key.LeftAlt) || s.IsPadDown(GamepadButton.LeftTrigger) || s.PadAxis(GamepadAxis.LeftTrigger) > TriggerThreshold;
            case "Jump": return s.IsKeyDown(Key.Space) || s.IsPadDown(GamepadButton.South);
            case "Submit": return s.IsKeyDown(Key.Enter) || s.IsPadDown(GamepadButton.South);
            case "Cancel": return s.IsKeyDown(Key.Escape) || s.IsPadDown(GamepadButton.East);
            default: Unknown(buttonName); return false;
        }
    }

    /// <summary>Whether a pointer button is held (0 is the primary pointer: the left mouse button); true on every frame it stays down.</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && State.IsMouseDown((MouseButton)button);

    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && State.WasMousePressed((MouseButton)button);

    /// <summary>Pointers down: 1 while the primary pointer is held, else 0.</summary>
    public int TouchCount => State.IsMouseDown(MouseButton.Left) ? 1 : 0;

    /// <summary>"Horizontal" and "Vertical" (-1..1, WASD, arrows, left stick), "Mouse X" and "Mouse Y" (this frame's mouse movement, +Y up).</summary>
    public float GetAxis(string axisName)
    {
        var s = State;
        switch (axisName)
        {
            case "Horizontal": return Combine(s.IsKeyDown(Key.D) || s.IsKeyDown(Key.Right), s.IsKeyDown(Key.A) || s.IsKeyDown(Key.Left), s.PadAxis(GamepadAxis.LeftX));
            case "Vertical": return Combine(s.IsKeyDown(Key.W) || s.IsKeyDown(Key.Up), s.IsKeyDown(Key.S) || s.IsKeyDown(Key.Down), -s.PadAxis(GamepadAxis.LeftY));
            case "Mouse X": return s.Blocked ? 0f : s.MouseDelta.X;
            case "Mouse Y": return s.Blocked ? 0f : -s.MouseDelta.Y;
            default: Unknown(axisName); return 0f;
        }
    }

    private static float Combine(bool positive, bool negative, float stick)
    {
        float keys = (positive ? 1f : 0f) - (negative ? 1f : 0f);
        return keys != 0f ? keys : stick;
    }

    private void Unknown(string? name)
    {
        if (reportedNames.Add(name ?? "")) engine.Log.Error($"Input name '{name}' is not set up; it reads as not pressed.");
    }
}
