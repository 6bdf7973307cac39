using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>One of hit mode's best runs on the local board.</summary>
public readonly record struct BoardRun(int Score, string Name, string Date);

/// <summary>
/// The local leaderboard, kept with the progress: hit mode's best runs (score, the player's name then,
/// and the day) and each story level's best time. Entries that a save file holds in a shape the game
/// would not write (a score of 0 or less, a time that is not a positive number) are left off the board.
/// </summary>
public static class LocalBoard
{
    public const int RunCount = 10;
    public const string DateFormat = "yyyy-MM-dd";

    public static string RunScoreKey(int place) => $"board.hit.{place}.score";
    public static string RunNameKey(int place) => $"board.hit.{place}.name";
    public static string RunDateKey(int place) => $"board.hit.{place}.date";
    public static string LevelTimeKey(int level) => $"board.level.{level}.seconds";

    /// <summary>The best runs, best first (an earlier run stays above a later one of the same score).</summary>
    public static List<BoardRun> Runs(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var runs = new List<BoardRun>(RunCount + 1);
        for (int place = 1; place <= RunCount; place++)
        {
            int score = store.GetInt(RunScoreKey(place));
            if (score <= 0) continue;
            runs.Add(new BoardRun(score, PlayerNames.Printable(store.GetString(RunNameKey(place))), DateOrBlank(store.GetString(RunDateKey(place)))));
        }
        // Sorted again in case the file was put together by hand; the sort is stable.
        return [.. runs.OrderByDescending(r => r.Score)];
    }

    /// <summary>Puts a finished run on the board if it is among the best; returns its place (1 = best), or 0.</summary>
    public static int RecordRun(EngineHost engine, int score)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (score <= 0) return 0;
        var store = engine.Store;
        var runs = Runs(store);
        int place = runs.FindIndex(r => r.Score < score);
        if (place < 0) place = runs.Count;
        if (place >= RunCount) return 0;
        string name = PlayerNames.Capped(PlayerNames.Shown(store));
        runs.Insert(place, new BoardRun(score, name, engine.Platform.Today.ToString(DateFormat, CultureInfo.InvariantCulture)));
        for (int i = 0; i < RunCount; i++)
        {
            if (i < runs.Count)
            {
                store.SetInt(RunScoreKey(i + 1), runs[i].Score);
                store.SetString(RunNameKey(i + 1), runs[i].Name);
                store.SetString(RunDateKey(i + 1), runs[i].Date);
            }
            else
            {
                store.DeleteKey(RunScoreKey(i + 1));
                store.DeleteKey(RunNameKey(i + 1));
                store.DeleteKey(RunDateKey(i + 1));
            }
        }
        return place + 1;
    }

    /// <summary>The level's best time in seconds, or null when it has none.</summary>
    public static float? BestTime(IKeyValueStore store, int level)
    {
        ArgumentNullException.ThrowIfNull(store);
        float seconds = store.GetFloat(LevelTimeKey(level));
        return float.IsFinite(seconds) && seconds > 0f ? seconds : null;
    }

    /// <summary>Keeps the time when it beats the level's best (or the level has none); true when it was kept.</summary>
    public static bool RecordLevelTime(EngineHost engine, int level, float seconds)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (level is < GameManager.FirstLevel or > GameManager.LastLevel || !float.IsFinite(seconds) || seconds <= 0f) return false;
        if (BestTime(engine.Store, level) is { } best && best <= seconds) return false;
        engine.Store.SetFloat(LevelTimeKey(level), seconds);
        return true;
    }

    /// <summary>A time to the nearest second as minutes and seconds ("2:05"), with hours in front past the hour ("1:02:05").</summary>
    public static string FormatTime(float seconds)
    {
        long whole = (long)MathF.Round(Math.Clamp(seconds, 0f, 359_999f), MidpointRounding.AwayFromZero);
        long h = whole / 3600, m = whole / 60 % 60, s = whole % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}");
    }

    // Only a date the game itself would write is shown; anything else shows as a dash.
    private static string DateOrBlank(string text) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date.ToString(DateFormat, CultureInfo.InvariantCulture)
            : "-";
}
