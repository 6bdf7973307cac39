using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The name panel as a desktop dialog: its box has the keyboard as soon as the panel opens, Enter keeps
/// the typed name and closes the panel, Escape puts the old name back and closes it. It sits on the
/// box's object, so the box is shown when the opening reaches it.
/// </summary>
public sealed class NameDialog : Behaviour
{
    public UiInputField? Field;

    /// <summary>What closing does (the menu's home screen comes back).</summary>
    public Action? Close;

    private UiInputField? hooked;

    protected override void OnEnabled()
    {
        if (Field is null) return;
        if (hooked != Field)
        {
            Field.Confirmed += Closed;
            Field.Cancelled += Closed;
            hooked = Field;
        }
        UiSystem.For(Engine).Focus(Field);
    }

    private void Closed()
    {
        if (!IsActiveAndEnabled) return;
        if (Close is not null) Close();
        else Owner.Transform.Parent?.Owner.SetActive(false);
    }
}
