using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Small building blocks the scene builders share.</summary>
internal static class SceneKit
{
    public const string GameManagerName = "GameManager";

    /// <summary>
    /// Every scene carries a game manager as its first object, so one is alive before anything in the
    /// scene reads it; when the scene is entered again the copy finds the kept one and removes itself.
    /// </summary>
    public static GameManager AddGameManager(SceneBuilder b)
    {
        var manager = b.Create(GameManagerName).AddComponent<GameManager>();
        manager.GData = new GameData1();
        return manager;
    }

    public static SceneObject Hidden(SceneBuilder b, string name, SceneObject? parent = null)
    {
        var obj = b.Create(name, parent);
        obj.SetActive(false);
        return obj;
    }

    public static SceneObject At(SceneBuilder b, string name, SceneObject? parent, Vector3 position, bool shown = true)
    {
        var obj = b.Create(name, parent);
        obj.Transform.Position = position;
        if (!shown) obj.SetActive(false);
        return obj;
    }

    public static UiText Text(SceneBuilder b, string name, SceneObject? parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize = 24)
    {
        var label = b.Create(name, parent).AddComponent<UiText>();
        label.Text = text;
        label.Anchor = anchor;
        label.Offset = offset;
        label.Size = size;
        label.FontSize = fontSize;
        return label;
    }

    public static UiImage Image(SceneBuilder b, string name, SceneObject? parent, UiColor color, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var image = b.Create(name, parent).AddComponent<UiImage>();
        image.Color = color;
        image.Anchor = anchor;
        image.Offset = offset;
        image.Size = size;
        return image;
    }

    public static UiButton Button(SceneBuilder b, string name, SceneObject? parent, string caption, Vector2 anchor, Vector2 offset, Action onClick)
    {
        var obj = b.Create(name, parent);
        var image = obj.AddComponent<UiImage>();
        image.Color = new UiColor(40, 40, 48, 230);
        image.Anchor = anchor;
        image.Offset = offset;
        image.Size = new Vector2(220, 56);
        var button = obj.AddComponent<UiButton>();
        button.Anchor = anchor;
        button.Offset = offset;
        button.Size = image.Size;
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Text(b, name + " Label", obj, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, image.Size, 26);
        return button;
    }

    /// <summary>A short silent clip standing in for a slot until the game's synthesised sounds fill it.</summary>
    public static AudioClip Clip(string name) => new(name, new float[2205], 22050);

    /// <summary>Fills all 18 slots of a catalogue with stand-in clips named after their slots.</summary>
    public static void FillClips(AudioClipsSource c)
    {
        c.MainMenuClip = Clip(nameof(c.MainMenuClip));
        c.LevelSelectionClip = Clip(nameof(c.LevelSelectionClip));
        c.GamePlayClip = Clip(nameof(c.GamePlayClip));
        c.PlayButtonClick = Clip(nameof(c.PlayButtonClick));
        c.CloseButtonClip = Clip(nameof(c.CloseButtonClip));
        c.GenericButtonClip = Clip(nameof(c.GenericButtonClip));
        c.LevelFailedClip = Clip(nameof(c.LevelFailedClip));
        c.LevelSuccessClip = Clip(nameof(c.LevelSuccessClip));
        c.AchievementUnlockedClip = Clip(nameof(c.AchievementUnlockedClip));
        c.JumpScars = Clip(nameof(c.JumpScars));
        c.typewritterEfect = Clip(nameof(c.typewritterEfect));
        c.grab = Clip(nameof(c.grab));
        c.gameOver = Clip(nameof(c.gameOver));
        c.openDoor = Clip(nameof(c.openDoor));
        c.damange = Clip(nameof(c.damange));
        c.Thunder = Clip(nameof(c.Thunder));
        c.Thunder2 = Clip(nameof(c.Thunder2));
        c.Sunspense = Clip(nameof(c.Sunspense));
    }
}
