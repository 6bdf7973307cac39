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

    public static void Build(SceneBuilder b)
    {
        SceneKit.AddGameManager(b);
        SceneKit.FillClips(b.Create("Audio Clips").AddComponent<AudioClipsSource>());

        var levelManagerObject = b.Create("Level Manager");
        var levels = levelManagerObject.AddComponent<GamePlayManager>();
        var start = levelManagerObject.AddComponent<GameplayStartSequence>();

        var hud = b.Create("HUD");
        hud.AddComponent<UiCanvas>().SortOrder = 10;
        var ui = hud.AddComponent<UiManager>();
        BuildHud(b, hud, ui, levels);

        var story = SceneKit.Hidden(b, StoryModeName);
        var shooting = SceneKit.Hidden(b, ShootingName);
        start.storyMode = story;
        start.shooting = shooting;

        BuildStoryContent(b, story, hud, levels, ui);
        var anchors = Neighbourhood.Build(b, shooting, levels);
        LevelPlacement.Apply(levels.MyLevelSetting, anchors);
        InteractionSceneContent.Build(b, story, shooting, hud, levels);
        LevelPlacement.ApplyProps(levels.MyLevelSetting, anchors);
        EnemySceneContent.Build(b, story, shooting, hud, ui, levels, anchors.EnemySpawnPoints);
    }

    private static void BuildHud(SceneBuilder b, SceneObject hud, UiManager ui, GamePlayManager levels)
    {
        // A pause screen over a running game is no pause: the scene stops time when the game is paused.
        var engine = b.Engine;
        ui.OnGamePause.AddListener(() => engine.Time.TimeScale = 0f);

        // Below the advertising banners along the top edge, which would take its clicks.
        SceneKit.Button(b, "Pause Button", hud, "II", new Vector2(1f, 0f), new Vector2(-130f, 145f), ui.OnPauseButtonPressed);

        ui.fireButton = SceneKit.Hidden(b, "Fire Button", hud);
        var fireImage = ui.fireButton.AddComponent<UiImage>();
        fireImage.Anchor = new Vector2(0.9f, 0.8f);
        fireImage.Size = new Vector2(120, 120);
        fireImage.Color = new UiColor(200, 40, 30, 220);

        levels.minimap = SceneKit.Image(b, "Minimap", hud, new UiColor(20, 30, 20, 200), new Vector2(0.1f, 0.18f), Vector2.Zero, new Vector2(200, 200)).Owner;
        levels.controls = SceneKit.Text(b, "Controls", hud, "WASD move - mouse look - click to fire", new Vector2(0.5f, 0.95f), Vector2.Zero, new Vector2(700, 30), 20).Owner;
        levels.cutScene = SceneKit.Hidden(b, "Cut Scene", hud);
        SceneKit.Image(b, "Cut Scene Frame", levels.cutScene, UiColor.Black, Centre, Vector2.Zero, new Vector2(1280, 720));
        SceneKit.Text(b, "Cut Scene Caption", levels.cutScene, "The ice-cream van never leaves at night...", Centre, Vector2.Zero, new Vector2(900, 60), 32);

        ui.NightVisionEffect = SceneKit.Hidden(b, "Night Vision", hud);
        var nightImage = ui.NightVisionEffect.AddComponent<UiImage>();
        nightImage.Color = new UiColor(40, 255, 80, 60);
        nightImage.Size = new Vector2(1280, 720);
        nightImage.BlocksInput = false;

        ui.KidDialogue = SceneKit.Hidden(b, "Kid Dialogue", hud);
        SceneKit.Image(b, "Kid Dialogue Box", ui.KidDialogue, new UiColor(0, 0, 0, 180), new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(700, 90));
        ui.KidDialogueText = SceneKit.Text(b, "Kid Dialogue Text", ui.KidDialogue, "Please take me home... I know the way.", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(680, 80));

        ui.PauseScreen = Screen(b, hud, "Pause Screen", "Paused");
        hud.AddComponent<BackPressPause>().pauseMenu = ui.PauseScreen;
        SceneKit.Button(b, "Resume Button", ui.PauseScreen, "Resume", Centre, new Vector2(0, -40), ui.OnResumeButtonClick);
        SceneKit.Button(b, "Pause Main Menu Button", ui.PauseScreen, "Main menu", Centre, new Vector2(0, 30), ui.OnMainMenuClick);
        SceneKit.Button(b, "Pause Restart Button", ui.PauseScreen, "Restart", Centre, new Vector2(0, 100), ui.OnLevelRestart);

        ui.LevelFailedScreen = Screen(b, hud, "Level Failed Screen", "The battery died... Level failed");
        SceneKit.Button(b, "Failed Main Menu Button", ui.LevelFailedScreen, "Main menu", Centre, new Vector2(0, 30), ui.OnMainMenuClick);
        SceneKit.Button(b, "Failed Restart Button", ui.LevelFailedScreen, "Restart", Centre, new Vector2(0, 100), ui.OnLevelRestart);

        ui.LevelCompleteScreen = Screen(b, hud, "Level Complete Screen", "Level complete");
        ui.NextLevelButton = SceneKit.Button(b, "Next Level Button", ui.LevelCompleteScreen, "Next level", Centre, new Vector2(0, -40), ui.OnlevelupNext).Owner;
        SceneKit.Button(b, "Complete Main Menu Button", ui.LevelCompleteScreen, "Main menu", Centre, new Vector2(0, 30), ui.OnMainMenuClick);
        SceneKit.Button(b, "Complete Restart Button", ui.LevelCompleteScreen, "Restart", Centre, new Vector2(0, 100), ui.OnLevelRestart);
        PanelBindings.Bind(b, ui);
        LevelComfortBuilder.Build(b, hud, ui, levels.cutScene);
    }

    private static SceneObject Screen(SceneBuilder b, SceneObject hud, string name, string title)
    {
        var screen = SceneKit.Hidden(b, name, hud);
        var shade = screen.AddComponent<UiImage>();
        shade.Color = new UiColor(0, 0, 0, 190);
        shade.Size = new Vector2(1280, 720);
        SceneKit.Text(b, name + " Title", screen, title, Centre, new Vector2(0, -140), new Vector2(800, 60), 40);
        return screen;
    }

    private static void BuildStoryContent(SceneBuilder b, SceneObject story, SceneObject hud, GamePlayManager levels, UiManager ui)
    {
        var storyHud = b.Create("Story HUD", story);
        storyHud.AddComponent<UiCanvas>();
        var battery = b.Create("Battery", storyHud);
        levels.TimerObject = battery;
        ui.TimerObject = battery;
        var batteryImage = battery.AddComponent<UiImage>();
        batteryImage.Anchor = new Vector2(0.12f, 0.05f);
        batteryImage.Size = new Vector2(220, 26);
        batteryImage.Color = new UiColor(90, 220, 90);
        batteryImage.FillAmount = 1f;
        var timer = battery.AddComponent<TimerScript>();
        timer.BatteryImg = batteryImage;
        timer.timeLeft = LevelContent.LevelSeconds;

        var panel = b.Create("Objective Panel", storyHud);
        var panelImage = panel.AddComponent<UiImage>();
        panelImage.Color = new UiColor(0, 0, 0, 200);
        panelImage.Anchor = new Vector2(0.5f, 0.3f);
        panelImage.Size = new Vector2(760, 200);
        var objectiveText = SceneKit.Text(b, "Objective Text", panel, "", new Vector2(0.5f, 0.3f), new Vector2(0, -20), new Vector2(720, 120), 26);
        var objective = panel.AddComponent<ObjectiveHandler>();
        objective._text = objectiveText;
        objective.ObjectiveDescriptions = ObjectiveTexts.Levels;
        var ok = SceneKit.Button(b, "OK Button", panel, "OK", new Vector2(0.5f, 0.3f), new Vector2(0, 70), objective.OkButtonClick);
        ok.Owner.SetActive(false);
        objective.OkButton = ok.Owner;

        b.Create("Direction Arrow", story).AddComponent<DirectionArrow>();

        levels.icecreamMan = SceneKit.At(b, "Ice Cream Man", story, new Vector3(10f, 0f, 5f), shown: false);
        levels.icecreamManGhost = SceneKit.At(b, "Ice Cream Man Ghost", story, new Vector3(-20f, 0f, 40f));
        levels.icecreamManGhost.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        levels.Alliey = SceneKit.At(b, "Kid", story, new Vector3(0f, 0f, -30f), shown: false);

        var world = b.Create("Levels", story);
        levels.MyLevelSetting = LevelContent.Build(b, world, hud);
    }
}
