/*
 * Checks what TouchInput reports to a component that queries it in its own frame callback. Setup
 * builds a host with a Probe, whose Seen list gains an entry such as "fire@11" for each query that
 * answers true. A test notes the frame count, injects input, steps the host and compares the list
 * with frames counted from there. The last test queries the host's Touch directly instead.
 */
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Input;

public class TouchInputTests
{
    /// <summary>Records what the queries say each frame, as game code would read them.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Seen = [];
        protected override void OnFrame()
        {
            var t = TouchInput.For(Engine);
            if (t.GetKeyDown(27)) Seen.Add("back@" + Time.FrameCount);
            if (t.GetButtonDown("Fire1")) Seen.Add("fire@" + Time.FrameCount);
            if (t.GetMouseButton(0)) Seen.Add("held@" + Time.FrameCount);
        }
    }

    private static (TestHost, Probe) Setup()
    {
        var host = new TestHost();
        Probe? p = null;
        host.LoadFixture(b => p = b.Create("Probe").AddComponent<Probe>());
        // This frame runs before a test injects anything, so input set afterwards is first read in
        // frame f + 1.
        host.Step();
        return (host, p!);
    }

    [Fact]
    public void Back_key_is_escape_and_reads_pressed_only_in_its_frame()
    {
        var (host, p) = Setup();
        using var _ = host;
        int f = host.Time.FrameCount;
        host.Input.Hold(Key.Escape);
        host.Step(3);
        // Escape stays held for three frames, yet with f = 10 the whole list must be back@11, with
        // nothing for 12 or 13.
        Assert.Equal([$"back@{f + 1}"], p.Seen);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("ctrl")]
    [InlineData("padbutton")]
    [InlineData("trigger")]
    public void Fire1_comes_from_mouse_ctrl_or_the_right_trigger(string source)
    {
        var (host, p) = Setup();
        using var _ = host;
        int f = host.Time.FrameCount;
        switch (source)
        {
            case "mouse": host.Input.HoldMouse(MouseButton.Left); break;
            case "ctrl": host.Input.Hold(Key.LeftControl); break;
            case "padbutton": host.Input.Pad(GamepadButton.RightTrigger, true); break;
            case "trigger": host.Input.Axis(GamepadAxis.RightTrigger, 1f); break;
        }
        host.Step(3);
        Assert.Contains($"fire@{f + 1}", p.Seen);
        // The list is searched rather than compared whole because the mouse case also adds held@
        // entries.
        Assert.DoesNotContain($"fire@{f + 2}", p.Seen);
    }

    [Fact]
    public void Primary_pointer_reads_held_on_every_frame_it_stays_down()
    {
        var (host, p) = Setup();
        using var _ = host;
        int f = host.Time.FrameCount;
        host.Input.HoldMouse(MouseButton.Left);
        host.Step(3);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step(2);
        Assert.Equal([$"fire@{f + 1}", $"held@{f + 1}", $"held@{f + 2}", $"held@{f + 3}"], p.Seen);
    }

    [Fact]
    public void An_unknown_button_name_is_reported_once_and_reads_as_not_pressed()
    {
        using var host = new TestHost();
        host.Input.Hold(Key.Space);
        host.Step();
        Assert.False(host.Touch.GetButtonDown("Fire9"));
        Assert.False(host.Touch.GetButton("Fire9"));
        // Space is held, so Jump answering true shows that input was live while Fire9 read as not
        // pressed.
        Assert.True(host.Touch.GetButtonDown("Jump"));
        Assert.Equal(1, host.CountLog("Input name 'Fire9' is not set up; it reads as not pressed."));
    }
}
