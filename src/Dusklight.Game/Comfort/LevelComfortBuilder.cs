using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Adds the options to a level's HUD: a SETTINGS button and the options screen on the pause screen, the brightness check and <see cref="LevelComfort"/>.</summary>
internal static class LevelComfortBuilder
{
    public const string SettingsButtonName = "Pause Settings Button";
    public const string SettingsPanelName = "Pause Settings Panel";

    public static LevelComfort Build(SceneBuilder b, SceneObject hud, UiManager ui, params SceneObject?[] mouseScreens)
    {
        var comfort = hud.AddComponent<LevelComfort>();
        comfort.Ui = ui;
        comfort.MouseScreens = mouseScreens;
        if (ui.PauseScreen is { } pause)
        {
            // Under the pause card's three buttons; the panel comes after it so it draws over it.
            SceneObject? panel = null;
            var settings = MenuKit.Button(b, SettingsButtonName, pause, "SETTINGS", MenuKit.Centre, new Vector2(0, 170), new Vector2(220, 52), () => panel?.SetActive(true), fontSize: 24);
            // It comes and goes with the pause card's buttons.
            if (pause.GetComponent<PausePannelHandler>() is { } handler)
            {
                settings.Owner.Transform.LocalScale = Vector3.Zero;
                handler.Others = [settings.Owner];
            }
            panel = SettingsPanelBuilder.BuildPanel(b, pause, SettingsPanelName);
            comfort.SettingsPanel = panel;
        }
        comfort.Calibration = BrightnessCalibration.Build(b);
        return comfort;
    }
}
