using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The level-selection scene, and the level grid it shares with the main menu's panel.</summary>
internal static class LevelSelectionScene
{
    public const int Levels = GameManager.LastLevel;
    public const string LevelButtonPrefix = "Level Button ";
    public const string LockPrefix = "Level Lock ";

    private static readonly Vector2 CellSize = new(150, 120);

    public static void Build(SceneBuilder b)
    {
        SceneKit.AddGameManager(b);
        SceneKit.FillClips(b.Create("Audio Clips").AddComponent<AudioClipsSource>());
        var root = MenuKit.Canvas(b, "Level Selection Canvas");
        MenuKit.NightBackdrop(b, root);
        var screen = MenuKit.ScreenGroup(b, "Level Selection", root).Owner;
        var handler = screen.AddComponent<LevelSelectionHandler>();
        MenuKit.Text(b, "Level Selection Title", screen, "CHOOSE A NIGHT", MenuKit.Top, new Vector2(0, 145), new Vector2(900, 60), 48, MenuKit.Bone);
        MenuKit.Text(b, "Level Selection Hint", screen, "Finish a level to open the next one.", MenuKit.Top, new Vector2(0, 190), new Vector2(900, 30), 22, MenuKit.Dim);
        var grid = b.Create("Level Grid", screen);
        var gridImage = grid.AddComponent<UiImage>();
        gridImage.Color = UiColor.Clear;
        gridImage.BlocksInput = false;
        gridImage.Size = new Vector2(5 * CellSize.X + 40, 2 * CellSize.Y + 40);
        gridImage.Offset = new Vector2(0, 40);
        var play = AddLevelGrid(b, grid, handler);
        AddDifficulty(b, screen, MenuKit.Top, new Vector2(0, 238));
        MenuKit.Button(b, "Back Button", screen, "BACK", MenuKit.BottomLeft, new Vector2(130, -60), MenuKit.SmallButton, handler.BackButtonClick);
        play.Caption = MenuKit.Button(b, "Play Button", screen, "PLAY", MenuKit.BottomRight, new Vector2(-150, -60), MenuKit.WideButton, handler.NextButtonClick, Theme.GoFace).TargetLabel;
    }

    public const string DifficultyButtonName = "Difficulty Button";
    public const string BestCaptionName = "Best Caption";

    /// <summary>The difficulty the next level starts at, as a button that steps through the three.</summary>
    public static DifficultyButton AddDifficulty(SceneBuilder b, SceneObject parent, Vector2 anchor, Vector2 offset)
    {
        var button = MenuKit.Button(b, DifficultyButtonName, parent, DifficultyButton.Captions[1], anchor, offset, new Vector2(340, 40), null, fontSize: 20);
        var difficulty = button.Owner.AddComponent<DifficultyButton>();
        difficulty.Caption = button.TargetLabel;
        button.OnClick.AddListener(difficulty.Next);
        return difficulty;
    }

    /// <summary>
    /// Ten level buttons in two rows inside <paramref name="grid"/>: level 1 open, the others not
    /// interactable under a lock. Each button passes its own number; a night won shows its best time.
    /// </summary>
    public static PlayNightCaption AddLevelGrid(SceneBuilder b, SceneObject grid, LevelSelectionHandler handler)
    {
        var buttons = new SceneObject[Levels];
        var locks = new SceneObject[Levels - 1];
        var bests = new UiText[Levels];
        for (int i = 0; i < Levels; i++)
        {
            int level = i + 1;
            int row = i / 5, column = i % 5;
            var offset = new Vector2((column - 2) * CellSize.X, (row - 0.5f) * CellSize.Y);
            string number = level.ToString(CultureInfo.InvariantCulture);
            var button = MenuKit.Button(b, LevelButtonPrefix + number, grid, number, MenuKit.Centre, offset, CellSize - new Vector2(18, 18),
                () => handler.LevelButtonPressed(level), fontSize: 44);
            buttons[i] = button.Owner;
            // A night already won carries its best time under its number, which moves up to make room.
            if (button.TargetLabel is { } numberLabel) numberLabel.Offset = new Vector2(0, -8);
            var best = MenuKit.Text(b, BestCaptionName, button.Owner, "", MenuKit.Centre, new Vector2(0, 36), new Vector2(130, 20), 16, MenuKit.Sick);
            best.BlocksInput = false;
            bests[i] = best;
            if (level == 1) continue;
            button.Interactable = false;
            var lockCover = b.Create(LockPrefix + number, button.Owner);
            var cover = lockCover.AddComponent<UiImage>();
            cover.Color = new UiColor(8, 8, 12, 240);
            cover.Size = CellSize - new Vector2(24, 24);
            // A padlock from blocks: shackle above a body.
            MenuKit.Image(b, "Shackle", lockCover, MenuKit.Dim, MenuKit.Centre, new Vector2(0, -18), new Vector2(26, 22));
            MenuKit.Image(b, "Shackle Hole", lockCover, new UiColor(20, 20, 28), MenuKit.Centre, new Vector2(0, -14), new Vector2(14, 16));
            MenuKit.Image(b, "Lock Body", lockCover, MenuKit.Ember, MenuKit.Centre, new Vector2(0, 6), new Vector2(40, 30));
            // Says what opens it, so a click on a lock needs no answer of its own.
            MenuKit.Text(b, "Lock Caption", lockCover, "WIN " + (level - 1).ToString(CultureInfo.InvariantCulture) + " FIRST", MenuKit.Centre, new Vector2(0, 38), new Vector2(130, 20), 16, MenuKit.Dim);
            locks[i - 1] = lockCover;
        }
        handler.LevelObjs = buttons;
        handler.LockObjs = locks;
        grid.AddComponent<LevelBestTimes>().Captions = bests;
        return grid.AddComponent<PlayNightCaption>();
    }
}
