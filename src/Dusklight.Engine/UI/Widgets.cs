namespace Dusklight.Engine;

/// <summary>
/// The root of an on-screen layer. Widgets are drawn only below a shown canvas; canvases with a
/// higher <see cref="SortOrder"/> draw above (and take clicks before) lower ones, ties keep the
/// order in which they were shown. A canvas below another canvas is an ordinary part of it.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;

    protected override void OnEnabled() => UiSystem.For(Engine).RegisterCanvas(this);
    protected override void OnDisabled() => Engine.GetService<UiSystem>()?.UnregisterCanvas(this);
}

/// <summary>Vertical placement of a label's lines inside its rectangle.</summary>
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label: lines are broken at spaces to fit the width when <see cref="Wrap"/> is on, and at '\n'
/// always. A <see cref="Truncate"/> label draws one line only, cut to its box's width.
/// </summary>
public class UiText : Widget
{
    internal int tintStamp;
    internal UiColor tint;

    public string Text = "";
    public float FontSize = 24;
    public UiColor Color = UiColor.White;
    public TextAlign Align = TextAlign.Center;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;
    public bool Wrap = true;

    /// <summary>
    /// One line (up to the first line break), and a line wider than the box is cut where "..." still
    /// fits: for texts of any length that must stay inside their box, such as a name someone typed.
    /// </summary>
    public bool Truncate;
}

/// <summary>A picture drawn into a sprite reference (procedural or from the game's sprite table).</summary>
public sealed class Sprite(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}

/// <summary>
/// How a fill amount below 1 draws: a sweep from one side or a radial sweep, or <see cref="Fade"/>,
/// the whole image at its fill amount of its opacity (a fill that reads as appearing, not as a gauge).
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial, Fade }

/// <summary>
/// Where a fill starts. <see cref="Auto"/> is left for horizontal, bottom for vertical and top
/// (twelve o'clock) for radial fills.
/// </summary>
public enum FillOrigin { Auto, Left, Right, Bottom, Top }

/// <summary>An image: colour, sprite (an override sprite wins when set) and a fill amount kept in 0..1.</summary>
public class UiImage : Widget
{
    private float fillAmount = 1f;
    internal int tintStamp;
    internal UiColor tint;

    public UiColor Color = UiColor.White;
    public Sprite? Sprite;
    public Sprite? OverrideSprite;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public FillOrigin FillOrigin = FillOrigin.Auto;

    /// <summary>Radial fills sweep clockwise (as seen on screen) unless this is off.</summary>
    public bool FillClockwise = true;

    /// <summary>0..1; values outside are clamped, NaN is ignored.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set { if (!float.IsNaN(value)) fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>The sprite that is drawn.</summary>
    public Sprite? ShownSprite => OverrideSprite ?? Sprite;
}

/// <summary>
/// A clickable button: click listeners run in the order added, only while interactable. A pointer
/// click happens on release over the button that was pressed. The target graphic is tinted by
/// multiplying its colour with the tint of the button's state.
/// </summary>
public class UiButton : Widget
{
    public GameEvent OnClick { get; private set; } = new();
    public bool Interactable = true;

    /// <summary>Image tinted for hover and press (often on the same object).</summary>
    public UiImage? TargetGraphic;

    /// <summary>A caption dimmed by <see cref="DisabledColor"/> while the button cannot be clicked.</summary>
    public UiText? TargetLabel;

    public UiColor NormalColor = UiColor.White;
    public UiColor HighlightedColor = new(245, 245, 245);
    public UiColor PressedColor = new(200, 200, 200);
    public UiColor DisabledColor = new(200, 200, 200, 128);

    /// <summary>Runs the click as a pointer click would (if interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    protected override void OnCopied() => OnClick = new GameEvent();
}

/// <summary>
/// A one-line text entry with a maximum length; the end-of-edit event carries the text. A click
/// focuses it; typed characters are added at the end, Backspace removes the last one, Enter or a
/// click elsewhere ends the edit, Escape ends it restoring the text it had when focused.
/// </summary>
public class UiInputField : Widget
{
    private string textAtFocus = "";

    public string Text = "";

    /// <summary>Most characters the field takes; 0 or less means no limit.</summary>
    public int CharacterLimit = 20;
    public bool IsFocused;
    public float FontSize = 24;
    public UiColor TextColor = UiColor.Black;

    /// <summary>Shown in <see cref="PlaceholderColor"/> while the field is empty and not focused.</summary>
    public string Placeholder = "";
    public UiColor PlaceholderColor = new(128, 128, 128);

    /// <summary>Left and right inner margin of the text, in reference pixels.</summary>
    public float Padding = 8;

    public event Action<string>? EndEdit;

    /// <summary>The edit ended with Enter (after <see cref="EndEdit"/>).</summary>
    public event Action? Confirmed;

    /// <summary>The edit ended with Escape, the text put back (after <see cref="EndEdit"/>).</summary>
    public event Action? Cancelled;

    /// <summary>Takes the keyboard (a click on the field does this).</summary>
    public void BeginEdit()
    {
        if (IsFocused) return;
        textAtFocus = Text;
        IsFocused = true;
    }

    /// <summary>Called by the UI system when editing ends (Enter, click elsewhere).</summary>
    public void SubmitEdit()
    {
        IsFocused = false;
        EndEdit?.Invoke(Text);
    }

    /// <summary>Ends the edit putting back the text the field had when it was focused.</summary>
    public void CancelEdit()
    {
        Text = textAtFocus;
        SubmitEdit();
    }

    /// <summary>Adds typed characters (control characters are ignored) up to the limit.</summary>
    public void Append(ReadOnlySpan<char> typed)
    {
        foreach (char c in typed)
        {
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && Text.Length >= CharacterLimit) break;
            Text += c;
        }
    }

    public void Backspace()
    {
        if (Text.Length > 0) Text = Text[..^1];
    }

    internal void RaiseConfirmed() => Confirmed?.Invoke();
    internal void RaiseCancelled() => Cancelled?.Invoke();

    protected override void OnCopied()
    {
        EndEdit = null;
        Confirmed = null;
        Cancelled = null;
    }
}
