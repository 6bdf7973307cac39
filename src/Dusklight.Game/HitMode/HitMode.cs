using System.Collections;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The score keeper of a hit-mode run: 10 points and one bullet back per enemy hit, the stored best
/// score raised at the moment it is beaten, the five labels, and the end of the run 2 s after a shot
/// that leaves the weapon without ammunition (unless a hit refunded a bullet meanwhile). Each hit also
/// banks its coins at once, so a run left from the pause screen keeps what it earned.
/// </summary>
public sealed class HitMode : Behaviour
{
    public const int PointsPerHit = 10;
    public const float GameOverDelay = 2f;
    public const string Prefix = ": ";

    public UiText? Score;
    public UiText? ammo;
    public UiText? HScore;
    public UiText? ScoreGameOver;
    public UiText? HighScore;
    public int scoreValue;

    /// <summary>The registered score keeper (first wins).</summary>
    public static HitMode? Instance;

    private static readonly WaitSeconds GameOverWait = new(GameOverDelay);

    static HitMode() => EngineHost.RegisterStaticReset(() => Instance = null);

    /// <summary>Game-over checks started so far, and how many of them ended the run.</summary>
    public int ChecksStarted { get; private set; }
    public int RunsEnded { get; private set; }

    /// <summary>Coins this run has banked so far.</summary>
    public int CoinsEarned { get; private set; }

    private bool runRecorded;

    protected override void OnCreated()
    {
        scoreValue = 0;
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void OnFirstRun() => SetText(HScore, Prefixed.Of(StoredHighScore));

    // A run left from the pause screen (main menu, restart) is a run too: its score goes on the board
    // as the coins it banked stay. Players missed such a run there.
    protected override void OnDestroyed() => EndRun();

    /// <summary>The run is over (out of ammunition, caught, or left): it goes on the local board, once.</summary>
    public void EndRun()
    {
        if (runRecorded) return;
        runRecorded = true;
        LocalBoard.RecordRun(Engine, scoreValue);
    }

    private int StoredHighScore => Earnings.HighScore(Engine.Store);

    public void OnHit()
    {
        var spawner = EnemyPoolManager.instance;
        if (spawner.IsAlive()) spawner!.SpawnEnemies();
        else Log.Warning("Hit mode has no enemy spawner; no new enemy comes.");
        Log.Info("Hit++");
        scoreValue += PointsPerHit;
        if (StoredHighScore < scoreValue) Engine.Store.SetInt(SettingsKeys.HighScore, scoreValue);
        SetText(HScore, Prefixed.Of(StoredHighScore));
        Earnings.Bank(Engine.Store, Earnings.CoinsPerHit);
        CoinsEarned += Earnings.CoinsPerHit;
        var weapon = Weapon.Current;
        if (weapon is not null) weapon.bulletsLeft += 1;
        ShowMagazine();
        SetText(Score, Prefixed.Of(scoreValue));
        var clips = AudioClipsSource.Instance;
        if (clips.IsAlive()) SoundManager.Instance?.PlayEffect(clips!.grab);
    }

    public void setScore()
    {
        ShowMagazine();
        var weapon = Weapon.Current;
        if (weapon is null || weapon.ammo > 0) return;
        ChecksStarted++;
        StartRoutine(nameof(CheckGameOver), CheckGameOver());
    }

    public void HitMiss() => ShowMagazine();

    public IEnumerator CheckGameOver()
    {
        yield return GameOverWait;
        var weapon = Weapon.Current;
        if (weapon is not null && weapon.bulletsLeft > 0) yield break;
        ShowFinalScores();
        RunsEnded++;
        UiManager.Instance?.FailLevel(FailReasons.OutOfAmmo);
    }

    /// <summary>The run's score and the best on the game-over screen, however the run ended.</summary>
    public void ShowFinalScores()
    {
        SetText(ScoreGameOver, Prefixed.Of(scoreValue));
        SetText(HighScore, Prefixed.Of(StoredHighScore));
    }

    private void ShowMagazine()
    {
        var weapon = Weapon.Current;
        if (weapon is null)
        {
            Log.Warning("Hit mode found no weapon in the player's hand.");
            return;
        }
        shownMagazine = weapon.bulletsLeft;
        SetText(ammo, Number(weapon.bulletsLeft));
    }

    private int shownMagazine = int.MinValue;

    // A reload fills the magazine without a shot: the count follows it, not only the shots and hits.
    protected override void OnFrame()
    {
        if (Weapon.Current is { } weapon && weapon.bulletsLeft != shownMagazine) ShowMagazine();
    }

    private static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>Plain decimal, a minus sign when negative, no grouping.</summary>
    public static string Number(int value) => NumberText.Plain.Of(value);

    private static readonly NumberText Prefixed = new(Prefix);
}
