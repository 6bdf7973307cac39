using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>How the teaser differs from a story level: how many objects win it, and its objective.</summary>
internal sealed record TeaserSetup(int ObjectsToGrab, string Objective);

/// <summary>
/// The teaser "GamePlay 1": one stand-alone level built from the gameplay scene's own pieces, with
/// its own in-level flow. It plays the chosen story level's streets and rules but sets its own
/// number of objects to grab (teaser mode) and objective; restart replays the teaser, and there
/// is no next level.
/// </summary>
internal static class TeaserScene
{
    public static readonly TeaserSetup Setup = new(
        2, "A short night: find any two of the things the night took and grab them before your torch dies.");

    public static void Build(SceneBuilder b) => GameplayScene.Build(b, Setup);

    /// <summary>Second object of the scene: the teaser is played in story mode, whatever mode was chosen last.</summary>
    public static void Borrow(SceneBuilder b) => b.Create("Teaser Start").AddComponent<TeaserStart>();

    /// <summary>Sets the teaser's own count and objective and fits the result screens to a level with no next one.</summary>
    public static void Dress(SceneBuilder b, TeaserSetup setup, UiManager ui)
    {
        foreach (var root in b.Scene.Roots)
        {
            if (root.GetComponent<PlayerManager>() is { } player)
            {
                player.teaserMode = true;
                player.objectstoGrab = setup.ObjectsToGrab;
            }
        }
        var objective = FindInChildren<ObjectiveHandler>(b);
        if (objective is not null)
        {
            var texts = new string[objective.ObjectiveDescriptions.Length];
            Array.Fill(texts, setup.Objective);
            objective.ObjectiveDescriptions = texts;
        }

        if (ui.NextLevelButton is { } next)
        {
            next.SetActive(false);
            Shift(ui.LevelCompleteScreen, PanelBindings.CompleteMainMenuButton, -130f);
            Shift(ui.LevelCompleteScreen, PanelBindings.CompleteRestartButton, 130f);
        }
        var title = ui.LevelCompleteScreen?.Transform.Find("Level Complete Screen Title")?.Owner.GetComponent<UiText>();
        if (title is not null) title.Text = "Teaser complete";
    }

    private static void Shift(SceneObject? screen, string name, float x)
    {
        var obj = screen?.Transform.Find(name)?.Owner;
        if (obj is null) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Widget w) w.Offset = w.Offset with { X = x };
    }

    private static T? FindInChildren<T>(SceneBuilder b) where T : Component
    {
        foreach (var root in b.Scene.Roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>
/// The teaser is a story level: while the teaser scene lives the game manager carries story mode,
/// and the mode the player chose comes back when the scene ends. The chosen level is left as it is.
/// </summary>
public sealed class TeaserStart : Behaviour
{
    private int keptMode;
    private bool borrowed;

    protected override void OnCreated()
    {
        var game = GameManager.Instance;
        if (game is null) return;
        keptMode = game.GameMode;
        game.GameMode = GameManager.StoryMode;
        borrowed = true;
    }

    protected override void OnDestroyed()
    {
        var game = GameManager.Instance;
        if (borrowed && game is not null) game.GameMode = keptMode;
    }
}
