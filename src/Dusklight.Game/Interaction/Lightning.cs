using System.Collections;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Lightning over the level: after a random wait (1 to 20 s) the flash light shows for 0.1 to 0.3 s
/// with thunder, as a single flash (5 chances in 9) or a double flash whose second, silent flash
/// follows 1 s later. One cycle follows another for as long as the object lives.
/// </summary>
public sealed class Lightning : Behaviour
{
    public const string SingleFlashRoutine = "SingleFlash";
    public const string DoubleFlashRoutine = "DoubleFlash";
    public const float MinWait = 1f;
    public const float MaxWait = 20f;
    public const float MinFlash = 0.1f;
    public const float MaxFlash = 0.3f;
    public const float DoubleFlashGap = 1f;

    public SceneObject? Light;

    /// <summary>Last drawn waiting time and flash length (what the running cycle uses).</summary>
    public float LastWait { get; private set; }
    public float LastFlash { get; private set; }

    protected override void OnFirstRun() => LightningManager();

    public void LightningManager()
    {
        int r = Engine.Random.Range(1, 10);
        if (r <= 5) StartRoutine(SingleFlashRoutine, SingleFlash());
        else StartRoutine(DoubleFlashRoutine, DoubleFlash());
    }

    // The cycles run in one routine with reused waits, so a night of lightning makes no garbage.
    private readonly WaitSeconds wait = new(0f);

    private WaitSeconds For(float seconds)
    {
        wait.Seconds = seconds;
        return wait;
    }

    private void Draw()
    {
        LastWait = Engine.Random.Range(MinWait, MaxWait);
        LastFlash = Engine.Random.Range(MinFlash, MaxFlash);
    }

    // The single flash thunders with Thunder2, the double one with Thunder; its second flash is silent.
    private IEnumerator SingleFlash() => Flash(twice: false);

    private IEnumerator DoubleFlash() => Flash(twice: true);

    private IEnumerator Flash(bool twice)
    {
        while (true)
        {
            Draw();
            float flash = LastFlash;
            yield return For(LastWait);
            Light?.SetActive(true);
            ComfortHooks.OnFlash(Engine, Light);
            var clips = AudioClipsSource.Instance;
            SoundManager.Instance?.PlayEffect(twice ? clips?.Thunder : clips?.Thunder2);
            ComfortHooks.OnThunder(Engine);
            yield return For(flash);
            Light?.SetActive(false);
            if (twice)
            {
                yield return For(DoubleFlashGap);
                Light?.SetActive(true);
                yield return For(flash);
                Light?.SetActive(false);
            }
            // The next cycle, single or double, as a fresh start of the manager would pick it.
            twice = Engine.Random.Range(1, 10) > 5;
        }
    }
}
