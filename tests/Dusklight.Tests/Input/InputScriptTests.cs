/*
 * Tests the text format for input scripts from parsing to playback. InputScript.Parse turns lines
 * into events that each carry a frame: wait moves the frame on, other commands add events at the
 * current frame, and taps and clicks put their release one frame later. ScriptedInput feeds those
 * events to the engine as its input backend, alone or laid over a HeadlessInput. The replay tests
 * record each frame with Tape and compare the text with Expected, so Sample, the leading wait 1
 * and the fixture's one frame must stay in step.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Holds a comment, an indented line and a lower-case key name, which the parser must accept.
    /// The waits add up to 8, so the last commands fall in frame 8.
    /// </summary>
    private const string Sample = """
        # open the menu, click, type a name
        wait 2
        key tap Escape
        mouse move 640 360
        wait 1
        click 100 50
        wait 3
        key down w
          type Ann Lee
        wait 2
        key up W
        pad tap South
        axis RightTrigger 0.75
        look 3 -4
        """;

    [Fact]
    public void A_good_script_is_read_into_frames_in_written_order()
    {
        var s = InputScript.Parse(Sample, "menu.txt");
        var got = new List<string>();
        foreach (var e in s.Events) got.Add($"{e.Frame}:{e.Op}:{e.Code}:{e.Value.X},{e.Value.Y}:{e.Text}");
        // A tap's release goes before what later lines put in the same frame: Escape goes up in
        // frame 3 ahead of the click's events.
        Assert.Equal(
        [
            "2:KeyDown:27:0,0:", "2:MouseMove:0:640,360:",
            "3:KeyUp:27:0,0:", "3:MouseMove:0:100,50:", "3:MouseDown:0:0,0:",
            "4:MouseUp:0:0,0:",
            "6:KeyDown:87:0,0:", "6:Type:0:0,0:Ann Lee",
            "8:KeyUp:87:0,0:", "8:PadDown:0:0,0:", "8:Axis:5:0.75,0:", "8:Look:0:3,-4:",
            "9:PadUp:0:0,0:",
        ], got);
        // Length is one past the last event's frame: the South button lets go in frame 9, which
        // makes 10.
        Assert.Equal(10, s.Length);
    }

    [Theory]
    [InlineData("wait x", "line 1: 'x' is not a frame count")]
    [InlineData("wait -3", "line 1: '-3' is not a frame count")]
    [InlineData("wait", "line 1: 'wait' takes one whole number of frames")]
    [InlineData("\n\nkey down Foo", "line 3: unknown key 'Foo'")]
    [InlineData("key press A", "line 1: expected down, up or tap after 'key', not 'press'")]
    [InlineData("mouse move 10", "line 1: 'mouse move' takes two numbers X Y")]
    [InlineData("mouse move 10 NaN", "line 1: 'mouse move' takes two numbers X Y")]
    [InlineData("click 1 2 thumb", "line 1: unknown mouse button 'thumb'")]
    [InlineData("jump", "line 1: unknown command 'jump'")]
    [InlineData("type", "line 1: 'type' needs the text to type after it")]
    [InlineData("axis RightTrigger 2", "line 1: '2' is not a value from -1 to 1")]
    [InlineData("pad down Banana", "line 1: unknown gamepad button 'Banana'")]
    [InlineData("key down 999", "line 1: unknown key '999'")]
    [InlineData("press", "line 1: 'press' needs the name of the object to click after it")]
    public void A_bad_line_is_reported_with_its_number_and_the_fault(string text, string expected)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "bad.txt"));
        Assert.Single(ex.Errors);
        Assert.Contains("bad.txt " + expected, ex.Errors[0], StringComparison.Ordinal);
        Assert.Contains("bad.txt", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_bad_line_is_listed_and_a_missing_file_is_a_clear_error()
    {
        Assert.False(InputScript.TryParse("wait 1\nfoo\nkey down A\nkey down Nope\n", "s", out _, out var errors));
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("s line 2:", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("s line 4:", errors[1], StringComparison.Ordinal);
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/dir/replay.txt"));
        Assert.Contains("Cannot read input script '/nonexistent/dir/replay.txt'", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("a link to /dev/urandom")]
    [InlineData("a pipe")]
    [InlineData("a file over the limit")]
    public async Task A_script_that_is_not_a_plain_file_of_a_sensible_size_is_refused_without_reading_it(string kind)
    {
        // The cases need Linux device files and pipes, so elsewhere the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("dusklight-script-").FullName;
        try
        {
            string path = Path.Combine(dir, "replay.txt");
            switch (kind)
            {
                case "/dev/zero": path = kind; break;
                case "a link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
                case "a pipe":
                    using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } })!) p.WaitForExit();
                    break;
                default:
                    using (var w = File.CreateText(path))
                        while (w.BaseStream.Length <= InputScript.MaxFileBytes) w.Write("wait 0\nkey tap A\n");
                    break;
            }
            // Loading gets a task of its own because opening a pipe that has no writer can block
            // for good, and reading /dev/zero never ends.
            var loading = Task.Run(() =>
            {
                // The counter belongs to one thread, so both readings have to be taken inside the
                // task, around the load.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var ex = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
                return (ex, Allocated: GC.GetAllocatedBytesForCurrentThread() - before);
            });
            // WhenAny returns whichever task finishes first, so getting the delay back means the
            // load hung; the test then fails after 20 seconds instead of waiting on.
            Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(20))) == loading, $"Loading a script that is {kind} did not come back.");
            var (error, allocated) = await loading;
            Assert.True(allocated < 4 * InputScript.MaxFileBytes, $"Loading a script that is {kind} allocated {allocated} bytes.");
            Assert.Contains(kind == "a file over the limit" ? "longer than the" : "not a regular file", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("\u001b[2J\u001b[31mwake up")]
    [InlineData("jump \u0007\u0007\u0007 \u202Eevil")]
    [InlineData("a very long line")]
    [InlineData("key down \u0000\u0001 and far too much after it")]
    public void What_an_error_quotes_of_a_bad_line_is_short_and_holds_no_control_characters(string line)
    {
        // Attribute arguments must be constants, so the long line is built here, 1,000,005
        // characters with its command.
        if (line == "a very long line") line = "jump " + new string('x', 1_000_000);
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(line + "\n" + line + "\n", "bad.txt"));
        Assert.Equal(2, ex.Errors.Count);
        foreach (var error in ex.Errors)
        {
            Assert.True(error.Length < 400, $"The error is {error.Length} characters long.");
            // U+202E turns the reading direction of text but is no control character to
            // char.IsControl, so it is tested on its own.
            Assert.DoesNotContain(error, c => char.IsControl(c) || c == '\u202E');
        }
        Assert.True(ex.Message.Length < 1000);
        // Line breaks are allowed in the whole message, though not within one error.
        Assert.DoesNotContain(ex.Message, c => (char.IsControl(c) && c != '\n' && c != '\r') || c == '\u202E');
    }

    /// <summary>
    /// The limit is 100,000,000 frames, which 11 waits pass with 110,000,000. The other counts
    /// reach 2,150,000,000 and 3,000,000,000, beyond the 2,147,483,647 an int can hold, so a plain
    /// int sum would wrap negative and slip under the limit.
    /// </summary>
    [Theory]
    [InlineData(11, 10_000_000)]
    [InlineData(215, 10_000_000)]
    [InlineData(300, 10_000_000)]
    public void Waits_that_add_up_past_what_a_script_may_span_are_refused(int lines, int frames)
    {
        string text = string.Concat(Enumerable.Repeat($"wait {frames}\n", lines)) + "key tap A\n";
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "long.txt"));
        Assert.Contains("add up to more than", ex.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_script_within_the_limit_keeps_its_frames_in_order()
    {
        // Ten waits land exactly on MaxFrames, which is still allowed.
        var s = InputScript.Parse(string.Concat(Enumerable.Repeat("wait 10000000\n", 10)) + "key tap A\n");
        Assert.Equal(InputScript.MaxFrames + 2, s.Length); // the tap lets go in the frame after
        Assert.Equal(InputScript.MaxFrames, s.Events[0].Frame);
    }

    [Fact]
    public void A_file_of_nothing_but_bad_lines_stops_being_read_after_a_thousand_errors()
    {
        Assert.False(InputScript.TryParse(string.Concat(Enumerable.Repeat("jump\n", 100_000)), "junk.txt", out _, out var errors));
        // A thousand errors plus one closing note, which bounds the list however long the file is.
        Assert.Equal(1001, errors.Count);
        Assert.Contains("reading stopped", errors[^1], StringComparison.Ordinal);
    }

    /// <summary>Writes what the input state holds each frame.</summary>
    private sealed class Tape : Behaviour
    {
        public readonly List<string> Frames = [];
        protected override void OnFrame()
        {
            // The order of these checks fixes the order of the words, and Expected relies on it. A
            // plus sign marks a press edge: W means held, W+ means pressed in this very frame.
            var i = Engine.Input;
            var parts = new List<string>();
            if (i.WasKeyPressed(Key.Escape)) parts.Add("esc+");
            if (i.IsKeyDown(Key.W)) parts.Add("W");
            if (i.WasKeyPressed(Key.W)) parts.Add("W+");
            if (i.WasMousePressed(MouseButton.Left)) parts.Add($"click({i.MousePosition.X},{i.MousePosition.Y})");
            if (i.WasMouseReleased(MouseButton.Left)) parts.Add("release");
            if (i.TypedCount > 0) parts.Add("typed:" + new string(i.Typed));
            if (i.WasPadPressed(GamepadButton.South)) parts.Add("south+");
            if (i.MouseDelta != Vector2.Zero) parts.Add($"look({i.MouseDelta.X},{i.MouseDelta.Y})");
            Frames.Add(string.Join(" ", parts));
        }
    }

    /// <summary>
    /// Runs 12 frames on the given backend and returns one text for each. The tape is cleared
    /// because loading the fixture already ran a frame, so index 0 is script frame 1. The during
    /// action comes before the first recorded frame and can hold device keys.
    /// </summary>
    private static List<string> Replay(Func<HeadlessInput, IInputBackend> backend, Action<TestHost>? during = null)
    {
        var script = InputScript.Parse(Sample);
        using var host = new TestHost(inputBackend: backend);
        Tape? tape = null;
        host.LoadFixture(b => tape = b.Create("Tape").AddComponent<Tape>());
        tape!.Frames.Clear();
        during?.Invoke(host);
        host.Step(12);
        return tape.Frames;
    }

    /// <summary>
    /// Index n is frame n of Sample, because the wait 1 put before it makes up for the frame spent
    /// on loading. The mouse move in frame 2 leaves no look entry, as setting a position adds no
    /// MouseDelta.
    /// </summary>
    private static readonly string[] Expected =
    [
        "", "", "esc+", "click(100,50)", "release", "", "W W+ typed:Ann Lee", "W", "south+ look(3,-4)", "", "", "",
    ];

    [Fact]
    public void A_replay_plays_each_event_in_its_frame()
    {
        // The fixture load runs one frame of the script (frame 0, which is empty).
        ScriptedInput? player = null;
        var frames = Replay(_ => player = new ScriptedInput(InputScript.Parse("wait 1\n" + Sample)));
        Assert.Equal(Expected, frames);
        Assert.True(player!.Finished);
        // Run twice: the same frames.
        Assert.Equal(frames, Replay(_ => new ScriptedInput(InputScript.Parse("wait 1\n" + Sample))));
    }

    [Fact]
    public void Over_a_device_script_keys_stay_held_and_device_input_still_arrives()
    {
        var frames = Replay(h => new ScriptedInput(InputScript.Parse("wait 1\n" + Sample), h), host =>
        {
            // The device holds W across the script's release of it; it stays down with one press edge.
            host.Input.Hold(Key.W);
        });
        // The device holds W from the first recorded frame. When the script presses W in frame 6
        // the key is already down, so no second W+ appears, and the script's release in frame 8
        // leaves the device's hold in force.
        Assert.Equal("W W+", frames[0]);
        Assert.Equal("W typed:Ann Lee", frames[6]);
        Assert.Equal("W south+ look(3,-4)", frames[8]);
        Assert.Equal("W", frames[9]);
    }

    [Fact]
    public void Script_mouse_positions_are_canvas_positions_mapped_to_the_window()
    {
        var script = InputScript.Parse("click 640 360");
        using var host = new TestHost(inputBackend: _ => new ScriptedInput(script));
        host.Ui.SetScreenSize(2560, 1440);
        host.Step();
        // Script positions refer to a 1280x720 canvas; this window is twice that size, so (640,
        // 360) becomes (1280, 720).
        Assert.Equal(new Vector2(1280, 720), host.Engine.Input.MousePosition);
        Assert.True(host.Engine.Input.WasMousePressed(MouseButton.Left));
    }

    [Fact]
    public void Press_clicks_the_middle_of_the_named_button_wherever_it_is_laid_out()
    {
        using var host = new TestHost(inputBackend: _ => new ScriptedInput(InputScript.Parse("wait 2\npress Far Button\nwait 2\npress Nothing Here\n")));
        int clicks = 0;
        host.LoadFixture(b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UiCanvas>();
            var obj = b.Create("Far Button", canvas);
            var image = obj.AddComponent<UiImage>();
            image.Anchor = new Vector2(1f, 1f);
            image.Pivot = new Vector2(1f, 1f);
            image.Offset = new Vector2(-20f, -30f);
            image.Size = new Vector2(100f, 40f);
            var button = obj.AddComponent<UiButton>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => clicks++);
        });
        host.Step(8);
        Assert.Equal(1, clicks);
        // The button's lower right corner is at (1260, 690) and it measures 100 by 40, so its
        // middle is (1210, 670). The mouse still rests there after the second press, which found
        // no widget and moved nothing.
        Assert.Equal(new Vector2(1280f - 20f - 50f, 720f - 30f - 20f), host.Ui.WindowToCanvas(host.Engine.Input.MousePosition));
        // A name that is not on screen is a warning, not a click somewhere.
        Assert.Contains(host.Messages, m => m.Contains("no shown widget named 'Nothing Here'", StringComparison.Ordinal));
    }
}
