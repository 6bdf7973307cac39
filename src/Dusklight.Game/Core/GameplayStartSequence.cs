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
        var game = GameManager.Instance!;
        if (game.GameMode == GameManager.HitMode)
        {
            Log.Info("Gameplay started in hit mode.");
            shooting?.SetActive(true);
        }
        else
        {
            Log.Info($"Gameplay started in story mode, level {game.SelectedLevel}.");
            storyMode?.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        var manager = GamePlayManager.instance;
        if (!manager.IsAlive() || !manager.IsReady) return;
        Enabled = false;
        if (GameManager.Instance!.GameMode == GameManager.HitMode) return;
        LevelApplied = true;
        manager.StartLevelSettings();
        var record = manager.MyLevelSetting[manager.lvlnumber];
        Log.Info($"Story level {manager.lvlnumber + 1} set up: {record.Objects.Length} objects to find, {record.HelpingArrows.Length} helping arrows.");
    }
}
