using System.Collections;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The torch battery of a story level: counts the level's time down in whole seconds, takes an equal
/// share off the bar each second (yellow from 70 %, red below 40 %) and fails the level when it is empty.
/// All arithmetic is single precision on purpose: the bar's steps are what the player sees.
/// </summary>
public sealed class TimerScript : Behaviour
{
    public const string TickRoutine = "BatteryTick";

    public static readonly UiColor Yellow = UiColor.FromFloats(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly UiColor Red = UiColor.FromFloats(1f, 0f, 0f, 1f);

    public static TimerScript? Instance;

    public float timeLeft = 10f;
    public bool clock;
    public UiImage BatteryImg = null!;
    public bool LevelCompleteOrFailed;
    public float decrementImgVal;
    public UiText? text;
    public float mins;
    public float secs;

    private static readonly WaitSeconds OneSecond = new(1f);

    // Whatever holds the countdown now (the first level's fly-over, the opening objective being read).
    private readonly List<object> holders = [];

    /// <summary>True while something holds the countdown: the battery stands still.</summary>
    public bool Held => holders.Count > 0;

    /// <summary>True while <paramref name="holder"/> alone holds the countdown.</summary>
    public bool HeldOnlyBy(object holder) => holders.Count == 1 && holders[0] == holder;

    /// <summary>Holds the countdown until every holder has let go (a second hold by the same holder is one).</summary>
    public void Hold(object holder)
    {
        if (!holders.Contains(holder)) holders.Add(holder);
        Enabled = false;
    }

    /// <summary>Lets go of a hold; the countdown runs on once nothing holds it.</summary>
    public void Release(object holder)
    {
        if (holders.Remove(holder) && holders.Count == 0) Enabled = true;
    }

    static TimerScript() => EngineHost.RegisterStaticReset(() => Instance = null);

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstRun() => decrementImgVal = 1f / timeLeft;

    /// <summary>
    /// Works the step out again so that what is left of the bar lasts for the time left (a sprint's
    /// release asks for it). One full bar over the time left emptied the bar early and ever faster:
    /// players saw the battery fall twice as fast near its end after a few sprints.
    /// </summary>
    public void RestepFromTimeLeft()
    {
        if (timeLeft >= 1f && BatteryImg is not null) decrementImgVal = BatteryImg.FillAmount / timeLeft;
    }

    // One routine runs the ticks for as long as the battery lasts, so a tick a second makes no garbage.
    private Routine? ticks;
    private bool tickAsked;

    protected override void OnFrame()
    {
        if (!LevelCompleteOrFailed && timeLeft > 0f && !clock)
        {
            clock = true;
            if (ticks is { IsRunning: true }) tickAsked = true;
            else ticks = StartRoutine(TickRoutine, Ticks());
        }
    }

    private IEnumerator Ticks()
    {
        while (true)
        {
            timeLeft -= 1f;
            DecreaseBattery();
            yield return OneSecond;
            // A level that ended while this tick waited is not failed again behind its screen.
            if (LevelCompleteOrFailed) yield break;
            // Rounding can leave a hair of charge when the time is up (60 s, 120 s): the time decides then.
            if (BatteryImg.FillAmount <= 0f || timeLeft <= 0f)
            {
                // Dead is empty: the HUD read 1% under "The battery died" when a hair was left.
                BatteryImg.FillAmount = 0f;
                UiManager.Instance?.FailLevel(FailReasons.Battery);
                yield break;
            }
            clock = false;
            // The next tick waits for the per-frame step to ask for it, as a fresh start would.
            tickAsked = false;
            while (!tickAsked) yield return null;
        }
    }

    public void DecreaseBattery()
    {
        BatteryImg.FillAmount = BatteryImg.FillAmount - decrementImgVal;
        float fill = BatteryImg.FillAmount;
        if (fill <= 0.7f && fill >= 0.4f) BatteryImg.Color = Yellow;
        if (fill < 0.4f) BatteryImg.Color = Red;
    }
}
