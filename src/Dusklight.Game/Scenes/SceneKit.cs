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

    /// <summary>A clip a builder names (see <see cref="ClipLibrary.Named"/>).</summary>
    public static AudioClip Clip(string name) => ClipLibrary.Named(name);

    /// <summary>Fills all 18 slots of a catalogue with the game's synthesised clips.</summary>
    public static void FillClips(AudioClipsSource c) => ClipLibrary.Fill(c);
}
