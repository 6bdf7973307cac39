using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The gameplay scene's start: shows the content of the chosen mode and, in story mode, applies the
/// chosen level's record once, as soon as the level manager has fixed its level number.
/// </summary>
public sealed class GameplayStartSequence : Behaviour
{
    public SceneObject? storyMode;
    public SceneObject? shooting;

    /// <summary>True once the level's record has been applied.</summary>
    public bool LevelApplied { get; private set; }

    protected override void OnFirstRun()
    {
        if (GameManager.Instance!.GameMode == GameManager.HitMode) shooting?.SetActive(true);
        else storyMode?.SetActive(true);
    }

    protected override void OnFrame()
    {
        var manager = GamePlayManager.instance;
        if (!manager.IsAlive() || !manager.IsReady) return;
        Enabled = false;
        if (GameManager.Instance!.GameMode == GameManager.HitMode) return;
        LevelApplied = true;
        manager.StartLevelSettings();
    }
}
