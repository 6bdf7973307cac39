using System.Collections;
using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Stages a result screen: the statistics panel grows in, then the score block, whose number counts up
/// one by one, then the cash block with its count-up, and last the buttons fill in one after another.
/// Holding the primary touch cuts the count-ups short. Everything runs on game time.
/// <para>The targets are the whole numbers the score and cash labels hold when the sequence starts.</para>
/// </summary>
public abstract class ResultScreenHandler : Behaviour
{
    public const string TempCoinsLine = "Temp Coins are ";
    public const string TempCashLine = "Temp Cash are ";
    public const string LoopDoneLine = "Times Loop Begun....... ";
    public const string ScoreAppearLine = "Score Appear";
    public const string Touch1Line = "Touch 1";
    public const string Touch2Line = "Touch 2";

    public const float PanelGrowSeconds = 0.25f;
    public const float ScoreDelaySeconds = 0.3f;
    public const float BlockGrowSeconds = 0.3f;
    public const float CountStepSeconds = 0.05f;
    /// <summary>The scale a counting figure pulses up from each step.</summary>
    public const float PulseFrom = 0.8f;
    public const float ResetSeconds = 0.001f;
    public const float MainMenuFillSeconds = 0.2f;
    public const float RestartFillSeconds = 0.25f;

    private static readonly WaitSeconds ScoreDelay = new(ScoreDelaySeconds);

    public SceneObject? MainMenuBtn;
    public SceneObject? RestartBtn;
    public SceneObject? StatsPannel;
    public SceneObject? Score;
    public UiText? ScoreText;
    public SceneObject? Cash;
    public UiText? CashText;
    public int tempScore;
    public int tempCash;
    public bool isTouchActivate;
    public bool isSecondTouchActive;

    /// <summary>True while a count-up runs and a click would cut it short (the buttons are not in yet).</summary>
    public bool Counting => (isTouchActivate || isSecondTouchActive) && !buttonsStaged;
    public int TempVal;

    // Made once per component so touch skips and count steps allocate no delegates.
    private Action startScoreCount = null!, scoreStep = null!, scoreDone = null!;
    private Action startCashCount = null!, cashStep = null!, cashDone = null!;
    private Action fillRestart = null!, afterRestartFilled = null!;
    private TouchInput? touch;
    private bool buttonsStaged;

    /// <summary>
    /// What comes with the buttons' stage, once per showing: the buttons pop in and the rows under the
    /// statistics grow in then, so nothing stands on the screen ahead of the figures it follows.
    /// </summary>
    public Action? ButtonsStage;

    protected ResultScreenHandler() => MakeActions();

    /// <summary>The first line of the sequence in the log.</summary>
    protected abstract string EntryLine { get; }

    /// <summary>What follows once the restart button has filled in.</summary>
    protected abstract void AfterRestartFilled();

    protected override void OnCopied() => MakeActions();

    private void MakeActions()
    {
        startScoreCount = StartScoreCount;
        scoreStep = ScoreStep;
        scoreDone = ScoreDone;
        startCashCount = StartCashCount;
        cashStep = CashStep;
        cashDone = CashDone;
        fillRestart = FillRestart;
        afterRestartFilled = AfterRestartFilled;
    }

    /// <summary>Starts the whole sequence.</summary>
    public void StartScoreAppearance()
    {
        Log.Info(EntryLine);
        if (!HasItsParts()) return;
        StatsPannel!.Transform.TweenScale(Vector3.One, PanelGrowSeconds).SetEase(Ease.OutBounce);
        StartRoutine(nameof(AppearScore), AppearScore());
        tempScore = ReadTarget(ScoreText!, "score");
        tempCash = ReadTarget(CashText!, "cash");
        Log.Info(TempCoinsLine + tempScore.ToString(CultureInfo.InvariantCulture));
        Log.Info(TempCashLine + tempCash.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Collapses the blocks and labels back to nothing and disarms the touch skips.</summary>
    public void ResetPositions()
    {
        Collapse(Score);
        Collapse(Cash);
        Collapse(ScoreText?.Owner);
        Collapse(CashText?.Owner);
        Collapse(StatsPannel);
        isTouchActivate = false;
        isSecondTouchActive = false;
        buttonsStaged = false;
        tempScore = 0;
        tempCash = 0;
    }

    private static void Collapse(SceneObject? obj)
    {
        if (obj.IsAlive()) obj.Transform.TweenScale(Vector3.Zero, ResetSeconds);
    }

    /// <summary>The score block, a moment after the panel started growing.</summary>
    public IEnumerator AppearScore()
    {
        yield return ScoreDelay;
        if (!Score.IsAlive()) yield break;
        Score.SetActive(true);
        Score.Transform.TweenScale(Vector3.One, BlockGrowSeconds).SetEase(Ease.InOutBounce).OnComplete(startScoreCount);
    }

    /// <summary>Grows the cash block in; its count-up follows.</summary>
    public void AppearCash()
    {
        if (!Cash.IsAlive()) return;
        Cash.SetActive(true);
        Cash.Transform.TweenScale(Vector3.One, BlockGrowSeconds).SetEase(Ease.InOutBounce).OnComplete(startCashCount);
    }

    /// <summary>Fills the buttons in, one after another.</summary>
    public void AppearBtns()
    {
        if (!buttonsStaged)
        {
            buttonsStaged = true;
            try { ButtonsStage?.Invoke(); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
        Fill(MainMenuBtn, MainMenuFillSeconds, fillRestart);
    }

    private void FillRestart() => Fill(RestartBtn, RestartFillSeconds, afterRestartFilled);

    /// <summary>Fills a button's image to full, then runs <paramref name="then"/>; a button without an image is passed over.</summary>
    protected void Fill(SceneObject? button, float seconds, Action? then)
    {
        var image = button.IsAlive() ? button.GetComponent<UiImage>() : null;
        if (image is null)
        {
            Log.Warning($"{this} has a button without an image to fill; it is passed over.");
            then?.Invoke();
            return;
        }
        var tween = image.TweenFill(1f, seconds).SetEase(Ease.Default);
        if (then is not null) tween.OnComplete(then);
    }

    // ---- the count-ups -----------------------------------------------------------------

    private void StartScoreCount()
    {
        isTouchActivate = true;
        CountUp(ScoreText, tempScore, scoreStep, scoreDone);
    }

    private void StartCashCount()
    {
        isSecondTouchActive = true;
        CountUp(CashText, tempCash, cashStep, cashDone);
    }

    private static void CountUp(UiText? label, int target, Action step, Action done)
    {
        if (!label.IsAlive()) return;
        // The label holds the target until now; it starts from 0 so the final figure never shows first.
        label.Text = NumberText.Plain.Of(0);
        label.Owner.SetActive(true);
        // Each pulse starts from the scale the label has now: from nothing, the figure spent most of
        // each step too small to read.
        label.Transform.LocalScale = new Vector3(PulseFrom);
        // One pulse per unit; a target of 0 still pulses once and shows "0".
        label.Transform.TweenScale(Vector3.One, CountStepSeconds)
            .SetLoops(Math.Max(1, target), LoopType.Restart)
            .OnStepComplete(step)
            .OnComplete(done);
    }

    private void ScoreStep() => ShowNextCount(ScoreText, tempScore);

    private void CashStep() => ShowNextCount(CashText, tempCash);

    private void ShowNextCount(UiText? label, int target)
    {
        if (target != 0) TempVal++;
        if (label is not null) label.Text = NumberText.Plain.Of(TempVal);
    }

    private void ScoreDone() => EndCount(AppearCash);

    private void CashDone() => EndCount(AppearBtns);

    private void EndCount(Action nextStage)
    {
        Log.Info(LoopDoneLine + TempVal.ToString(CultureInfo.InvariantCulture));
        TempVal = 0;
        nextStage();
        Log.Info(ScoreAppearLine);
    }

    // ---- touches -----------------------------------------------------------------------

    protected override void OnFirstRun() => touch = TouchInput.For(Engine);

    protected override void OnFrame()
    {
        if (touch is null || !touch.GetMouseButton(0)) return;
        if (isTouchActivate && !isSecondTouchActive)
        {
            isTouchActivate = false;
            isSecondTouchActive = true;
            ScoreText?.Transform.KillTweens();
            TempVal = 0;
            if (ScoreText is not null) ScoreText.Text = NumberText.Plain.Of(tempScore);
            AppearCash();
            Log.Info(Touch1Line);
        }
        if (!isTouchActivate && isSecondTouchActive)
        {
            CashText?.Transform.KillTweens();
            TempVal = 0;
            if (CashText is not null) CashText.Text = NumberText.Plain.Of(tempCash);
            AppearBtns();
            Log.Info(Touch2Line);
        }
    }

    // ---- checks ------------------------------------------------------------------------

    private bool HasItsParts()
    {
        if (StatsPannel.IsAlive() && Score.IsAlive() && ScoreText.IsAlive() && Cash.IsAlive() && CashText.IsAlive()) return true;
        Log.Warning($"{this} is missing its statistics panel, score or cash block or label; the screen is left as it is.");
        return false;
    }

    /// <summary>The label's whole number; anything else counts up to 0.</summary>
    private int ReadTarget(UiText label, string what)
    {
        if (int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= 0) return value;
        Log.Warning($"The {what} label of {this} holds '{label.Text}', not a whole number of at least 0; it counts up to 0.");
        return 0;
    }
}
