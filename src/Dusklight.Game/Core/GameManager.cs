using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Carries the chosen story level and game mode across scene loads. The first one created stays for
/// the whole run; a copy placed in a scene that is entered again removes itself at once.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const int HitMode = 1;
    public const int StoryMode = 2;
    public const int FirstLevel = 1;
    public const int LastLevel = 10;

    public static GameManager? Instance;

    public GameData1? GData;
    public int SelectedLevel = 1;
    public int GameMode = 1;

    static GameManager() => EngineHost.RegisterStaticReset(() => Instance = null);

    protected override void OnCreated()
    {
        if (Instance.IsAlive())
        {
            Engine.Destroy(Owner);
            return;
        }
        Instance = this;
        Owner.KeepAcrossScenes();
        Engine.GetService<GameStart>()?.ApplyTo(this, Log);
    }

    /// <summary>Loads the named scene in place of the current one.</summary>
    public void ChangeScene(string name) => Engine.Scenes.LoadScene(name);
}

/// <summary>An editor-made record the game manager points at; nothing in the game reads it.</summary>
public sealed class GameData1
{
    public int LevelCompleted;
    public int WeaponSelected;
    public int TotalScores;
    public int Coins;
    public int Gems;
    public string PlayerName = "";
    public bool SetPlayerName;
}

/// <summary>
/// Start values for the first game manager of a run (the command line's level and mode). Values out of
/// range are refused with a warning and the defaults (level 1, hit mode) stay.
/// </summary>
public sealed class GameStart
{
    public int? SelectedLevel { get; init; }
    public int? GameMode { get; init; }

    internal void ApplyTo(GameManager manager, Log log)
    {
        if (GameMode is { } mode)
        {
            if (mode is GameManager.HitMode or GameManager.StoryMode) manager.GameMode = mode;
            else log.Warning($"Start mode {mode} is neither 1 (hit) nor 2 (story); keeping mode {manager.GameMode}.");
        }
        if (SelectedLevel is { } level)
        {
            if (level is >= GameManager.FirstLevel and <= GameManager.LastLevel) manager.SelectedLevel = level;
            else log.Warning($"Start level {level} is outside 1 to 10; keeping level {manager.SelectedLevel}.");
        }
        // Hit mode is always played from level 1's spawn point and weapon, as the menu sets it.
        if (manager.GameMode == GameManager.HitMode && manager.SelectedLevel != GameManager.FirstLevel)
        {
            log.Warning($"Hit mode always starts at level 1; ignoring start level {manager.SelectedLevel}.");
            manager.SelectedLevel = GameManager.FirstLevel;
        }
    }
}
