using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The main menu's info panel: pops the three social links and back in, and on close shrinks the links
/// and goes back to the menu (logo shown, settings and info panels hidden). The back button keeps its
/// size, so it stands at full scale when the panel opens again.
/// </summary>
public sealed class InfoPannelHandler : Component
{
    public SceneObject? fb;
    public SceneObject? twitter;
    public SceneObject? youtube;
    public SceneObject? back;
    public UiImage? Logo;
    public SceneObject? InfoPannel;
    public SceneObject? ChangeNamePannel;
    public SceneObject? SettingPanel;

    public void OnInfoPannelOpen() => PanelAnimation.PopIn(this, fb, twitter, youtube, back);

    public void OnInfoPannelClose()
    {
        PanelAnimation.PopOut(this, fb, twitter, youtube);
        if (Logo.IsAlive()) Logo.Owner.SetActive(true);
        if (SettingPanel.IsAlive()) SettingPanel.SetActive(false);
        if (InfoPannel.IsAlive()) InfoPannel.SetActive(false);
    }
}
