using System.CommandLine;
using System.Globalization;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new LaunchOptions();
        var root = options.BuildCommand();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) Console.Error.WriteLine($"dusklight: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        int rc = parse.Invoke();
        if (rc != 0 || !options.Parsed) return rc;
        return Run(options);
    }

    private static int Run(LaunchOptions o)
    {
        string dataDir = DataFolder.Resolve(o.DataDir);
        var log = new Log(new ConsoleLogSink());
        using var fileLog = new FileLogSink(Path.Combine(dataDir, "dusklight.log"));
        log.AddSink(fileLog);
        var store = new FileKeyValueStore(Path.Combine(dataDir, "progress.json"), log);
        using var engine = new EngineHost(new EngineOptions { Store = store, Log = log });
        log.FrameSource = () => engine.Time.FrameCount;
        GameSetup.Install(engine);
        string start = o.Scene ?? engine.Scenes.BuildList[0].Name;
        if (engine.Scenes.IndexOf(start) < 0)
        {
            Console.Error.WriteLine($"dusklight: there is no scene named '{start}'. Scenes: {string.Join(", ", engine.Scenes.BuildList.Select(s => s.Name))}.");
            return 2;
        }
        engine.Scenes.LoadScene(start);

        // Headless: a fixed frame time, as fast as the machine goes.
        float dt = o.FixedDt ?? 1f / 60f;
        for (int frame = 0; (o.Frames is null || frame < o.Frames) && !engine.QuitRequested; frame++)
            engine.Step(dt);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Ran {engine.Time.FrameCount} frames; scene '{engine.Scenes.ActiveScene?.Name}'."));
        return 0;
    }
}
