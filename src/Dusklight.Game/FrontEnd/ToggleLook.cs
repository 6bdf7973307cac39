using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Shows a toggle button's state in its caption and colour, from the sprite its image displays
/// (the menu switches the sprite; this makes the switch readable without art).
/// </summary>
public sealed class ToggleLook : Behaviour
{
    public UiImage? Image;
    public UiText? Caption;
    public Sprite? OnSprite;
    public string OnText = "ON";
    public string OffText = "OFF";
    public UiColor OnColor = Theme.OnFace;
    public UiColor OffColor = Theme.OffFace;

    private int shown = -1;

    protected override void OnAfterFrame()
    {
        if (Image is null) return;
        int on = Image.ShownSprite == OnSprite ? 1 : 0;
        if (on == shown) return;
        shown = on;
        Theme.SetFace(Image, on == 1 ? OnColor : OffColor);
        if (Caption is not null) Caption.Text = on == 1 ? OnText : OffText;
    }
}
