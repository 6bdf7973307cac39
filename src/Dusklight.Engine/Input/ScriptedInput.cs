using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Plays an <see cref="InputScript"/> frame by frame, optionally over a real device. The device
/// (when given) is read first into a scratch state; what the script holds down is then combined
/// with it (a key is down when either holds it), so held script keys survive a device that rewrites
/// every key each frame and edges stay right. The mouse stands where the script last put it until
/// the real mouse moves. Without a device the replay is exact.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private const int KeySlots = 400;
    private readonly IInputBackend? device;
    private readonly InputState scratch = new();
    private readonly bool[] keys = new bool[KeySlots];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] pad = new bool[16];
    private readonly float[] axes = new float[6];
    private readonly bool[] axisSet = new bool[6];
    private int next;
    private bool scriptMouseSet;
    private Vector2 scriptMouse;
    private Vector2 lastDeviceMouse;
    private bool deviceMouseMoved;

    public ScriptedInput(InputScript script, IInputBackend? device = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        Script = script;
        this.device = device;
    }

    public InputScript Script { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>True once every event of the script has been played.</summary>
    public bool Finished => next >= Script.Events.Length && Frame >= Script.Length;

    public void Poll(InputState state, EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(engine);
        scratch.BeginFrame();
        device?.Poll(scratch, engine);
        var ui = engine.GetService<UiSystem>();
        Vector2 look = Vector2.Zero;
        float scroll = 0f;
        var events = Script.Events;
        int typedFrom = -1, typedTo = -1;
        while (next < events.Length && events[next].Frame <= Frame)
        {
            ref readonly var e = ref events[next];
            switch (e.Op)
            {
                case ScriptOp.KeyDown: keys[e.Code] = true; break;
                case ScriptOp.KeyUp: keys[e.Code] = false; break;
                case ScriptOp.MouseDown: mouse[e.Code] = true; break;
                case ScriptOp.MouseUp: mouse[e.Code] = false; break;
                case ScriptOp.PadDown: pad[e.Code] = true; break;
                case ScriptOp.PadUp: pad[e.Code] = false; break;
                case ScriptOp.Axis: axes[e.Code] = e.Value.X; axisSet[e.Code] = true; break;
                case ScriptOp.Look: look += e.Value; break;
                case ScriptOp.Scroll: scroll += e.Value.X; break;
                case ScriptOp.MouseMove:
                    scriptMouse = ui?.CanvasToWindow(e.Value) ?? e.Value;
                    scriptMouseSet = true;
                    deviceMouseMoved = false;
                    break;
                case ScriptOp.Type:
                    if (typedFrom < 0) typedFrom = next;
                    typedTo = next;
                    break;
                case ScriptOp.Press:
                    if (ui is not null && WidgetCentre(engine, ui, e.Text!) is { } centre)
                    {
                        scriptMouse = centre;
                        scriptMouseSet = true;
                        deviceMouseMoved = false;
                        mouse[e.Code] = true;
                    }
                    else engine.Log.Warning($"Input script line {e.Line}: there is no shown widget named '{e.Text}' to press.");
                    break;
            }
            next++;
        }
        Frame++;
        Merge(state, look, scroll, typedFrom, typedTo);
    }

    /// <summary>The middle of the named object's widget in window pixels, if it is shown under a canvas.</summary>
    private static Vector2? WidgetCentre(EngineHost engine, UiSystem ui, string name)
    {
        var obj = engine.Find(name);
        if (obj is null || !obj.ActiveInHierarchy) return null;
        foreach (var c in obj.Components)
            if (c is Widget w && ui.TryGetScreenRect(w, out var r)) return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        return null;
    }

    private void Merge(InputState state, Vector2 look, float scroll, int typedFrom, int typedTo)
    {
        for (int k = 1; k < KeySlots; k++) state.SetKey((Key)k, keys[k] || scratch.IsKeyDown((Key)k));
        for (int b = 0; b < mouse.Length; b++) state.SetMouseButton((MouseButton)b, mouse[b] || scratch.IsMouseDown((MouseButton)b));
        for (int b = 0; b < pad.Length; b++) state.SetPadButton((GamepadButton)b, pad[b] || scratch.IsPadDown((GamepadButton)b));
        for (int a = 0; a < axes.Length; a++)
        {
            float real = scratch.PadAxis((GamepadAxis)a);
            state.SetPadAxis((GamepadAxis)a, axisSet[a] && (axes[a] != 0f || real == 0f) ? axes[a] : real);
        }
        state.GamepadConnected = scratch.GamepadConnected || Array.IndexOf(axisSet, true) >= 0;

        var deviceMouse = scratch.MousePosition;
        if (device is not null && deviceMouse != lastDeviceMouse) deviceMouseMoved = true;
        lastDeviceMouse = deviceMouse;
        state.SetMousePosition(scriptMouseSet && !deviceMouseMoved ? scriptMouse : device is not null ? deviceMouse : state.MousePosition);
        state.AddMouseDelta(scratch.MouseDelta + look);
        state.AddScroll(scratch.Scroll + scroll);
        foreach (char c in scratch.Typed) state.AddTyped(c);
        if (typedFrom < 0) return;
        var events = Script.Events;
        for (int i = typedFrom; i <= typedTo; i++)
        {
            if (events[i].Op != ScriptOp.Type) continue;
            foreach (char c in events[i].Text!) state.AddTyped(c);
        }
    }
}
