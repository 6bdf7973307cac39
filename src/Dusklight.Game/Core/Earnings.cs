using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The coins a player earns and what the stored balance and best score count as. A completed story
/// level banks the battery it has left, once per completion; a failed level earns nothing; a hit-mode
/// hit banks <see cref="CoinsPerHit"/> at once. A stored negative balance or best score counts as 0
/// (whatever wrote it), and a balance never wraps past the largest number.
/// </summary>
public static class Earnings
{
    /// <summary>Coins banked by each hit-mode hit: half its points.</summary>
    public const int CoinsPerHit = HitMode.PointsPerHit / 2;

    /// <summary>The coin balance as the game counts it.</summary>
    public static int Balance(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Max(0, store.GetInt(SettingsKeys.Score));
    }

    /// <summary>The best hit-mode score as the game counts it.</summary>
    public static int HighScore(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Max(0, store.GetInt(SettingsKeys.HighScore));
    }

    /// <summary>Adds <paramref name="coins"/> to the balance and returns the new balance; nothing or less banks nothing.</summary>
    public static int Bank(IKeyValueStore store, int coins)
    {
        int balance = Balance(store);
        if (coins <= 0) return balance;
        int total = (int)Math.Min(int.MaxValue, (long)balance + coins);
        store.SetInt(SettingsKeys.Score, total);
        return total;
    }

    /// <summary>Takes <paramref name="price"/> off the balance when it covers it; false (and nothing taken) when not.</summary>
    public static bool Spend(IKeyValueStore store, int price)
    {
        int balance = Balance(store);
        price = Math.Max(0, price);
        if (balance < price) return false;
        store.SetInt(SettingsKeys.Score, balance - price);
        return true;
    }

    /// <summary>
    /// The battery charge left in the level, in percent: the cash a completed level earns, and the very
    /// figure the HUD shows beside the bar, so the player is paid what he last read there.
    /// </summary>
    public static int BatteryLeft()
    {
        var timer = TimerScript.Instance;
        if (!timer.IsAlive() || timer.BatteryImg is null) return 0;
        return BatteryPercent(timer.BatteryImg.FillAmount);
    }

    /// <summary>
    /// A bar's fill (0 to 1) as the whole percent the HUD shows and a win banks: rounded down, so neither
    /// ever claims more than is left, except that a last sliver under 1 % still reads 1 (0 means empty).
    /// The hair of tolerance keeps single-precision steps (0.45 held as 0.4499998) on their own figure.
    /// </summary>
    public static int BatteryPercent(float fill)
    {
        if (!float.IsFinite(fill) || fill <= 0f) return 0;
        return Math.Clamp((int)MathF.Floor(fill * 100f + 1e-3f), 1, 100);
    }
}
