using System.CommandLine;
using System.Globalization;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.App;

public static class Program
{
    /// <summary>Names a game-settings file to use in place of the one next to the executable.</summary>
    public const string GameSettingsVariable = "DUSKLIGHT_GAME_SETTINGS";

    private const int MaxReportedErrors = 10;

    public static int Main(string[] args)
    {
        FrameStats.MarkProcessStart();
        // The clips and the compiling start at once, beside reading the command line and opening the window.
        CodeWarmUp.Start();
        var options = new LaunchOptions();
        var root = options.BuildCommand();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors.Take(MaxReportedErrors)) Console.Error.WriteLine($"dusklight: {TextSafety.Quote(e.Message, 300)}");
            if (parse.Errors.Count > MaxReportedErrors) Console.Error.WriteLine($"dusklight: ... and {parse.Errors.Count - MaxReportedErrors} more.");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        int rc = parse.Invoke();
        if (rc != 0 || !options.Parsed) return rc;
        return Run(options);
    }

    /// <summary>
    /// Runs <paramref name="body"/>; an exception that escapes it is logged with its stack while the
    /// log is still open (the filter runs before anything unwinds) and then goes on as unhandled.
    /// </summary>
    internal static int Guarded(Log log, Func<int> body)
    {
        try { return body(); }
        catch (Exception ex) when (LogUnhandled(log, ex)) { throw; }
    }

    private static Exception? lastLogged;

    private static bool LogUnhandled(Log log, Exception ex)
    {
        // The filter and the process-wide handler both see an exception that escapes the main thread.
        if (ReferenceEquals(Interlocked.Exchange(ref lastLogged, ex), ex)) return false;
        log.Error($"Unhandled exception; the game stops: {ex}");
        log.Flush();
        return false;
    }

    private static int Run(LaunchOptions o)
    {
        string dataDir = DataFolder.Resolve(o.DataDir);
        var log = new Log(new ConsoleLogSink());
        using var fileLog = new FileLogSink(Path.Combine(dataDir, LogFileName));
        log.AddSink(fileLog);
        ReportUnhandledExceptions(log);
        return Guarded(log, () => Play(o, dataDir, log));
    }

    private static int Play(LaunchOptions o, string dataDir, Log log)
    {
        var store = new FileKeyValueStore(Path.Combine(dataDir, "progress.json"), log);
        InputScript? script = null;
        if (o.Script is { } scriptPath)
        {
            try { script = InputScript.Load(scriptPath); }
            catch (InputScriptException ex)
            {
                Console.Error.WriteLine($"dusklight: {ex.Message}");
                return 2;
            }
        }
        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.Message(noDisplay));
            return 2;
        }
        ExitGuard.Install(log, store.Flush);
        try
        {
            int rc = RunGame(o, log, store, script);
            if (!ExitGuard.StopRequested) return rc;
            log.Info($"Ended by signal {ExitGuard.Signal}; progress and options are saved.");
            return ExitGuard.SignalExitCode;
        }
        finally
        {
            ExitGuard.Uninstall();
        }
    }

    private static int RunGame(LaunchOptions o, Log log, IKeyValueStore store, InputScript? script)
    {
        if (!o.Headless) return DesktopApp.Run(o, log, store, script);
        CodeWarmUp.FirstFrameShown();

        IInputBackend? input = script is null ? null : new ScriptedInput(script);
        using var engine = new EngineHost(new EngineOptions { Store = store, Log = log, InputBackend = input });
        UiSystem.Install(engine);
        log.FrameSource = () => engine.Time.FrameCount;
        var bench = FrameStats.Attach(engine, o);
        if (!Install(engine, o, out var bot, DataFolder.Resolve(o.DataDir))) return 2;

        // Headless: a fixed frame time, as fast as the machine goes.
        float dt = o.FixedDt ?? 1f / 60f;
        for (int frame = 0; (o.Frames is null || frame < o.Frames) && !engine.QuitRequested && !AutoplayEnded(bot) && !ExitGuard.StopRequested; frame++)
            FrameStats.Step(bench, engine, dt);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Ran {engine.Time.FrameCount} frames; scene '{engine.Scenes.ActiveScene?.Name}'."));
        if (bench is not null) Console.WriteLine(bench.Report());
        return AutoplayExit(bot, o, 0);
    }

    public const string LogFileName = "dusklight.log";
    /// <summary>Folder in the data folder for what the game makes once and reads at later starts (baked navigation surfaces).</summary>
    public const string CacheFolderName = "cache";

    private static Log? crashLog;

    /// <summary>An exception nothing caught on another thread ends the process too; its stack goes into the log first.</summary>
    private static void ReportUnhandledExceptions(Log log)
    {
        if (crashLog is null)
            AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (crashLog is { } l && e.ExceptionObject is Exception ex) LogUnhandled(l, ex); };
        crashLog = log;
    }

    internal static bool AutoplayEnded(AutoplayBot? bot) => bot is not null && bot.Outcome != AutoplayOutcome.Playing;

    /// <summary>With the bot playing: prints its one result line and gives 0 for a completed level, 1 otherwise.</summary>
    internal static int AutoplayExit(AutoplayBot? bot, LaunchOptions o, int otherwise)
    {
        if (bot is null) return otherwise;
        if (o.Start.GameMode == GameManager.HitMode)
        {
            int score = HitMode.Instance.IsAlive() ? HitMode.Instance!.scoreValue : 0;
            Console.WriteLine(HitModeLine(bot, score));
            // A hit-mode run always ends in game over: it went well if it got that far with a score.
            return bot.Outcome == AutoplayOutcome.Failed && score > 0 ? 0 : 1;
        }
        Console.WriteLine(AutoplayLine(o.Start.SelectedLevel ?? 1, bot));
        return bot.Outcome == AutoplayOutcome.Completed ? 0 : 1;
    }

    internal static string HitModeLine(AutoplayBot bot, int score)
    {
        string outcome = bot.Outcome switch
        {
            AutoplayOutcome.Failed => "ended",
            AutoplayOutcome.GaveUp => "given up",
            _ => "unfinished",
        };
        return string.Create(CultureInfo.InvariantCulture, $"Autoplay: hit mode {outcome} with a score of {score} after {bot.GameTimeUsed:0.0} s of game time ({bot.Doing}).");
    }

    internal static string AutoplayLine(int level, AutoplayBot bot)
    {
        string outcome = bot.Outcome switch
        {
            AutoplayOutcome.Completed => "completed",
            AutoplayOutcome.Failed => "failed",
            AutoplayOutcome.GaveUp => "given up",
            _ => "unfinished",
        };
        return string.Create(CultureInfo.InvariantCulture, $"Autoplay: level {level} {outcome} after {bot.GameTimeUsed:0.0} s of game time ({bot.Doing}).");
    }

    /// <summary>The scene the run starts in; null for the first of the build list.</summary>
    internal static string? StartScene(LaunchOptions o) => o.Autoplay ? GameBuildList.Gameplay : o.Scene ?? (o.PlaysStoryLevel ? GameBuildList.Loading : null);

    /// <summary>The run starts straight in a level (not a menu or the loading screen).</summary>
    internal static bool StartsInLevel(LaunchOptions o) => StartScene(o) is GameBuildList.Gameplay or GameBuildList.Teaser;

    /// <summary>Puts the game into the engine and loads the start scene; false (with a message) for an unknown scene.</summary>
    internal static bool Install(EngineHost engine, LaunchOptions o) => Install(engine, o, out _);

    /// <summary>
    /// As <see cref="Install(EngineHost, LaunchOptions)"/>; with --autoplay the bot is put in and the
    /// level loaded straight away. With <paramref name="dataDir"/>, baked navigation surfaces are kept
    /// in its cache folder for the next start.
    /// </summary>
    internal static bool Install(EngineHost engine, LaunchOptions o, out AutoplayBot? bot, string? dataDir = null)
    {
        // Tests that drive the window from outside run with settings of their own (which ads fill, say).
        if (Environment.GetEnvironmentVariable(GameSettingsVariable) is { Length: > 0 } settings)
            GameSettings.Install(engine, SettingsFile.Load(settings, engine.Log));
        GameSetup.Install(engine, o.Start);
        if (dataDir is not null) NavigationWorld.Install(engine).CacheFolder = Path.Combine(dataDir, CacheFolderName);
        if (engine.Scenes.IndexOf(NightStreetScene.SceneName) < 0) engine.Scenes.Add(NightStreetScene.SceneName, NightStreetScene.Build);
        bot = o.Autoplay ? AutoplayBot.Install(engine) : null;
        if (o.Enemies is { } crowd) engine.AddSystem(FramePhase.Physics, new HitModeCrowd(crowd));
        if (o.View is { } view) ViewPlacement.Install(engine, view);
        string start = StartScene(o) ?? engine.Scenes.BuildList[0].Name;
        if (engine.Scenes.IndexOf(start) < 0)
        {
            Console.Error.WriteLine($"dusklight: there is no scene named '{TextSafety.Quote(start, 80)}'. Scenes: {string.Join(", ", engine.Scenes.BuildList.Select(s => s.Name))}.");
            return false;
        }
        engine.Scenes.LoadScene(start);
        return true;
    }
}
