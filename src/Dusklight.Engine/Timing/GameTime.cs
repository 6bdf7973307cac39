namespace Dusklight.Engine;

/// <summary>
/// The engine's clock. Game time advances by the frame time times <see cref="TimeScale"/>;
/// real (unscaled) time advances by the frame time itself. Sums are kept in double precision so
/// long runs do not drift; the float views are what game code reads.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Largest game-time step of one frame (a stall does not teleport the world).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public double TimeExact { get; private set; }
    public double UnscaledTimeExact { get; private set; }

    public float Time => (float)TimeExact;
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeExact;
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>0 stands game time still (pause); real-time work goes on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    /// <summary>
    /// While true, game time stands still whatever <see cref="TimeScale"/> says (something covers the
    /// game for a while); the scale the game set is kept for when the hold ends.
    /// </summary>
    public bool Held { get; set; }

    internal void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeExact += realDelta;
        float scaled = Held ? 0f : Math.Min(realDelta, MaximumDeltaTime) * timeScale;
        DeltaTime = scaled;
        TimeExact += scaled;
    }
}
