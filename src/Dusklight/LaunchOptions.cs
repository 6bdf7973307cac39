using System.CommandLine;
using System.Globalization;

namespace Dusklight.App;

/// <summary>The command line of the game.</summary>
internal sealed class LaunchOptions
{
    public bool Parsed { get; private set; }
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public float? FixedDt { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }

    public RootCommand BuildCommand()
    {
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (default: the first of the build list)." };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames." };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be 1 or more.");
        });
        var fixedDt = new Option<string?>("--fixed-dt") { Description = "Fixed frame time in seconds (deterministic runs)." };
        fixedDt.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text is not null && (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0f && v <= 1f)))
                r.AddError($"--fixed-dt must be a number of seconds above 0 and at most 1, not '{text}'.");
        });
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and the log." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };

        var root = new RootCommand("Dusklight: a night-time first-person horror game.")
        {
            scene, frames, fixedDt, dataDir, headless,
        };
        root.SetAction(result =>
        {
            Scene = result.GetValue(scene);
            Frames = result.GetValue(frames);
            var dtText = result.GetValue(fixedDt);
            FixedDt = dtText is null ? null : float.Parse(dtText, NumberStyles.Float, CultureInfo.InvariantCulture);
            DataDir = result.GetValue(dataDir);
            Headless = result.GetValue(headless);
            Parsed = true;
            return 0;
        });
        return root;
    }
}
