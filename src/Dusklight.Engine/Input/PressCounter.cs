namespace Dusklight.Engine;

/// <summary>
/// Presses a device reported between two polls, handed to the game so that none is lost. A device's
/// "is it down now" alone misses a press whose release came before the next poll (a quick key tap, a
/// touchpad's tap-to-click); the device's queue of presses does not. Each frame shows at most one
/// press and one release per key or button: a press and its release in one frame read as pressed and
/// released in that frame (a click, a key's "down" once), further presses wait for the next frames,
/// and a control held down when its new press arrives is released first.
/// </summary>
public sealed class PressCounter
{
    // More quick presses than this in one frame are a stuck device, not a player.
    private const byte MaxPending = 4;
    private readonly byte[] pending;

    public PressCounter(int slots) => pending = new byte[slots];

    /// <summary>The device reported a press of <paramref name="slot"/> since the last poll.</summary>
    public void Count(int slot)
    {
        if ((uint)slot < (uint)pending.Length && pending[slot] < MaxPending) pending[slot]++;
    }

    /// <summary>Whether presses of <paramref name="slot"/> still wait to be shown.</summary>
    public bool Pending(int slot) => (uint)slot < (uint)pending.Length && pending[slot] > 0;

    /// <summary>
    /// This frame's down state for a slot shown down as <paramref name="shownDown"/>, with the device's
    /// own state <paramref name="deviceDown"/>: <paramref name="first"/> is applied, then
    /// <paramref name="second"/> when it has a value (a press and its release in one frame).
    /// </summary>
    public void Next(int slot, bool shownDown, bool deviceDown, out bool first, out bool? second)
    {
        second = null;
        if (!Pending(slot))
        {
            first = deviceDown;
            return;
        }
        if (shownDown)
        {
            // Held, then pressed again: the release shows now, the new press next frame.
            first = false;
            return;
        }
        pending[slot]--;
        first = true;
        if (pending[slot] > 0 || !deviceDown) second = false;
    }

    /// <summary>Applies this frame's state of a key (see <see cref="Next"/>).</summary>
    public void ApplyKey(InputState state, Key key, bool deviceDown)
    {
        Next((int)key, state.RawKeyDown(key), deviceDown, out bool first, out bool? second);
        state.SetKey(key, first);
        if (second is { } then) state.SetKey(key, then);
    }

    /// <summary>Applies this frame's state of a mouse button (see <see cref="Next"/>).</summary>
    public void ApplyMouse(InputState state, MouseButton button, bool deviceDown)
    {
        Next((int)button, state.RawMouseDown(button), deviceDown, out bool first, out bool? second);
        state.SetMouseButton(button, first);
        if (second is { } then) state.SetMouseButton(button, then);
    }

    /// <summary>Forgets every waiting press (the window lost the keyboard).</summary>
    public void Clear() => Array.Clear(pending);
}
