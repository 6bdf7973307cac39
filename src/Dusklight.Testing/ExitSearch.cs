using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Testing;

/// <summary>One thing a player does on a screen: wait, tap a key, or click a button by its object name.</summary>
public readonly record struct ExitMove(string? ButtonName, Key Key)
{
    public static ExitMove Wait => default;
    public static ExitMove Tap(Key key) => new(null, key);
    public static ExitMove Click(string button) => new(button, Key.None);

    public override string ToString() =>
        ButtonName is not null ? $"click '{ButtonName}'" : Key != Key.None ? $"press {Key}" : "wait";
}

/// <summary>A way out of a scene: the moves, and where they led.</summary>
public sealed record ExitPath(string Scene, IReadOnlyList<ExitMove> Moves, string LeadsTo)
{
    public override string ToString() => $"{Scene}: {string.Join(", ", Moves)} -> {LeadsTo}";
}

/// <summary>
/// Finds, for a scene, a short sequence of waits, key presses and clicks on buttons the player can
/// reach (hit through the UI) that leaves it for another scene, or quits. Each sequence is played on
/// a fresh engine, breadth first, so the shortest way out is found.
/// </summary>
public sealed class ExitSearch(Func<TestHost> hostFactory)
{
    public float FrameTime { get; init; } = 1f / 16f;

    /// <summary>Frames the scene runs after loading and after each move (panels pop in, timers run).</summary>
    public int FramesPerMove { get; init; } = 48;

    /// <summary>Frames a plain wait lasts (splash screens, loading screens leave on their own).</summary>
    public int WaitFrames { get; init; } = 240;

    public int MaxMoves { get; init; } = 3;

    /// <summary>Keys tried on every screen.</summary>
    public IReadOnlyList<Key> Keys { get; init; } = [Key.Escape, Key.Enter, Key.Space, Key.P, Key.E];

    /// <summary>Called on each fresh engine before the scene is loaded (game state a player would have).</summary>
    public Action<TestHost>? Prepare { get; init; }

    /// <summary>Sequences played while searching (for the report).</summary>
    public int Tries { get; private set; }

    public ExitPath? Find(string scene)
    {
        var frontier = new List<List<ExitMove>> { new() };
        for (int depth = 1; depth <= MaxMoves; depth++)
        {
            var next = new List<List<ExitMove>>();
            foreach (var prefix in frontier)
            {
                // Where the prefix leaves us: which moves can follow.
                var (options, leftAlready) = Play(scene, prefix);
                if (leftAlready is not null) return new ExitPath(scene, prefix.Count == 0 ? [ExitMove.Wait] : prefix, leftAlready);
                if (options is null) continue; // a button of the prefix is gone this time
                foreach (var move in options)
                {
                    var path = new List<ExitMove>(prefix) { move };
                    var (_, left) = Play(scene, path);
                    if (left is not null) return new ExitPath(scene, path, left);
                    next.Add(path);
                }
            }
            frontier = next;
        }
        return null;
    }

    /// <summary>Plays the moves; returns the moves possible afterwards, or the scene it left for.</summary>
    private (List<ExitMove>? Options, string? LeftFor) Play(string scene, List<ExitMove> moves)
    {
        Tries++;
        using var host = hostFactory();
        host.FrameTime = FrameTime;
        Prepare?.Invoke(host);
        host.LoadScene(scene);
        host.Step(FramesPerMove);
        if (Left(host, scene) is { } early) return (null, early);
        foreach (var move in moves)
        {
            if (!Apply(host, move)) return (null, null);
            if (Left(host, scene) is { } leftFor) return (null, leftFor);
        }
        return (Options(host), null);
    }

    private static string? Left(TestHost host, string scene)
    {
        if (host.Engine.QuitRequested) return "(quit)";
        var now = host.Engine.Scenes.ActiveScene?.Name;
        return now != scene ? now ?? "(none)" : null;
    }

    private bool Apply(TestHost host, ExitMove move)
    {
        if (move.ButtonName is { } name)
        {
            var button = Clickable(host).FirstOrDefault(b => b.Owner.Name == name);
            if (button is null) return false;
            host.ClickButton(button);
            host.Step(FramesPerMove);
        }
        else if (move.Key != Key.None)
        {
            host.Input.Tap(move.Key);
            host.Step(FramesPerMove);
        }
        else
        {
            for (int i = 0; i < WaitFrames && Left(host, host.Engine.Scenes.ActiveScene?.Name ?? "") is null; i++) host.Step();
        }
        return true;
    }

    private List<ExitMove> Options(TestHost host)
    {
        var list = new List<ExitMove> { ExitMove.Wait };
        foreach (var k in Keys) list.Add(ExitMove.Tap(k));
        foreach (var b in Clickable(host))
            if (!list.Contains(ExitMove.Click(b.Owner.Name))) list.Add(ExitMove.Click(b.Owner.Name));
        return list;
    }

    /// <summary>Buttons that the mouse over their centre would press, as the UI's own hit test says.</summary>
    public static List<UiButton> Clickable(TestHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var all = new List<UiButton>();
        host.Engine.FindComponents(all);
        var result = new List<UiButton>();
        foreach (var b in all)
        {
            if (!b.IsActiveAndEnabled || !b.Interactable || !host.Ui.TryGetScreenRect(b, out var rect)) continue;
            if (rect.Width < 1f || rect.Height < 1f) continue;
            host.Input.MoveMouse(rect.Center);
            host.Step(1, 0f);
            if (host.Ui.HoveredButton == b) result.Add(b);
        }
        return result;
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture, $"{Tries} sequences played");
}
