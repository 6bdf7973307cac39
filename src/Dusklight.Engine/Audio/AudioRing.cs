namespace Dusklight.Engine;

/// <summary>
/// Interleaved stereo samples handed from the game's thread (the one writer) to the sound card's
/// thread (the one reader) without a lock: each side only moves its own counter, so neither ever
/// waits for the other. A reader that finds too little plays silence for the rest.
/// </summary>
public sealed class AudioRing
{
    private readonly float[] samples;
    private readonly int mask;
    private long written, read; // frames, ever

    /// <param name="capacityFrames">rounded up to a power of two</param>
    public AudioRing(int capacityFrames)
    {
        int frames = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, capacityFrames));
        samples = new float[frames * 2];
        mask = frames - 1;
    }

    public int CapacityFrames => mask + 1;

    /// <summary>Frames written and not yet read (the writer's view; the reader may have taken more since).</summary>
    public int BufferedFrames => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Frames the reader has taken since the ring was made.</summary>
    public long FramesRead => Volatile.Read(ref read);

    /// <summary>Writer: appends as many whole frames of <paramref name="stereo"/> as fit; returns how many.</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        long w = written, r = Volatile.Read(ref read);
        int frames = Math.Min(stereo.Length / 2, CapacityFrames - (int)(w - r));
        for (int f = 0; f < frames; f++)
        {
            int at = (int)((w + f) & mask) * 2;
            samples[at] = stereo[f * 2];
            samples[at + 1] = stereo[f * 2 + 1];
        }
        Volatile.Write(ref written, w + frames);
        return frames;
    }

    /// <summary>Reader: fills <paramref name="stereo"/> with what is there and silence after it; returns the frames that were there.</summary>
    public int Read(Span<float> stereo)
    {
        long r = read, w = Volatile.Read(ref written);
        int want = stereo.Length / 2;
        int frames = Math.Min(want, (int)(w - r));
        for (int f = 0; f < frames; f++)
        {
            int at = (int)((r + f) & mask) * 2;
            stereo[f * 2] = samples[at];
            stereo[f * 2 + 1] = samples[at + 1];
        }
        stereo[(frames * 2)..].Clear();
        // Silence counts as played: the card's clock moves on either way.
        Volatile.Write(ref read, r + frames);
        return frames;
    }
}

/// <summary>
/// Holds a sound card's thread to real time when its device takes samples faster than they play
/// (ALSA's null sink asks again the moment it is answered): without it that thread spins a core.
/// A real card never runs ahead of the clock by more than its buffers, so it is never held.
/// </summary>
public sealed class SinkPacer(int sampleRate, double allowedLeadSeconds = 0.25)
{
    private long frames;
    private double start = double.NaN;

    /// <summary>
    /// Milliseconds the reader should sleep after handing over <paramref name="count"/> more frames
    /// at <paramref name="nowSeconds"/> (any monotonic clock in seconds).
    /// </summary>
    public int Delivered(int count, double nowSeconds)
    {
        if (double.IsNaN(start)) start = nowSeconds;
        frames += count;
        double ahead = frames / (double)sampleRate - (nowSeconds - start) - allowedLeadSeconds;
        return ahead > 0 ? Math.Clamp((int)Math.Round(ahead * 1000.0), 1, 50) : 0;
    }
}
