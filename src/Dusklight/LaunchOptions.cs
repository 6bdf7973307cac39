/*
 * Declares the game's command line, checks it and holds the chosen values for the rest of
 * start-up. BuildCommand makes the options and ties them to this instance: parsing runs the
 * validators, and invoking the parsed command runs the action that copies the values into the
 * properties. A caller therefore builds, parses, stops on errors, invokes, and reads the
 * properties only once Parsed is true. Frame time, window size and view are parsed twice with the
 * same helper, first for the error message and then for the value.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.App;

/// <summary>The mode chosen on the command line.</summary>
internal enum LaunchMode { Story, Hit }

/// <summary>The command line of the game.</summary>
internal sealed class LaunchOptions
{
    /// <summary>
    /// Both limits are inclusive and apply to each side on its own, so 320x7680 is accepted.
    /// </summary>
    public const int MinWindowSide = 320;
    public const int MaxWindowSide = 7680;

    /// <summary>The shortest fixed frame time: below it a frame hardly moves game time (1e-45 never does).</summary>
    public const float MinFixedDt = 0.0001f;

    /// <summary>
    /// Set as the action's last step. After --help the exit code is 0 but this stays false, which
    /// tells Main to stop instead of starting the game.
    /// </summary>
    public bool Parsed { get; private set; }
    public string? Scene { get; private set; }
    public int? Level { get; private set; }
    /// <summary>
    /// Null means no mode was given, which differs from Story: without a level too, Start then
    /// leaves the game mode unset.
    /// </summary>
    public LaunchMode? Mode { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    /// <summary>
    /// Null when not given; the headless loop then steps by 1/60 s.
    /// </summary>
    public float? FixedDt { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Bench { get; private set; }
    public int? Enemies { get; private set; }
    public ViewRequest? View { get; private set; }

    /// <summary>The level and mode for the game manager to start from (story is mode 2, hit mode 1); a level alone is a story level.</summary>
    public GameStart Start => Autoplay
        ? new() { SelectedLevel = Level ?? 1, GameMode = Mode == LaunchMode.Hit ? 1 : 2 }
        : new()
        {
            SelectedLevel = Level,
            GameMode = Mode switch { LaunchMode.Story => 2, LaunchMode.Hit => 1, _ => Level is null ? null : 2 },
        };

    /// <summary>--level without --scene (and not in hit mode): the run goes straight into that story level, through the loading screen.</summary>
    public bool PlaysStoryLevel => Level is not null && Scene is null && Mode != LaunchMode.Hit;

    /// <summary>
    /// A new option has to be created here, listed in the root command and copied in the action; if
    /// the copy is left out, it parses but has no effect. Validators on one option judge its own
    /// text, while rules between options belong in the root validator.
    /// </summary>
    public RootCommand BuildCommand()
    {
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (default: the first of the build list).", HelpName = "NAME" };
        var level = WholeNumber("--level", "Story level to play, 1 to 10.", 1, 10);
        var mode = new Option<string?>("--mode") { Description = "Game mode: story or hit.", HelpName = "story|hit" };
        // The action's switch and the --enemies check compare with these exact words, so a word
        // added here also needs a case in the switch, or Mode stays null.
        mode.AcceptOnlyFromAmong("story", "hit");
        var frames = WholeNumber("--frames", "Quit after this many frames.", 1, int.MaxValue);
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame drawn to this PNG before quitting.", HelpName = "PATH" };
        // Checks only the form of the path: shot.PNG passes, while shot.jpg and an empty path are
        // refused.
        screenshot.Validators.Add(r =>
        {
            var path = SingleValue(r);
            if (path is null) return;
            if (path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot needs a file path ending in .png, not '{TextSafety.Quote(path, 200)}'.");
        });
        var script = new Option<string?>("--script") { Description = "Play scripted input from this file instead of the keyboard and mouse.", HelpName = "FILE" };
        // Only the file's existence is checked at parse time. Its content is read later by
        // Program.Play, which reports a bad script itself.
        script.Validators.Add(r =>
        {
            var path = SingleValue(r);
            if (path is not null && !File.Exists(path)) r.AddError($"--script: there is no file '{TextSafety.Quote(path, 200)}'.");
        });
        var fixedDt = new Option<string?>("--fixed-dt") { Description = "Fixed frame time in seconds, 0.0001 to 1 (deterministic runs).", HelpName = "SECONDS" };
        fixedDt.Validators.Add(r =>
        {
            var text = SingleValue(r);
            // The invariant culture keeps the decimal point in the printed limit, matching what
            // the parser accepts.
            if (text is not null && !TryParseFixedDt(text, out _))
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"--fixed-dt must be a number of seconds from {MinFixedDt} to 1, not '{TextSafety.Quote(text, 40)}'."));
        });
        var window = new Option<string?>("--window") { Description = "Window size in pixels, for example 1280x720.", HelpName = "WxH" };
        window.Validators.Add(r =>
        {
            var text = SingleValue(r);
            if (text is not null && !TryParseWindow(text, out _, out _))
                r.AddError($"--window must be WIDTHxHEIGHT with each side from {MinWindowSide} to {MaxWindowSide}, not '{TextSafety.Quote(text, 40)}'.");
        });
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (Alt+Enter or F11 toggles)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log.", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play the story level (--level, default 1) from its start, or a hit-mode run with --mode hit; exit 0 when the level is completed (or the run ends with a score), 1 otherwise." };

        var enemies = WholeNumber("--enemies", "Hit mode: keep this many enemies in the arena from the start (for frame-time measurements).", 1, 500);
        var view = new Option<string?>("--view") { Description = "In a level, hold the player this far from the story zombie, the kid or the nearest wall, looking at it (for pictures).", HelpName = "zombie|kid|wall:METRES" };
        // ViewRequest.TryParse supplies the error text, so the accepted forms and their message
        // stay in one place.
        view.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text is not null && !ViewRequest.TryParse(text, out _, out var error)) r.AddError(error);
        });
        var bench = new Option<bool>("--bench") { Description = "Print frame times, allocations and collections for the run when it ends." };

        var root = new RootCommand("Dusklight: a night-time first-person horror game.")
        {
            scene, level, mode, frames, screenshot, script, fixedDt, window, fullscreen, dataDir, headless, autoplay, bench, enemies, view,
        };
        // Runs on the whole command's result, where options can be compared with each other.
        // Errors add up, so one run can report several conflicts.
        root.Validators.Add(r =>
        {
            // Given twice, which one was meant is a guess: say so rather than pick.
            foreach (var option in root.Options)
                if (r.GetResult(option) is { IdentifierTokenCount: > 1 and var times })
                    r.AddError(string.Create(CultureInfo.InvariantCulture, $"{option.Name} is given {times} times; give it once."));
            // A value that did not parse has its own error already; these checks read the others.
            if (Read(r, autoplay))
            {
                if (Read(r, scene) is not null) r.AddError("--autoplay starts the level itself; it cannot be used with --scene.");
                if (Read(r, script) is not null) r.AddError("--autoplay is the input; it cannot be used with --script.");
                if (Read(r, view) is not null) r.AddError("--autoplay moves the player itself; it cannot be used with --view.");
            }
            // Without --mode, or with --mode story, this is an error; --mode hit passes. A
            // mistyped mode is not usable, so only its own error is shown and not this one as
            // well.
            if (r.GetResult(enemies) is not null && (r.GetResult(mode) is null || (Usable(r, mode) && Read(r, mode) != "hit")))
                r.AddError("--enemies fills hit mode's arena; it needs --mode hit.");
            // Everything below applies to headless runs only, so a check meant for other runs must
            // go above this return.
            if (!Read(r, headless)) return;
            if (Read(r, screenshot) is not null) r.AddError("--screenshot needs a window; it cannot be used with --headless.");
            if (Read(r, fullscreen)) r.AddError("--fullscreen needs a window; it cannot be used with --headless.");
        });
        // Main invokes this only when parsing gave no errors. The 0 returned here lets Main go on
        // to run the game.
        root.SetAction(result =>
        {
            Scene = result.GetValue(scene);
            Level = result.GetValue(level);
            Mode = result.GetValue(mode) switch { "story" => LaunchMode.Story, "hit" => LaunchMode.Hit, _ => null };
            Frames = result.GetValue(frames);
            Screenshot = result.GetValue(screenshot);
            Script = result.GetValue(script);
            FixedDt = result.GetValue(fixedDt) is { } dt && TryParseFixedDt(dt, out float v) ? v : null;
            // Parsed into locals first, so that the 1280x720 defaults survive when --window is
            // missing.
            if (result.GetValue(window) is { } size && TryParseWindow(size, out int w, out int h))
            {
                WindowWidth = w;
                WindowHeight = h;
            }
            Fullscreen = result.GetValue(fullscreen);
            DataDir = result.GetValue(dataDir);
            Headless = result.GetValue(headless);
            Autoplay = result.GetValue(autoplay);
            Bench = result.GetValue(bench);
            Enemies = result.GetValue(enemies);
            View = result.GetValue(view) is { } v2 && ViewRequest.TryParse(v2, out var request, out _) ? request : null;
            Parsed = true;
            return 0;
        });
        return root;
    }

    /// <summary>The option's value, or the default when it is missing or did not parse (its error is reported on its own).</summary>
    private static T? Read<T>(CommandResult r, Option<T> option)
    {
        // The default is false for a switch and null for the rest, so an option with an error of
        // its own looks absent and sets off no second message.
        if (r.GetResult(option) is null || !Usable(r, option)) return default;
        try { return r.GetValue(option); }
        catch (InvalidOperationException) { return default; }
    }

    /// <summary>
    /// An option that was not given counts as usable, so a caller that needs it present must test
    /// GetResult too, as the --enemies check does.
    /// </summary>
    private static bool Usable(CommandResult r, Option option) =>
        r.GetResult(option) is not { } result || (!result.Errors.Any() && result.IdentifierTokenCount <= 1);

    /// <summary>The one value given to an option, or null when there is none or more than one.</summary>
    private static string? SingleValue(OptionResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : null;

    /// <summary>An option taking a whole number in [min, max]; anything else is a parse error, not an exception.</summary>
    private static Option<int?> WholeNumber(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            // A missing value becomes empty text, which fails the parse below and so gets the same
            // error as a wrong one.
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Only a leading sign is allowed around the digits: "+5" passes, while " 5" and
            // "1,000" fail. A number too big for an int makes TryParse return false, so it ends in
            // the same error instead of an overflow.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
            // A maximum of int.MaxValue stands for no upper limit: --frames 0 is told "1 or more",
            // --level 11 "from 1 to 10".
            r.AddError(max == int.MaxValue
                ? $"{name} must be a whole number of {min} or more, not '{TextSafety.Quote(text, 40)}'."
                : $"{name} must be a whole number from {min} to {max}, not '{TextSafety.Quote(text, 40)}'.");
            return null;
        },
    };

    /// <summary>
    /// Accepts "0.5" and "1e-3" but not "0,5". NaN fails because its comparisons are false, and
    /// infinity fails the upper limit.
    /// </summary>
    internal static bool TryParseFixedDt(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= MinFixedDt && value <= 1f;

    /// <summary>
    /// Use the sizes only when this returns true: "100x200" gives false, yet leaves 100 and 200 in
    /// them.
    /// </summary>
    internal static bool TryParseWindow(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        // Covers both a missing x (-1) and a missing width, as in "x720" (0).
        if (x <= 0) return false;
        // Digits only, with no signs or spaces. "1280x720x2" splits at the first x, and "720x2"
        // then fails as a height.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide;
    }
}
