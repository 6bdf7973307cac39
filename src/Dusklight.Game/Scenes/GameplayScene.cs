/*
 * Assembles the gameplay scene as one iterator, which a loading screen can advance piece by piece
 * or which Build drains in one go. The HUD comes first because it creates the cut scene that the
 * story content later wires up. Story and hit-mode objects then go under two hidden roots handed
 * to the start sequence, and the level records are filled before they are placed in the
 * neighbourhood. Hud.Arrange follows the content builders, since it looks up their widgets by
 * name. A teaser setup runs through the same steps and changes only a few of them.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The gameplay scene: the ten story levels and hit mode share it. Holds the level manager with its
/// ten records, the in-level flow and its screens, the battery, the objective panel and the arrows.
/// </summary>
internal static class GameplayScene
{
    public const string StoryModeName = "Story Mode";
    public const string ShootingName = "Shooting Mode";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(SceneBuilder b) => Build(b, null);

    /// <summary>Builds the scene; with <paramref name="teaser"/> it is the stand-alone teaser level instead.</summary>
    internal static void Build(SceneBuilder b, TeaserSetup? teaser)
    {
        // The empty body is enough: an iterator does its work only while it is being enumerated,
        // so running it to the end is what builds the scene.
        foreach (var _ in Steps(b, teaser)) { }
    }

    /// <summary>The build in steps of a few milliseconds each, for a load behind the loading screen; each yields the share done.</summary>
    public static IEnumerable<float> Steps(SceneBuilder b) => Steps(b, null);

    /// <summary>
    /// Code after a yield runs only when the caller asks for the next value, so the scene is half
    /// built between steps and complete only once the enumeration ends. The yielded shares must
    /// keep rising, here from 0.05 to 1.
    /// </summary>
    private static IEnumerable<float> Steps(SceneBuilder b, TeaserSetup? teaser)
    {
        SceneKit.AddGameManager(b);
        if (teaser is not null) TeaserScene.Borrow(b);
        SceneKit.FillClips(b.Create("Audio Clips").AddComponent<AudioClipsSource>());
        b.Create("Level Music").AddComponent<SceneMusic>();
        yield return 0.05f;

        var levelManagerObject = b.Create("Level Manager");
        var levels = levelManagerObject.AddComponent<GamePlayManager>();
        var start = levelManagerObject.AddComponent<GameplayStartSequence>();
        levelManagerObject.AddComponent<Guidance>();

        var hud = b.Create("HUD");
        hud.AddComponent<UiCanvas>().SortOrder = 10;
        var ui = hud.AddComponent<UiManager>();
        // The restart action chosen here is shared by the pause, failed and complete screens, so a
        // teaser restarts as a teaser from all three.
        BuildHud(b, hud, ui, levels, teaser is null ? ui.OnLevelRestart : ui.RestartTeaserMode);
        yield return 0.25f;

        var story = SceneKit.Hidden(b, StoryModeName);
        var shooting = SceneKit.Hidden(b, ShootingName);
        start.storyMode = story;
        start.shooting = shooting;

        // Fills levels.MyLevelSetting and creates the "Story HUD" object. LevelPlacement.Apply
        // needs the first and Hud.Arrange the second, so this has to run before both.
        BuildStoryContent(b, story, hud, levels, ui);
        yield return 0.35f;
        var anchors = Neighbourhood.Build(b, shooting, levels);
        LevelPlacement.Apply(levels.MyLevelSetting, anchors);
        yield return 0.7f;
        InteractionSceneContent.Build(b, story, shooting, hud, levels);
        LevelPlacement.ApplyProps(levels.MyLevelSetting, anchors);
        yield return 0.8f;
        EnemySceneContent.Build(b, story, shooting, hud, ui, levels, anchors.EnemySpawnPoints);
        yield return 0.9f;
        // Has to follow the content builders: a counter or grab prompt that does not exist yet is
        // skipped without an error and keeps its unarranged look.
        Hud.Arrange(b, hud, story.Transform.Find("Story HUD")?.Owner, levels, ui);
        // Looks at scene roots only, so a player object nested under another object would get none
        // of this dressing.
        foreach (var root in b.Scene.Roots)
            if (root.Name == InteractionSceneContent.PlayerName)
            {
                ClipLibrary.DressWeapons(root);
                WeaponViewModel.Dress(root);
                DreadSound.Dress(b, root);
            }
        if (teaser is not null) TeaserScene.Dress(b, teaser, ui);
        yield return 1f;
    }

    /// <summary>The level the scene is being built for: the kept game manager's, else the run's start level.</summary>
    private static int LevelToPlay(EngineHost engine)
    {
        // A living game manager wins over the start settings. Without one, a story start asking
        // for level 4 gives 4, one with no level gives FirstLevel, and a hit-mode start gives
        // FirstLevel even if it names a level.
        if (GameManager.Instance.IsAlive()) return GameManager.Instance!.SelectedLevel;
        if (engine.GetService<GameStart>() is { } start && start.GameMode != GameManager.HitMode) return start.SelectedLevel ?? GameManager.FirstLevel;
        return GameManager.FirstLevel;
    }

    private static void BuildHud(SceneBuilder b, SceneObject hud, UiManager ui, GamePlayManager levels, Action restart)
    {
        // A pause screen over a running game is no pause: the scene stops time when the game is paused.
        var engine = b.Engine;
        ui.OnGamePause.AddListener(() => engine.Time.TimeScale = 0f);

        // Sets levels.cutScene, which LevelComfortBuilder takes at the end of this method and
        // BuildStoryContent reads afterwards.
        Hud.Build(b, hud, ui, levels);

        ui.PauseScreen = Screen(b, hud, "Pause Screen", "Paused");
        hud.AddComponent<BackPressPause>().pauseMenu = ui.PauseScreen;
        ScreenButton(b, "Resume Button", ui.PauseScreen, "Resume", new Vector2(0, -40), ui.OnResumeButtonClick);
        ScreenButton(b, "Pause Main Menu Button", ui.PauseScreen, "Main menu", new Vector2(0, 30), ui.OnMainMenuClick);
        ScreenButton(b, "Pause Restart Button", ui.PauseScreen, "Restart", new Vector2(0, 100), restart);

        ui.LevelFailedScreen = Screen(b, hud, "Level Failed Screen", FailReasons.Battery);
        // Found by the name Screen gives its title, the screen's name plus " Title". Renaming one
        // without the other leaves LevelFailedTitle null.
        ui.LevelFailedTitle = ui.LevelFailedScreen.Transform.Find("Level Failed Screen Title")?.Owner.GetComponent<UiText>();
        ScreenButton(b, "Failed Main Menu Button", ui.LevelFailedScreen, "Main menu", new Vector2(0, 30), ui.OnMainMenuClick);
        ScreenButton(b, "Failed Restart Button", ui.LevelFailedScreen, "Restart", new Vector2(0, 100), restart);

        ui.LevelCompleteScreen = Screen(b, hud, "Level Complete Screen", "Level complete");
        ui.NextLevelButton = ScreenButton(b, "Next Level Button", ui.LevelCompleteScreen, "Next level", new Vector2(0, -40), ui.OnlevelupNext).Owner;
        ScreenButton(b, "Complete Main Menu Button", ui.LevelCompleteScreen, "Main menu", new Vector2(0, 30), ui.OnMainMenuClick);
        ScreenButton(b, "Complete Restart Button", ui.LevelCompleteScreen, "Restart", new Vector2(0, 100), restart);
        PanelBindings.Bind(b, ui);
        LevelComfortBuilder.Build(b, hud, ui, levels.cutScene);
    }

    /// <summary>
    /// Returns the screen hidden, with only its shade and title; the caller adds the buttons and
    /// keeps the reference.
    /// </summary>
    private static SceneObject Screen(SceneBuilder b, SceneObject hud, string name, string title)
    {
        var screen = SceneKit.Hidden(b, name, hud);
        var shade = screen.AddComponent<UiImage>();
        shade.Color = Theme.Shade;
        shade.Size = new Vector2(1280, 720);
        screen.AddComponent<CanvasFill>().Bleed = 0f;
        SceneKit.Text(b, name + " Title", screen, title, Centre, new Vector2(0, -140), new Vector2(800, 60), Theme.TitleSize).Color = Theme.Bone;
        return screen;
    }

    /// <summary>A button of an in-level screen, in the menus' look.</summary>
    private static UiButton ScreenButton(SceneBuilder b, string name, SceneObject? screen, string caption, Vector2 offset, Action onClick) =>
        Theme.Button(b, name, screen, caption, Centre, offset, ScreenButtonSize, onClick);

    /// <summary>
    /// The screens stack their buttons 70 apart (-40, 30, 100), so a height of 56 leaves a gap of
    /// 14; anything over 70 would overlap.
    /// </summary>
    private static readonly Vector2 ScreenButtonSize = new(220, 56);

    private static void BuildStoryContent(SceneBuilder b, SceneObject story, SceneObject hud, GamePlayManager levels, UiManager ui)
    {
        var storyHud = b.Create("Story HUD", story);
        storyHud.AddComponent<UiCanvas>();
        var (battery, batteryImage) = Hud.BuildBattery(b, storyHud);
        // This is the bar's fill, not the plate around it, so switching it off leaves the frame
        // and caption in place.
        levels.TimerObject = battery;
        ui.TimerObject = battery;
        var timer = battery.AddComponent<TimerScript>();
        timer.BatteryImg = batteryImage;
        // The battery is the scene's own value, built for the level about to be played at the player's difficulty.
        timer.timeLeft = LevelContent.BatteryFor(LevelToPlay(b.Engine), ComfortSettings.For(b.Engine).Difficulty);

        // The panel needs its OK action before the handler can exist, because the handler is added
        // to the finished panel. The lambda captures the variable, not its value, so a click after
        // the assignment below reaches the real handler.
        ObjectiveHandler? objective = null;
        var (panel, objectiveText, ok) = Hud.BuildObjectivePanel(b, storyHud, () => objective!.OkButtonClick());
        objective = panel.AddComponent<ObjectiveHandler>();
        objective._text = objectiveText;
        objective.ObjectiveDescriptions = ObjectiveTexts.Levels;
        objective.OkButton = ok.Owner;
        storyHud.AddComponent<ObjectiveRecall>().Objective = objective;
        storyHud.AddComponent<ObjectiveBatteryHold>().Objective = objective;

        var direction = b.Create("Direction Arrow", story).AddComponent<DirectionArrow>();
        GuideModels.BuildGuideArrow(b, story, direction);
        GuideModels.BuildTurnMarker(b, story);
        var beacon = GuideModels.BuildGoalBeacon(b, story);
        // Hud.Build put the flyover on the cut scene before the beacon and the story HUD existed,
        // so they are connected here. Without a cut scene or flyover this is skipped.
        if (levels.cutScene?.GetComponent<CutSceneFlyover>() is { } flyover)
        {
            flyover.Beacon = beacon;
            flyover.AlsoFold = [storyHud];
        }

        levels.icecreamMan = SceneKit.At(b, "Ice Cream Man", story, new Vector3(10f, 0f, 5f), shown: false);
        levels.icecreamManGhost = SceneKit.At(b, "Ice Cream Man Ghost", story, new Vector3(-20f, 0f, 40f));
        levels.icecreamManGhost.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        // Must be set before Hud.Arrange, which adds the kid's dialogue cue to this object and
        // skips it when null.
        levels.Alliey = SceneKit.At(b, "Kid", story, new Vector3(0f, 0f, -30f), shown: false);

        var world = b.Create("Levels", story);
        levels.MyLevelSetting = LevelContent.Build(b, world, hud);
    }
}
