using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Input from code: tests and scripts queue changes, which take effect at the next frame's poll.
/// A tap (<see cref="Tap"/>) is down for one frame and up the next.
/// </summary>
public sealed class HeadlessInput : IInputBackend
{
    private readonly List<Action<InputState>> queued = [];
    private readonly List<Action<InputState>> nextFrame = [];

    public void Poll(InputState state, EngineHost engine)
    {
        foreach (var a in queued) a(state);
        queued.Clear();
        queued.AddRange(nextFrame);
        nextFrame.Clear();
    }

    public void Hold(Key key) => queued.Add(s => s.SetKey(key, true));
    public void Release(Key key) => queued.Add(s => s.SetKey(key, false));

    /// <summary>Pressed in the next frame, released in the one after.</summary>
    public void Tap(Key key)
    {
        Hold(key);
        nextFrame.Add(s => s.SetKey(key, false));
    }

    /// <summary>Pressed and released within the next frame, as a quick tap reaches a window between two polls.</summary>
    public void QuickTap(Key key) => queued.Add(s => { s.SetKey(key, true); s.SetKey(key, false); });

    /// <summary>A click whose press and release both fall within the next frame.</summary>
    public void QuickClick(Vector2 position, MouseButton b = MouseButton.Left) =>
        queued.Add(s => { s.SetMousePosition(position); s.SetMouseButton(b, true); s.SetMouseButton(b, false); });

    public void HoldMouse(MouseButton b) => queued.Add(s => s.SetMouseButton(b, true));
    public void ReleaseMouse(MouseButton b) => queued.Add(s => s.SetMouseButton(b, false));

    public void Click(Vector2 position, MouseButton b = MouseButton.Left)
    {
        queued.Add(s => { s.SetMousePosition(position); s.SetMouseButton(b, true); });
        nextFrame.Add(s => s.SetMouseButton(b, false));
    }

    public void MoveMouse(Vector2 position) => queued.Add(s => s.SetMousePosition(position));
    public void Look(Vector2 delta) => queued.Add(s => s.AddMouseDelta(delta));
    public void Type(string text) => queued.Add(s => { foreach (var c in text) s.AddTyped(c); });
    public void Pad(GamepadButton b, bool down) => queued.Add(s => s.SetPadButton(b, down));
    public void Axis(GamepadAxis a, float value) => queued.Add(s => s.SetPadAxis(a, value));

    /// <summary>Any change expressed directly (for script players).</summary>
    public void Enqueue(Action<InputState> change) => queued.Add(change);
}
