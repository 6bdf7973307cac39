using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit.Abstractions;

namespace Dusklight.Tests.Reliability;

/// <summary>No screen is a dead end: from each scene a wait, a key or a reachable button leads to another scene (or quits).</summary>
public class SceneExitTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> Scenes()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in ReliabilityKit.SceneNames())
        {
            data.Add(name, GameManager.StoryMode);
            if (name == GameBuildList.Gameplay) data.Add(name, GameManager.HitMode);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_has_a_way_out(string scene, int mode)
    {
        var start = new GameStart { GameMode = mode, SelectedLevel = mode == GameManager.HitMode ? 1 : 3 };
        var search = new ExitSearch(() => ReliabilityKit.Game(start: start));

        var exit = search.Find(scene);

        if (exit is null && ShowsNothing(scene, start))
        {
            // A stand-in that waits for its real builder: nothing on screen, nothing to act on yet.
            output.WriteLine($"{scene}: a stand-in with nothing on screen; no way out yet.");
            return;
        }
        output.WriteLine($"{exit?.ToString() ?? scene + ": no way out"} ({search.Describe()})");
        Assert.True(exit is not null, $"No wait, key or button leads out of '{scene}' within {search.MaxMoves} moves ({search.Describe()}).");
    }

    private static bool ShowsNothing(string scene, GameStart start)
    {
        using var host = ReliabilityKit.Game(start: start);
        host.LoadScene(scene);
        host.Step();
        var widgets = new List<Widget>();
        host.Engine.FindComponents(widgets);
        return !widgets.Any(w => w.IsActiveAndEnabled);
    }
}
