using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The main menu's info panel: its buttons grow in one after another when it opens (on real time, so
/// they also play over a paused game), and the link buttons shrink away when it closes.
/// </summary>
public sealed class InfoPannelHandler : Behaviour
{
    public const float PopInSeconds = 0.25f;
    public const float PopOutSeconds = 0.1f;
    public const string OpenLog = "HELLOOO";

    public SceneObject? fb;
    public SceneObject? twitter;
    public SceneObject? youtube;
    public SceneObject? back;
    public UiImage? Logo;
    public SceneObject? InfoPannel;
    public SceneObject? ChangeNamePannel;
    public SceneObject? SettingPanel;

    public void OnInfoPannelOpen()
    {
        Log.Info(OpenLog);
        PopIn(fb, () => PopIn(twitter, () => PopIn(youtube, () => PopIn(back, null))));
    }

    public void OnInfoPannelClose()
    {
        PopOut(fb);
        PopOut(twitter);
        PopOut(youtube);
        Logo?.Owner.SetActive(true);
        SettingPanel?.SetActive(false);
        InfoPannel?.SetActive(false);
    }

    private static void PopIn(SceneObject? button, Action? next)
    {
        if (button is null)
        {
            next?.Invoke();
            return;
        }
        var tween = button.Transform.TweenScale(1f, PopInSeconds).SetEase(Ease.OutBounce).SetUpdate(realTime: true);
        if (next is not null) tween.OnComplete(next);
    }

    private static void PopOut(SceneObject? button) =>
        button?.Transform.TweenScale(0f, PopOutSeconds).SetEase(Ease.OutBounce).SetUpdate(realTime: true);
}
