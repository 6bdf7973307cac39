/*
 * Checks how command-line arguments become launch options, and how the desktop layer translates
 * keys and vets links. Good arguments go through Parse, which fills a LaunchOptions without
 * starting the game; bad ones go through the real Program.Main, which must return code 2 and
 * explain itself on standard error. Those runs redirect Console.Error and an environment variable,
 * both shared by the whole process, so each is restored in a finally block. The backend tests
 * further down call the key map and the platform classes directly.
 */
using Dusklight.App;
using Dusklight.Engine;
using Dusklight.Game;
using Raylib_cs;

namespace Dusklight.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Expects arguments without mistakes: a parse error or a non-zero result fails the test here.
    /// The options object is filled in by Invoke, not by Parse, so it must not be read earlier.
    /// </summary>
    private static LaunchOptions Parse(params string[] args)
    {
        var o = new LaunchOptions();
        var parse = o.BuildCommand().Parse(args);
        Assert.Empty(parse.Errors);
        Assert.Equal(0, parse.Invoke());
        return o;
    }

    [Fact]
    public void Every_option_is_read()
    {
        // GetTempFileName also creates the file, which matters because a script path that does not
        // exist is refused.
        string script = Path.GetTempFileName();
        try
        {
            var o = Parse("--scene", "RenderTest", "--level", "4", "--mode", "hit", "--frames", "30", "--screenshot", "shot.png",
                "--script", script, "--fixed-dt", "0.015625", "--window", "800x600", "--fullscreen", "--data-dir", "/tmp/x");
            Assert.Equal("RenderTest", o.Scene);
            Assert.Equal(4, o.Start.SelectedLevel);
            // Hit mode is stored as the number 1; story mode is 2.
            Assert.Equal(1, o.Start.GameMode);
            Assert.Equal(30, o.Frames);
            Assert.Equal("shot.png", o.Screenshot);
            Assert.Equal(script, o.Script);
            Assert.Equal(0.015625f, o.FixedDt);
            Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
            Assert.True(o.Fullscreen);
            Assert.Equal("/tmp/x", o.DataDir);
            Assert.False(o.Headless);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// The text is a subject, a colon and a distance. The subject's case does not matter, as
    /// "Zombie:20" shows, and the distance may be a fraction.
    /// </summary>
    [Theory]
    [InlineData("zombie:5", ViewSubject.Zombie, 5f)]
    [InlineData("Zombie:20", ViewSubject.Zombie, 20f)]
    [InlineData("kid:3", ViewSubject.Kid, 3f)]
    [InlineData("wall:0.6", ViewSubject.Wall, 0.6f)]
    public void A_view_names_what_to_look_at_and_how_far(string text, ViewSubject subject, float metres)
    {
        var o = Parse("--view", text);
        Assert.Equal(new ViewRequest(subject, metres), o.View);
    }

    [Fact]
    public void Defaults_open_a_1280_by_720_window_with_no_choices_made()
    {
        var o = Parse();
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        // Null means that no choice was made on the command line, which keeps it apart from a
        // chosen level or mode.
        Assert.Null(o.Start.SelectedLevel);
        Assert.Null(o.Start.GameMode);
        Assert.Null(o.FixedDt);
    }

    /// <summary>
    /// The cases cover unknown options, missing values, numbers out of range or unreadable, and
    /// options that do not go together, such as a screenshot or full screen without a window.
    /// Levels 0 and 11 lie just outside the allowed 1 to 10. /dev/zero exists but has no end, so
    /// reading it whole would never finish.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level", "0")]
    [InlineData("--level", "11")]
    [InlineData("--level", "two")]
    [InlineData("--mode", "arcade")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--frames")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "abc")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "1280*720")]
    [InlineData("--window", "-5x600")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--headless", "--frames", "1", "--script", "/dev/zero")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--fullscreen")]
    [InlineData("--scene", "Nowhere", "--headless", "--frames", "1")]
    [InlineData("--view", "ghost:5")]
    [InlineData("--view", "zombie")]
    [InlineData("--view", "zombie:0")]
    [InlineData("--view", "kid:far")]
    [InlineData("--view", "wall:NaN")]
    [InlineData("--autoplay", "--view", "kid:3")]
    public void Bad_options_end_with_code_2(params string[] args) =>
        Assert.StartsWith("dusklight: ", RunExpectingCode2(args), StringComparison.Ordinal);

    /// <summary>
    /// A repeated option is refused even when it is a plain switch or when one of the two uses the
    /// --level=3 form. The frame times 1e-45 and 0.00001 are above zero yet below the minimum of
    /// 0.0001, so a test for positive numbers would let them in; NaN needs care because comparisons
    /// with it are false.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--autoplay", "--scene")]
    [InlineData("--level", "3", "--mode")]
    [InlineData("--scene", "a", "--scene", "b")]
    [InlineData("--scene", "a", "--scene", "b", "--autoplay")]
    [InlineData("--mode", "hit", "--mode", "story")]
    [InlineData("--mode", "hit", "--mode", "story", "--enemies", "3")]
    [InlineData("--screenshot", "a.png", "--screenshot", "b.png")]
    [InlineData("--data-dir", "/tmp/a", "--data-dir")]
    [InlineData("--level=3", "--level", "4")]
    [InlineData("--headless", "--headless", "--frames", "1")]
    [InlineData("--fixed-dt", "1e-45")]
    [InlineData("--fixed-dt", "0.00001")]
    [InlineData("--fixed-dt", "NaN")]
    public void An_option_given_twice_without_its_value_or_with_a_frame_time_that_moves_nothing_is_a_message_and_code_2(params string[] args)
    {
        string error = RunExpectingCode2(args);
        Assert.StartsWith("dusklight: ", error, StringComparison.Ordinal);
        // The user must get a readable message, so neither an exception's name nor the "   at "
        // that begins a stack trace line may show.
        Assert.DoesNotContain("Exception", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The minimum itself is accepted, so the lower limit is inclusive.
    /// </summary>
    [Fact]
    public void The_shortest_fixed_frame_time_still_moves_game_time() =>
        Assert.Equal(LaunchOptions.MinFixedDt, Parse("--fixed-dt", "0.0001").FixedDt);

    /// <summary>Runs the game's entry point, which must end with code 2; gives what it wrote to standard error.</summary>
    internal static string RunExpectingCode2(params string[] args)
    {
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            // Sends the run's data to a folder under the temp directory. Setting the variable to
            // null in the finally block removes it again, so later tests do not inherit it.
            Environment.SetEnvironmentVariable("DUSKLIGHT_DATA_DIR", Path.Combine(Path.GetTempPath(), "dusklight-cli-test"));
            code = Program.Main([.. args]);
        }
        finally
        {
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DUSKLIGHT_DATA_DIR", null);
        }
        // The captured error text goes into the failure message, because a wrong exit code alone
        // would not tell which check let the arguments through.
        Assert.True(code == 2, $"Exit code {code}:\n{error}");
        return error.ToString();
    }

    [Fact]
    public void A_script_with_mistakes_is_refused_with_its_line_numbers()
    {
        string script = Path.GetTempFileName();
        File.WriteAllText(script, "wait 2\nkey wobble Q\n");
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Environment.SetEnvironmentVariable("DUSKLIGHT_DATA_DIR", Path.Combine(Path.GetTempPath(), "dusklight-cli-test"));
            // The mistake must be found while the options are checked, so that Main returns 2 and
            // the reason lands on the redirected standard error.
            Assert.Equal(2, Program.Main(["--headless", "--frames", "1", "--script", script]));
        }
        finally
        {
            Console.SetError(old);
            Environment.SetEnvironmentVariable("DUSKLIGHT_DATA_DIR", null);
            File.Delete(script);
        }
        Assert.Contains("2", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Story_mode_on_the_command_line_is_game_mode_2()
    {
        var o = Parse("--mode", "story", "--level", "7");
        // GameMode is a plain number, so this value must stay in step with GameManager's story
        // mode.
        Assert.Equal(2, o.Start.GameMode);
        Assert.Equal(7, o.Start.SelectedLevel);
    }
}

public class DesktopBackendTests
{
    /// <summary>
    /// Several window keys may share one engine key, as both Enter keys do, and a key the engine
    /// has no code for becomes Key.None instead of raising an error.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Nine, Key.D9)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.PageDown, Key.PageDown)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.LeftControl, Key.LeftControl)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    public void Window_keys_map_to_the_engine_codes(KeyboardKey raylib, Key expected) =>
        Assert.Equal(expected, RaylibInput.Map(raylib));

    /// <summary>
    /// Raylib numbers Escape 256, so a plain cast would not give 27; the value has to come from the
    /// map.
    /// </summary>
    [Fact]
    public void The_back_key_is_code_27() => Assert.Equal(27, (int)RaylibInput.Map(KeyboardKey.Escape));

    /// <summary>
    /// A plain name starts with a letter and goes on with letters, digits, plus, minus or dot.
    /// "1abc" fails on its first character, and "fb;rm", "a b" and "../x" fail on characters
    /// outside that set.
    /// </summary>
    [Theory]
    [InlineData("fb", true)]
    [InlineData("twitter", true)]
    [InlineData("vnd.youtube", true)]
    [InlineData("x-scheme+1", true)]
    [InlineData("1abc", false)]
    [InlineData("fb;rm", false)]
    [InlineData("a b", false)]
    [InlineData("../x", false)]
    public void Only_plain_scheme_names_are_asked_about(string scheme, bool plain) =>
        Assert.Equal(plain, DesktopPlatform.IsPlainScheme(scheme));

    /// <summary>
    /// Refusal covers text that a command would read as an option, local files, script and data
    /// addresses in either case, and schemes outside the accepted ones. A mail address that carries
    /// an attachment is turned down too.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-x https://example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("JavaScript://%0Aalert(1)")]
    [InlineData("data:text/html;base64,PHNjcmlwdD5hbGVydCgxKTwvc2NyaXB0Pg==")]
    [InlineData("smb://attacker.example/share")]
    [InlineData("ssh://root@attacker.example")]
    [InlineData("mailto:someone@example.com?attach=/etc/shadow")]
    [InlineData("vbscript:msgbox")]
    [InlineData("x-scheme-handler://run")]
    public void Addresses_that_are_not_plain_links_are_never_handed_to_the_opener(string address)
    {
        var capture = new CaptureLogSink();
        var platform = new DesktopPlatform(new Log(capture));
        Assert.False(platform.OpenAddress(address));
        // The desktop platform must also log a warning, so that a dead link can be traced; the
        // headless one is held to the same refusal.
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused to open", StringComparison.Ordinal));
        Assert.False(new HeadlessPlatform(new Log(capture)).OpenAddress(address));
    }

    [Theory]
    [InlineData("https://www.facebook.com/dusklightgames")]
    [InlineData("http://dusklight.example/privacy")]
    [InlineData("fb://page/100000000000001")]
    [InlineData("twitter://user?user_id=1000000001")]
    [InlineData("market://details?id=com.dusklight.game")]
    [InlineData("itms-apps://apps.apple.com/app/id1")]
    public void Web_pages_and_the_apps_links_are_opened(string address)
    {
        var platform = new HeadlessPlatform(new Log(new CaptureLogSink()));
        Assert.True(platform.OpenAddress(address));
        // The headless platform records accepted addresses, so the test can see that the link
        // arrives once and unchanged.
        Assert.Equal([address], platform.OpenedAddresses);
    }

    [Fact]
    public void A_bad_scheme_is_answered_without_running_anything()
    {
        var capture = new CaptureLogSink();
        var platform = new DesktopPlatform(new Log(capture));
        Assert.False(platform.HasHandlerForScheme("fb;reboot"));
        Assert.False(platform.HasHandlerForScheme(""));
        // Unlike a refused address, a malformed or empty scheme is answered with a quiet false:
        // nothing is logged.
        Assert.Empty(capture.Entries);
    }
}
