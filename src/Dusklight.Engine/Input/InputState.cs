using System.Numerics;

namespace Dusklight.Engine;

/// <summary>Where raw input comes from: the window (desktop) or a script (tests, replays).</summary>
public interface IInputBackend
{
    /// <summary>Writes this frame's input into <paramref name="state"/>.</summary>
    void Poll(InputState state, EngineHost engine);
}

/// <summary>
/// This frame's input: keys, mouse (in window pixels; the UI maps them to its canvas), gamepad and typed text. Down is the held
/// state; pressed and released are true only in the frame of the change.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 400;
    private readonly bool[] keyDown = new bool[KeySlots];
    private readonly bool[] keyPressed = new bool[KeySlots];
    private readonly bool[] keyReleased = new bool[KeySlots];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    // Presses an overlay used up: hidden from the game until the control is pressed anew.
    private readonly bool[] keyConsumed = new bool[KeySlots];
    private readonly bool[] mouseConsumed = new bool[3];
    private readonly bool[] padDown = new bool[16];
    private readonly bool[] padPressed = new bool[16];
    private readonly float[] padAxes = new float[6];
    private readonly char[] typed = new char[64];

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float Scroll { get; private set; }
    public bool GamepadConnected { get; set; }

    /// <summary>When true (a full-screen overlay has the input), game code sees nothing pressed.</summary>
    public bool Blocked { get; set; }

    public int TypedCount { get; private set; }
    public ReadOnlySpan<char> Typed => typed.AsSpan(0, TypedCount);

    public bool IsKeyDown(Key key) => Seen(key) && keyDown[(int)key];
    public bool WasKeyPressed(Key key) => Seen(key) && keyPressed[(int)key];
    public bool WasKeyReleased(Key key) => Seen(key) && keyReleased[(int)key];

    public bool IsMouseDown(MouseButton b) => !Blocked && !mouseConsumed[(int)b] && mouseDown[(int)b];
    public bool WasMousePressed(MouseButton b) => !Blocked && !mouseConsumed[(int)b] && mousePressed[(int)b];
    public bool WasMouseReleased(MouseButton b) => !Blocked && !mouseConsumed[(int)b] && mouseReleased[(int)b];

    private bool Seen(Key key) => !Blocked && Valid(key) && !keyConsumed[(int)key];

    /// <summary>
    /// An overlay acted on this press of <paramref name="key"/>: the game sees neither it, nor the key
    /// held, nor its release, even once the overlay is gone; the key's next press reaches the game.
    /// </summary>
    public void Consume(Key key)
    {
        if (Valid(key)) keyConsumed[(int)key] = true;
    }

    /// <summary>As <see cref="Consume(Key)"/>, for a mouse button.</summary>
    public void Consume(MouseButton b) => mouseConsumed[(int)b] = true;

    public bool IsPadDown(GamepadButton b) => !Blocked && padDown[(int)b];
    public bool WasPadPressed(GamepadButton b) => !Blocked && padPressed[(int)b];
    public float PadAxis(GamepadAxis a) => Blocked ? 0f : padAxes[(int)a];

    /// <summary>The raw state, seen even while <see cref="Blocked"/> (the overlay that blocks uses it).</summary>
    public bool RawKeyPressed(Key key) => Valid(key) && keyPressed[(int)key];
    public bool RawKeyDown(Key key) => Valid(key) && keyDown[(int)key];
    public bool RawMousePressed(MouseButton b) => mousePressed[(int)b];
    public bool RawMouseDown(MouseButton b) => mouseDown[(int)b];

    internal void BeginFrame()
    {
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        Array.Clear(padPressed);
        MouseDelta = Vector2.Zero;
        Scroll = 0f;
        TypedCount = 0;
    }

    // ---- written by backends ----

    public void SetKey(Key key, bool down)
    {
        if (!Valid(key)) return;
        int k = (int)key;
        if (down && !keyDown[k])
        {
            keyPressed[k] = true;
            keyConsumed[k] = false;
        }
        if (!down && keyDown[k]) keyReleased[k] = true;
        keyDown[k] = down;
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !mouseDown[i])
        {
            mousePressed[i] = true;
            mouseConsumed[i] = false;
        }
        if (!down && mouseDown[i]) mouseReleased[i] = true;
        mouseDown[i] = down;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;
    public void AddMouseDelta(Vector2 delta) => MouseDelta += delta;
    public void AddScroll(float amount) => Scroll += amount;

    public void SetPadButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (down && !padDown[i]) padPressed[i] = true;
        padDown[i] = down;
    }

    public void SetPadAxis(GamepadAxis a, float value) => padAxes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void AddTyped(char c)
    {
        if (TypedCount < typed.Length) typed[TypedCount++] = c;
    }

    public void ReleaseAll()
    {
        for (int k = 0; k < KeySlots; k++) SetKey((Key)k, false);
        for (int b = 0; b < 3; b++) SetMouseButton((MouseButton)b, false);
        for (int b = 0; b < padDown.Length; b++) padDown[b] = false;
        Array.Clear(padAxes);
    }

    private static bool Valid(Key key) => (int)key is > 0 and < KeySlots;
}
