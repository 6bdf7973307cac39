using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Raises <see cref="Shown"/> each time its object is switched on and <see cref="Hidden"/> each time it
/// is switched off, so a screen's animations start when the screen appears. Put it after the
/// components it calls, so they are set up when the object is first shown.
/// </summary>
public sealed class PanelShowEvents : Component
{
    public GameEvent Shown { get; private set; } = new();
    public GameEvent Hidden { get; private set; } = new();

    protected override void OnEnabled() => Shown.Invoke();

    protected override void OnDisabled() => Hidden.Invoke();

    protected override void OnCopied()
    {
        Shown = new GameEvent();
        Hidden = new GameEvent();
    }
}
