using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The hub of a level's outcome: owns the failed, completed and paused events, shows the matching
/// screen, unlocks the next level once per level scene, asks for advertisements, and carries the
/// buttons that leave a level, the kid's dialogue, night vision and the fire button.
/// </summary>
public sealed class UiManager : Behaviour
{
    public const string KidDialogueRoutine = "KidDialogueTypewriter";

    public static UiManager? Instance;

    public GameEvent OnLevelFailed = new();
    public GameEvent OnLevelCompleted = new();
    public GameEvent OnGamePause = new();
    public SceneObject? PauseScreen;
    public SceneObject? LevelFailedScreen;
    public SceneObject? LevelCompleteScreen;
    public SceneObject? KidDialogue;
    public UiText? KidDialogueText;
    public SceneObject? TimerObject;
    public SceneObject? NightVisionEffect;
    public bool levelupcheck;
    public SceneObject? fireButton;

    /// <summary>The failed screen's title, which says how the level was lost.</summary>
    public UiText? LevelFailedTitle;

    /// <summary>A zombie's attack started in this level: the player's death is its doing.</summary>
    public bool CaughtByZombie;

    /// <summary>The complete screen's next-level button: there is no next level after the last one.</summary>
    public SceneObject? NextLevelButton;

    /// <summary>The coins this level's completion banked: the battery it had left. A failed level earns nothing.</summary>
    public int LevelCash { get; private set; }

    /// <summary>Game time from the level's start to its first completion, in seconds (0 until then).</summary>
    public float LevelSeconds { get; private set; }

    private double startedAt;
    private double wonAt = double.NaN;

    /// <summary>True from the moment the level is won (its last grab, delivery or kill) until its complete screen, a few seconds on.</summary>
    public bool WinPending { get; private set; }

    /// <summary>
    /// The level is won; its complete screen follows after a short wait. From now the battery stands
    /// still, so the cash and the time are what they were at the win, and nothing fails the level: a
    /// battery that ran out or a zombie that struck in the wait had put the failed screen over a won level.
    /// </summary>
    public void BeginWin()
    {
        if (WinPending) return;
        WinPending = true;
        wonAt = Time.TimeExact;
        StopBattery();
    }

    static UiManager() => EngineHost.RegisterStaticReset(() => Instance = null);

    private static GameManager Game => GameManager.Instance!;

    protected override void OnCreated()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void OnFirstRun()
    {
        startedAt = Time.TimeExact;
        OnLevelFailed.AddListener(ShowLevelFailed);
        OnLevelCompleted.AddListener(ShowLevelCompleted);
        OnGamePause.AddListener(ShowPause);
    }

    /// <summary>Fails the level with the failed screen naming what lost it.</summary>
    public void FailLevel(string title)
    {
        if (WinPending)
        {
            Log.Info($"The level is won already; '{title}' does not fail it.");
            return;
        }
        if (LevelFailedTitle is not null) LevelFailedTitle.Text = Game.GameMode == GameManager.HitMode ? FailReasons.ForHitMode(title) : title;
        OnLevelFailed.Invoke();
    }

    private void ShowLevelFailed()
    {
        StopBattery();
        // However a hit-mode run ends, it ends here.
        if (Game.GameMode == GameManager.HitMode && HitMode.Instance.IsAlive()) HitMode.Instance!.EndRun();
        LevelFailedScreen?.SetActive(true);
        AdCalls.Video(Engine);
    }

    private void ShowLevelCompleted()
    {
        StopBattery();
        // Banked before the screen shows, so its figures are what was banked.
        if (!levelupcheck)
        {
            levelupcheck = true;
            int next = Game.SelectedLevel + 1;
            if (Engine.Store.GetInt(SettingsKeys.UnlockLevel) < next) Engine.Store.SetInt(SettingsKeys.UnlockLevel, next);
            BankCompletion();
        }
        LevelCompleteScreen?.SetActive(true);
        if (Game.SelectedLevel >= GameManager.LastLevel) NextLevelButton?.SetActive(false);
        AdCalls.Video(Engine);
    }

    // Once per completed level: its cash goes into the balance and its time onto the local board.
    private void BankCompletion()
    {
        LevelCash = Earnings.BatteryLeft();
        Earnings.Bank(Engine.Store, LevelCash);
        LevelSeconds = (float)((double.IsNaN(wonAt) ? Time.TimeExact : wonAt) - startedAt);
        // The teaser borrows a level with a count of its own; its time is not that level's.
        if (PlayerManager.instance is { teaserMode: true }) return;
        LocalBoard.RecordLevelTime(Engine, Game.SelectedLevel, LevelSeconds);
    }

    private void ShowPause()
    {
        PauseScreen?.SetActive(true);
        AdCalls.Video(Engine);
    }

    // An ended level keeps no countdown running behind its screen.
    private static void StopBattery()
    {
        if (TimerScript.Instance.IsAlive()) TimerScript.Instance.LevelCompleteOrFailed = true;
    }

    public void OnPauseButtonPressed()
    {
        OnGamePause.Invoke();
        PlayButtonSound();
    }

    /// <summary>
    /// The game pauses itself (the window lost the focus): the pause screen shows and game time stops,
    /// without the pause button's sound and advertisement, since the player pressed nothing.
    /// </summary>
    public void PauseForFocusLoss()
    {
        PauseScreen?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void OnResumeButtonClick()
    {
        PauseScreen?.SetActive(false);
        Time.TimeScale = 1f;
        PlayButtonSound();
    }

    public void OnLevelRestart()
    {
        AdCalls.Mediation(Engine);
        Time.TimeScale = 1f;
        Game.ChangeScene(GameBuildList.Loading);
        PlayButtonSound();
    }

    public void OnlevelupNext()
    {
        if (Game.SelectedLevel >= GameManager.LastLevel)
        {
            Log.Warning($"There is no level after level {Game.SelectedLevel}; staying on this screen.");
            return;
        }
        Game.SelectedLevel += 1;
        PlayButtonSound();
        Game.ChangeScene(GameBuildList.Loading);
        AdCalls.Mediation(Engine);
    }

    public void OnMainMenuClick()
    {
        AdCalls.Mediation(Engine);
        Time.TimeScale = 1f;
        Game.ChangeScene(GameBuildList.MainMenu);
        PlayButtonSound();
    }

    public void RestartTeaserMode()
    {
        PlayButtonSound();
        Engine.Scenes.LoadScene(GameBuildList.Teaser);
        Time.TimeScale = 1f;
    }

    public void KidDialogueShow()
    {
        if (KidDialogueText is not null)
        {
            string message = KidDialogueText.Text;
            // A second show while typing appends to the part typed so far: the whole line is both.
            kidLine = IsKidDialogueTyping && kidLine.StartsWith(message, StringComparison.Ordinal) ? kidLine : message;
            KidDialogueText.Text = "";
            StartRoutine(KidDialogueRoutine, Typewriter.Type(KidDialogueText, message, Typewriter.SpeechPause));
        }
        KidDialogue?.SetActive(true);
    }

    private string kidLine = "";

    /// <summary>True while the speech box is up and its line is not all shown.</summary>
    public bool IsKidDialogueTyping =>
        KidDialogue is { ActiveInHierarchy: true } && KidDialogueText is not null && KidDialogueText.Text.Length < kidLine.Length;

    /// <summary>
    /// The player's skip over the speech box: the first shows the whole line at once, the next
    /// (with the line all shown) puts the box away.
    /// </summary>
    public void SkipKidDialogue()
    {
        if (KidDialogue is not { ActiveInHierarchy: true }) return;
        if (IsKidDialogueTyping)
        {
            StopRoutine(KidDialogueRoutine);
            KidDialogueText!.Text = kidLine;
            return;
        }
        KidDialogue.SetActive(false);
    }

    public void EnableNightMode() => NightVisionEffect?.SetActive(true);

    public void showFireButton() => fireButton?.SetActive(true);

    private static void PlayButtonSound() => SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.GenericButtonClip);
}
