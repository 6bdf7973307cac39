using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Steps through the tutorial's screens (the children of <see cref="TutorialScreens"/>) and closes
/// the panel with a shrinking animation. Shown again, the panel stands at full scale.
/// </summary>
public sealed class TutorialPannelHandler : Behaviour
{
    public const int LastScreen = 4;
    public const float CloseSeconds = 0.35f;
    public const string StepLog = "Tutorial check if condition";
    public const string WrapLog = "ksdgfjksdfgsjkfgk";

    public SceneObject? TutorialPannel;
    public SceneObject? TutorialScreens;
    public int TutorialCheck;

    private Transform? Frame => TutorialScreens?.Transform.Parent;

    protected override void OnEnabled()
    {
        // The close animation leaves the frame at scale 0; the next opening starts whole.
        var frame = Frame;
        if (frame is null || frame.LocalScale == System.Numerics.Vector3.One) return;
        frame.KillTweens();
        frame.LocalScale = System.Numerics.Vector3.One;
    }

    public void TutorialScreenRightBtnClick()
    {
        if (TutorialCheck < LastScreen)
        {
            StepForward();
        }
        else
        {
            Log.Info(WrapLog);
            TutorialCheck = 0;
            ShowScreen(0, true);
            ShowScreen(ScreenCount - 1, false);
        }
        Log.Info(TutorialCheck.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Moves on like the right button, but on the last screen steps back (there is nothing beyond it).</summary>
    public void TutorialScreenLeftBtnClick()
    {
        if (TutorialCheck >= LastScreen || TutorialCheck + 1 >= ScreenCount)
        {
            if (TutorialCheck <= 0) return;
            ShowScreen(TutorialCheck, false);
            TutorialCheck--;
            ShowScreen(TutorialCheck, true);
            LogStep();
            return;
        }
        StepForward();
    }

    public void TutorialCloseBtnClick()
    {
        TutorialCheck = 0;
        for (int i = 0; i < ScreenCount; i++) ShowScreen(i, false);
        ShowScreen(0, true);
        var frame = Frame;
        if (frame is null)
        {
            TutorialPannel?.SetActive(false);
            return;
        }
        frame.TweenScale(0f, CloseSeconds).SetEase(Ease.OutBack).OnComplete(ClosePanel);
    }

    private void ClosePanel()
    {
        if (TutorialPannel.IsAlive()) TutorialPannel!.SetActive(false);
    }

    private void StepForward()
    {
        ShowScreen(TutorialCheck, false);
        ShowScreen(TutorialCheck + 1, true);
        TutorialCheck++;
        LogStep();
    }

    private void LogStep() => Log.Info(StepLog + TutorialCheck.ToString(CultureInfo.InvariantCulture));

    private int ScreenCount => TutorialScreens?.Transform.ChildCount ?? 0;

    private void ShowScreen(int i, bool on)
    {
        if (i >= 0 && i < ScreenCount) TutorialScreens!.Transform.GetChild(i).Owner.SetActive(on);
    }
}
