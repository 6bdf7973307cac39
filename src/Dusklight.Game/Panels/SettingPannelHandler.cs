using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Closes the settings panel at once and brings the menu logo back.</summary>
public sealed class SettingPannelHandler : Component
{
    public SceneObject? music;
    public SceneObject? sound;
    public SceneObject? info;
    public SceneObject? back;
    public SceneObject? Logo;
    public SceneObject? InfoPannel;
    public SceneObject? ChangeNamePannel;
    public SceneObject? SettingPanel;

    public void OnSettingPannelClose()
    {
        if (Logo.IsAlive()) Logo.SetActive(true);
        if (SettingPanel.IsAlive()) SettingPanel.SetActive(false);
    }
}
