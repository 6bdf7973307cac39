using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The one look of every screen: the night palette, the type sizes, the borders, the button faces and
/// how a button answers the pointer (hover, press, disabled) and the pad (the focus frame). The menus,
/// the in-level screens, the shop, the options, the level grid, the name dialog and the advertisements'
/// frames all draw from here, so a change of look is made once.
/// <para>Buttons tint by multiplying: a face's image carries the face lit up (<see cref="Lit"/>) and the
/// normal state dims it back to the face, so hovering can brighten it.</para>
/// </summary>
public static class Theme
{
    // ---- palette --------------------------------------------------------------------------------

    public static readonly UiColor Night = new(7, 9, 18);
    public static readonly UiColor NightHigh = new(16, 20, 40);
    /// <summary>The ink of titles, captions and numbers.</summary>
    public static readonly UiColor Bone = new(232, 226, 210);
    /// <summary>Secondary text: hints, explanations, small captions.</summary>
    public static readonly UiColor Dim = new(150, 150, 165);
    public static readonly UiColor Blood = new(178, 26, 30);
    public static readonly UiColor Ember = new(230, 120, 40);
    public static readonly UiColor Sick = new(70, 150, 80);
    public static readonly UiColor Gold = new(255, 214, 90);
    /// <summary>Every border: buttons, windows, cards.</summary>
    public static readonly UiColor Edge = new(92, 30, 34);
    /// <summary>The inside of a window.</summary>
    public static readonly UiColor Frame = new(14, 16, 28, 245);
    /// <summary>A block inside a window (cards, statistics).</summary>
    public static readonly UiColor Card = new(26, 28, 44, 240);
    /// <summary>What dims the screen behind a panel.</summary>
    public static readonly UiColor Shade = new(0, 0, 0, 185);
    /// <summary>The pad's focus frame.</summary>
    public static readonly UiColor Focus = new(255, 210, 90);

    // ---- button faces (as seen at rest) ---------------------------------------------------------

    /// <summary>An ordinary button.</summary>
    public static readonly UiColor Face = new(34, 36, 52, 240);
    /// <summary>The way forward: play, resume, select, next.</summary>
    public static readonly UiColor GoFace = new(58, 128, 68, 245);
    /// <summary>Leaving or losing something: exit, yes to quitting, restart.</summary>
    public static readonly UiColor DangerFace = new(92, 28, 30, 245);
    /// <summary>A chosen tab, an unlock that costs coins.</summary>
    public static readonly UiColor WarmFace = new(150, 78, 30, 245);
    /// <summary>A switch that is on, and one that is off.</summary>
    public static readonly UiColor OnFace = new(60, 140, 76, 240);
    public static readonly UiColor OffFace = new(104, 38, 40, 240);

    // ---- type and borders -----------------------------------------------------------------------

    public const float TitleSize = 40f;
    public const float HeadingSize = 32f;
    public const float ButtonSize = 26f;
    public const float BodySize = 22f;
    public const float CaptionSize = 18f;

    public const float ButtonEdge = 3f;
    public const float FrameEdge = 4f;

    // ---- button states (multipliers of the lit face) --------------------------------------------

    public const byte RestLevel = 200;
    public static readonly UiColor Rest = new(RestLevel, RestLevel, RestLevel);
    public static readonly UiColor Hover = UiColor.White;
    public static readonly UiColor Pressed = new(140, 140, 140);
    public static readonly UiColor Disabled = new(120, 120, 120, 150);

    // ---- the advertisements' strip ---------------------------------------------------------------

    /// <summary>Height of the one banner strip along the top, in reference pixels.</summary>
    public const float BannerHeight = 40f;

    /// <summary>What the layouts keep free along the top: the strip and a hair of air under it.</summary>
    public const float BannerReserve = BannerHeight + 8f;

    /// <summary>The face a button's image carries so that the rest state shows <paramref name="face"/>.</summary>
    public static UiColor Lit(UiColor face)
    {
        static byte Up(byte c) => (byte)Math.Min(255, (c * 255 + RestLevel / 2) / RestLevel);
        return new UiColor(Up(face.R), Up(face.G), Up(face.B), face.A);
    }

    /// <summary>Gives a button the theme's states and its image the lit face.</summary>
    public static void Style(UiButton button, UiColor face)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.NormalColor = Rest;
        button.HighlightedColor = Hover;
        button.PressedColor = Pressed;
        button.DisabledColor = Disabled;
        if (button.TargetGraphic is { } image) image.Color = Lit(face);
    }

    /// <summary>Sets a styled button's face after the fact (a switch turning on, a tab chosen).</summary>
    public static void SetFace(UiImage? image, UiColor face)
    {
        if (image is not null) image.Color = Lit(face);
    }

    /// <summary>
    /// A border of four thin strips just inside <paramref name="owner"/>'s rectangle, drawn over its own
    /// image and under the children added after it (the caption).
    /// </summary>
    public static void Border(SceneBuilder b, SceneObject owner, Vector2 size, float width, UiColor color)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(owner);
        Strip(b, owner, "Edge Top", new Vector2(0.5f, 0f), new Vector2(size.X, width));
        Strip(b, owner, "Edge Bottom", new Vector2(0.5f, 1f), new Vector2(size.X, width));
        Strip(b, owner, "Edge Left", new Vector2(0f, 0.5f), new Vector2(width, size.Y));
        Strip(b, owner, "Edge Right", new Vector2(1f, 0.5f), new Vector2(width, size.Y));

        void Strip(SceneBuilder b, SceneObject owner, string name, Vector2 side, Vector2 stripSize)
        {
            var strip = b.Create(owner.Name + " " + name, owner).AddComponent<UiImage>();
            strip.Color = color;
            strip.Anchor = side;
            strip.Pivot = side;
            strip.Size = stripSize;
            strip.BlocksInput = false;
        }
    }

    /// <summary>
    /// A themed button on an object of its own: the object's image is the face (tinted by the states,
    /// and the one a fill animates), a border over it, and the caption.
    /// </summary>
    public static UiButton Button(SceneBuilder b, string name, SceneObject? parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Action? onClick, UiColor? face = null, float fontSize = ButtonSize)
    {
        ArgumentNullException.ThrowIfNull(b);
        var obj = b.Create(name, parent);
        var image = obj.AddComponent<UiImage>();
        image.Anchor = anchor;
        image.Offset = offset;
        image.Size = size;
        var button = obj.AddComponent<UiButton>();
        button.Anchor = anchor;
        button.Offset = offset;
        button.Size = size;
        button.TargetGraphic = image;
        Style(button, face ?? Face);
        Border(b, obj, size, ButtonEdge, Edge);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        var label = b.Create(name + " Label", obj).AddComponent<UiText>();
        // Captions are set in capitals everywhere, as the menus' are.
        label.Text = caption.ToUpperInvariant();
        label.Size = size - new Vector2(12, 6);
        label.FontSize = fontSize;
        label.Color = Bone;
        label.BlocksInput = false;
        button.TargetLabel = label;
        return button;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static UiText? CaptionOf(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Owner.Transform.Find(button.Owner.Name + " Label")?.Owner.GetComponent<UiText>();
    }

    /// <summary>A window: the frame's border and its inside, at <paramref name="size"/> inside the border.</summary>
    public static void Window(SceneBuilder b, SceneObject frame, string name, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(frame);
        var edge = frame.GetComponent<UiImage>() ?? frame.AddComponent<UiImage>();
        edge.Color = Edge;
        edge.Size = size + new Vector2(FrameEdge * 2, FrameEdge * 2);
        var inside = b.Create(name + " Window", frame).AddComponent<UiImage>();
        inside.Color = Frame;
        inside.Size = size;
    }

    /// <summary>A window's title, at the top of a window of <paramref name="width"/>.</summary>
    public static UiText Title(SceneBuilder b, string name, SceneObject frame, string title, float width)
    {
        ArgumentNullException.ThrowIfNull(b);
        var text = b.Create(name, frame).AddComponent<UiText>();
        text.Text = title;
        text.Anchor = new Vector2(0.5f, 0f);
        text.Offset = new Vector2(0, 48);
        text.Size = new Vector2(width - 40, 56);
        text.FontSize = TitleSize;
        text.Color = Bone;
        text.BlocksInput = false;
        return text;
    }

    /// <summary>The same look for the advertisements the engine draws.</summary>
    public static AdStyle Advertising() => new()
    {
        Backdrop = new UiColor(Night.R, Night.G, Night.B, 245),
        Ink = Bone,
        Faint = Dim,
        Edge = Edge,
        EdgeWidth = ButtonEdge,
        ActionFace = Lit(GoFace),
        CloseFace = Lit(Face),
        Rest = Rest,
        Hover = Hover,
        Pressed = Pressed,
        Disabled = Disabled,
        TitleSize = 56f,
        BodySize = 28f,
        ButtonTextSize = ButtonSize,
        TagSize = CaptionSize,
        BannerHeight = BannerHeight,
        BannerFace = Lit(new UiColor(Frame.R, Frame.G, Frame.B, 235)),
        BannerInk = Dim,
        Progress = Gold,
        Window = Frame,
    };

    /// <summary>Dresses the engine's parts that draw outside the game's scenes: the advertisements and the focus frame.</summary>
    public static void Install(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        AdSystem.For(engine).Overlay.Style = Advertising();
        UiFocusNavigator.Install(engine).HighlightColor = Focus;
    }
}
