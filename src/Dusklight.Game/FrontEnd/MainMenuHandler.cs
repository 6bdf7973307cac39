/*
 * Connects the main menu's buttons to panel switching, scene changes, stored settings and sound.
 * The first run restores the time scale, shows the stored name, starts the pulse and the music,
 * and copies the sound manager's switches into this object's fields; the public handlers do the
 * rest as they are called. The mode handlers write their choice to the shared GameManager before
 * play begins, so they need one to exist. Panels, logo and labels are optional references, and a
 * missing one is skipped.
 */
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Runs the main menu: the menu music, the pulsing play button, the panels its buttons switch,
/// the two game modes, the shop, the exit dialog, the sound toggles, the player's name and the
/// outside links. Every panel already exists in the scene and is only switched on and off.
/// </summary>
public sealed class MainMenuHandler : Behaviour
{
    public const float PulseScale = 0.85f;
    public const float PulseSeconds = 0.75f;
    public const float InfoPopSeconds = 0.25f;
    public const string StoryModeLog = "story mode";
    /// <summary>
    /// PlayerNames.Stored compares the saved flag with this exact text, so changing it would stop
    /// names saved earlier from being shown.
    /// </summary>
    public const string ShowStoredNameValue = "yes";

    public string RateUsAndriod = "";
    public string RateUsiOS = "";
    public string MoreAppAndriod = "";
    public string MoreAppiOS = "";
    public bool _onetimeClickSettingButton = true;
    public bool _onetimeClickSocialMedia = true;
    public UiButton? LeaderboardButton;
    public SceneObject? SettingButton;
    public SceneObject? Socialmediabutton;
    public SceneObject? Logo;
    public SceneObject? PlayButton;
    public SceneObject? moreButton;
    public SceneObject? rateButton;
    public SceneObject? privacyButton;
    public UiText? NameText;
    public SceneObject? InfoPannel;
    public SceneObject? TutorialPannel;
    public SceneObject? ChangeNamePannel;
    public SceneObject? LeaderBoardPannel;
    public SceneObject? LevelSelection;
    public SceneObject? ModeSelectoin;
    public SceneObject? SettingPanel;
    public SceneObject? ExitDialog;
    public GameData1? Gdata;

    public static MainMenuHandler? Instance;

    public AudioClip? click;
    public UiButton? EffectsButton;
    public UiButton? MusicButton;
    public Sprite? EffectButtonEnable;
    public Sprite? EffectButtonDisable;
    public Sprite? MusicButtonEnable;
    public Sprite? MusicButtonDisable;
    /// <summary>
    /// Mirrors SoundManager.MusicEnabled once ReadSoundToggles has run; without a sound manager it
    /// keeps this default.
    /// </summary>
    public bool musicStatus = true;
    public bool effectStatus = true;
    public UiText? coinText;

    static MainMenuHandler() => EngineHost.RegisterStaticReset(() => Instance = null);

    /// <summary>
    /// The null-forgiving mark checks nothing at run time: with no GameManager, the handlers that
    /// use this throw at their first member access.
    /// </summary>
    private static GameManager Game => GameManager.Instance!;

    protected override void OnCreated()
    {
        // Replaces a registered menu that is no longer alive, while a second menu beside a live
        // one leaves the first registered. LevelSelectionHandler differs: there a second live
        // panel leaves none.
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void OnFirstRun()
    {
        // The menu may be reached from a paused level.
        Time.TimeScale = 1f;
        ShowStoredName();
        // Runs without end between the button's starting scale and 0.85 of full size; each
        // direction takes 0.75 seconds, so a whole pulse lasts 1.5.
        if (PlayButton is not null)
            PlayButton.Transform.TweenScale(PulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
        MenuSound.Music(AudioClipsSource.Instance?.MainMenuClip);
        ReadSoundToggles();
    }

    // ---- navigation ----

    public void PlayButtonClick()
    {
        ModeSelectoin?.SetActive(true);
        Logo?.SetActive(false);
        MenuSound.Click();
        AdCalls.Mediation(Engine);
    }

    public void HitMode()
    {
        // Level and mode must be set before the scene changes. Hit mode resets the level to the
        // first one, overwriting a night chosen earlier, and goes straight to gameplay, whereas a
        // story level leaves through the loading scene.
        Game.SelectedLevel = GameManager.FirstLevel;
        Game.GameMode = GameManager.HitMode;
        Game.ChangeScene(GameBuildList.Gameplay);
    }

    public void StoryMode()
    {
        // Sets only the mode and stays in this scene. SelectedLevel is untouched, so the level
        // grid can start the night chosen before when no level button is pressed.
        Game.GameMode = GameManager.StoryMode;
        ModeSelectoin?.SetActive(false);
        LevelSelection?.SetActive(true);
        Log.Info(StoryModeLog);
        Logo?.SetActive(false);
        MenuSound.Click();
    }

    public void Back()
    {
        ModeSelectoin?.SetActive(false);
        Logo?.SetActive(true);
    }

    public void Cross()
    {
        // Returns to the home screen from settings or level selection alike. StoryMode has already
        // hidden the mode panel, so it needs no closing here.
        Logo?.SetActive(true);
        SettingPanel?.SetActive(false);
        LevelSelection?.SetActive(false);
    }

    public void TutorialButtonClick() => TutorialPannel?.SetActive(true);

    public void Shop()
    {
        MenuSound.Click();
        // Leaves GameMode and SelectedLevel as they are, because the shop's play button goes on
        // with the mode last played.
        Engine.Scenes.LoadScene(GameBuildList.Shop);
    }

    public void ExitButtonClick()
    {
        Logo?.SetActive(false);
        ExitDialog?.SetActive(true);
    }

    /// <summary>Quits; the store is written out first so nothing the player did is lost.</summary>
    public void Yes() => QuitGame(Engine);

    public void No()
    {
        ExitDialog?.SetActive(false);
        Logo?.SetActive(true);
    }

    internal static void QuitGame(EngineHost engine)
    {
        engine.Store.Flush();
        engine.Quit();
    }

    // ---- settings, share, info and name panels ----

    public void SettingsButtonClick()
    {
        MenuSound.Click();
        SettingPanel?.SetActive(true);
        Socialmediabutton?.SetActive(false);
        InfoPannel?.SetActive(false);
        Logo?.SetActive(false);
        ChangeNamePannel?.SetActive(false);
    }

    public void SettingBtn()
    {
        MenuSound.Click();
        Logo?.SetActive(false);
        OnGameSettingPannelShow();
    }

    public void OnGameSettingPannelShow() => SettingPanel?.SetActive(true);

    public void ShareButtonClick()
    {
        MenuSound.Click();
        Socialmediabutton?.SetActive(true);
        SettingButton?.SetActive(false);
        InfoPannel?.SetActive(false);
        ChangeNamePannel?.SetActive(false);
    }

    public void InfoButtonClick()
    {
        MenuSound.Click();
        InfoPannel?.SetActive(true);
        SettingPanel?.SetActive(false);
        Socialmediabutton?.SetActive(false);
        ChangeNamePannel?.SetActive(false);
        // With no child to animate, the panel is already shown but OnInfoPannelOpen is not called,
        // since that call hangs on the tween's completion.
        if (InfoPannel is null || InfoPannel.Transform.ChildCount == 0) return;
        var frame = InfoPannel.Transform.GetChild(0);
        // Grows the panel's first child from whatever scale it has now; a frame already at 1 shows
        // no pop. The buttons are opened only when the 0.25 seconds are over.
        frame.TweenScale(1f, InfoPopSeconds).SetEase(Ease.OutBounce).OnComplete(OpenInfoButtons);
    }

    private void OpenInfoButtons()
    {
        // Runs after the tween, by which time the panel may have been destroyed, so it is checked
        // again.
        if (InfoPannel.IsAlive()) InfoPannel!.GetComponent<InfoPannelHandler>()?.OnInfoPannelOpen();
    }

    public void ChangeNameButtonClick()
    {
        MenuSound.Click();
        ChangeNamePannel?.SetActive(true);
        Logo?.SetActive(false);
    }

    /// <summary>
    /// Stores the name as entered and shows what of it can be drawn; the flag makes the menu show it
    /// again on the next visit.
    /// </summary>
    public void UpdatePlayerName(string playerName)
    {
        // Only the label gets the cleaned text: "Ann", a tab and "Lee" is stored with its tab but
        // shown as "Ann Lee". A name with nothing printable leaves the label empty, as the default
        // name comes from PlayerNames.Shown, not from here.
        if (NameText is not null) NameText.Text = ShownName(playerName);
        Engine.Store.SetString(SettingsKeys.PlayerName, playerName);
        Engine.Store.SetString(SettingsKeys.SetPlayerName, ShowStoredNameValue);
    }

    private void ShowStoredName()
    {
        if (NameText is null) return;
        // Without the flag set by UpdatePlayerName, Stored gives null and the label keeps the text
        // the scene gave it.
        if (PlayerNames.Stored(Engine.Store) is { } stored) NameText.Text = ShownName(stored);
    }

    private static string ShownName(string name) => PlayerNames.Printable(name);

    // ---- sound toggles ----

    private void ReadSoundToggles()
    {
        var sound = SoundManager.Instance;
        // Without a sound manager there is no state to show, so fields and button images stay as
        // set in the scene.
        if (sound is null) return;
        musicStatus = sound.MusicEnabled;
        effectStatus = sound.EffectsEnabled;
        ShowToggle(MusicButton, musicStatus, MusicButtonEnable, MusicButtonDisable);
        ShowToggle(EffectsButton, effectStatus, EffectButtonEnable, EffectButtonDisable);
    }

    public void MusicEnable()
    {
        // Flips the state in both directions despite the method's name: from true, one press gives
        // false, shows the disable sprite and turns the manager's music off.
        musicStatus = !musicStatus;
        if (!HasImages(MusicButtonEnable, MusicButtonDisable)) return;
        ShowToggle(MusicButton, musicStatus, MusicButtonEnable, MusicButtonDisable);
        var sound = SoundManager.Instance;
        if (sound is not null) sound.MusicEnabled = musicStatus;
        Log.Info("Music Status" + (musicStatus ? "True" : "False"));
    }

    public void EffectsEnable()
    {
        effectStatus = !effectStatus;
        if (!HasImages(EffectButtonEnable, EffectButtonDisable)) return;
        ShowToggle(EffectsButton, effectStatus, EffectButtonEnable, EffectButtonDisable);
        var sound = SoundManager.Instance;
        if (sound is not null) sound.EffectsEnabled = effectStatus;
        Log.Info("Effects Status" + (effectStatus ? "True" : "False"));
    }

    /// <summary>
    /// One sprite is enough to pass; the state that lacks its own then sets a null override.
    /// </summary>
    private static bool HasImages(Sprite? enable, Sprite? disable) => enable is not null || disable is not null;

    /// <summary>The chosen sprite overrides what the button's image shows; its own sprite stays as set.</summary>
    private static void ShowToggle(UiButton? button, bool on, Sprite? enable, Sprite? disable)
    {
        var image = ImageOf(button);
        if (image is not null) image.OverrideSprite = on ? enable : disable;
    }

    /// <summary>
    /// Prefers the button's assigned graphic and falls back to an image on the same object; null
    /// makes ShowToggle do nothing.
    /// </summary>
    private static UiImage? ImageOf(UiButton? button) =>
        button is null ? null : button.TargetGraphic ?? button.Owner.GetComponent<UiImage>();

    // ---- links ----

    private FrontEndSettings Links => FrontEndSettings.For(Engine);

    public void MoreGamesButtonClick()
    {
        MenuSound.Click();
        Engine.Platform.OpenAddress(MoreAppAndriod);
    }

    public void RateUsButtonClick() => Engine.Platform.OpenAddress(RateUsAndriod);

    public void Fb() => Engine.Platform.OpenAddress(Links.FacebookPage);

    public void Twitter() => Engine.Platform.OpenAddress(Links.TwitterPage);

    public void Privacy() => Engine.Platform.OpenAddress(Links.PrivacyPage);

    /// <summary>
    /// Switches on the panel's parent object, not the panel itself, so a panel without a parent is
    /// left as it is.
    /// </summary>
    public void LeaderBoardButtonClick() => LeaderBoardPannel?.Transform.Parent?.Owner.SetActive(true);

    /// <summary>For a leaderboard service to call once its board can be shown.</summary>
    public void OnLeaderboardReadyToShow()
    {
        // LeaderboardPanel calls this on its first run through its menu reference, and nothing in
        // this class disables the button again.
        if (LeaderboardButton is not null) LeaderboardButton.Interactable = true;
    }
}
