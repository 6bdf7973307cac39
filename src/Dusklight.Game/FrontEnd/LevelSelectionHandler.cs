using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Story-level selection, as a panel of the main menu and as a scene of its own: opens the levels
/// reached so far, records the chosen level and leaves for the loading screen.
/// </summary>
public sealed class LevelSelectionHandler : Behaviour
{
    public SceneObject[] LockObjs = [];
    public SceneObject[] LevelObjs = [];
    public int LvlUnlocked = 1;

    public static LevelSelectionHandler? Instance;

    static LevelSelectionHandler() => EngineHost.RegisterStaticReset(() => Instance = null);

    // A second panel alive at once leaves none registered.
    protected override void OnCreated() => Instance = Instance.IsAlive() ? null : this;

    protected override void OnFirstRun()
    {
        MenuSound.Music(AudioClipsSource.Instance?.LevelSelectionClip);
        LvlUnlocked = Math.Min(Engine.Store.GetInt(SettingsKeys.UnlockLevel), GameManager.LastLevel);
        UnlockLevels();
    }

    /// <summary>Opens levels 1 to <see cref="LvlUnlocked"/>; never locks one again.</summary>
    public void UnlockLevels()
    {
        if (LvlUnlocked < 2) return;
        for (int k = 0; k <= LvlUnlocked - 2; k++)
        {
            if (k < LockObjs.Length) LockObjs[k]?.SetActive(false);
            if (k + 1 >= LevelObjs.Length) continue;
            var button = LevelObjs[k + 1]?.GetComponent<UiButton>();
            if (button is not null) button.Interactable = true;
        }
    }

    public void LevelButtonPressed(int val)
    {
        GameManager.Instance!.SelectedLevel = val;
        NextButtonClick();
    }

    /// <summary>
    /// Plays the chosen level. A level picked here is a story level, also when the way here (the
    /// shop) never set the mode.
    /// </summary>
    public void NextButtonClick()
    {
        GameManager.Instance!.GameMode = GameManager.StoryMode;
        GameManager.Instance.ChangeScene(GameBuildList.Loading);
    }

    public void BackButtonClick() => GameManager.Instance!.ChangeScene(GameBuildList.MainMenu);
}
