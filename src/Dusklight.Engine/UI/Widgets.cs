namespace Dusklight.Engine;

/// <summary>A text label.</summary>
public class UiText : Widget
{
    public string Text = "";
    public float FontSize = 24;
    public UiColor Color = UiColor.White;
    public TextAlign Align = TextAlign.Center;
    public bool Wrap = true;
}

/// <summary>A picture drawn into a sprite reference (procedural or from the game's sprite table).</summary>
public sealed class Sprite(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An image: colour, sprite (an override sprite wins when set) and a fill amount kept in 0..1.</summary>
public class UiImage : Widget
{
    private float fillAmount = 1f;

    public UiColor Color = UiColor.White;
    public Sprite? Sprite;
    public Sprite? OverrideSprite;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>0..1; values outside are clamped, NaN is ignored.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set { if (!float.IsNaN(value)) fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>The sprite that is drawn.</summary>
    public Sprite? ShownSprite => OverrideSprite ?? Sprite;
}

/// <summary>A clickable button: click listeners run in the order added, only while interactable.</summary>
public class UiButton : Widget
{
    public GameEvent OnClick { get; private set; } = new();
    public bool Interactable = true;

    /// <summary>Image tinted for hover and press (often on the same object).</summary>
    public UiImage? TargetGraphic;

    /// <summary>Runs the click as a pointer click would (if interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    protected override void OnCopied() => OnClick = new GameEvent();
}

/// <summary>A one-line text entry with a maximum length; the end-of-edit event carries the text.</summary>
public class UiInputField : Widget
{
    public string Text = "";
    public int CharacterLimit = 20;
    public bool IsFocused;
    public event Action<string>? EndEdit;

    /// <summary>Called by the UI system when editing ends (Enter, click elsewhere).</summary>
    public void SubmitEdit()
    {
        IsFocused = false;
        EndEdit?.Invoke(Text);
    }
}
