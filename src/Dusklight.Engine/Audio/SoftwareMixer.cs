namespace Dusklight.Engine;

/// <summary>
/// Mixes every voice on the game's thread, once a frame, into one stereo stream that the sound
/// card's thread only copies out of an <see cref="AudioRing"/>. Nothing here takes a lock or calls
/// into the device, so a sound card that takes samples too fast, too slowly or not at all never
/// holds a frame. Each frame mixes just enough to keep the ring <see cref="LeadSeconds"/> ahead.
/// </summary>
public sealed class SoftwareMixer : IAudioDevice
{
    /// <summary>One-shots that can sound together; a new one past that replaces the oldest.</summary>
    public const int OneShotVoices = 48;

    /// <summary>
    /// Voices summed in a frame, the loudest first; the rest keep their place unheard. Two hundred
    /// zombies groaning sound no different from the nearest few dozen, and each voice summed costs
    /// the game's thread its share of the frame.
    /// </summary>
    public const int MaxMixedVoices = 32;

    private readonly AudioRing ring;
    private readonly IDisposable? output;
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly Stack<Voice> spare = new();
    private readonly List<AudioSource> released = [];
    private readonly Voice[] oneShots = new Voice[OneShotVoices];
    private int nextOneShot;
    private float[] mix = new float[4096];
    private Voice[] audible = new Voice[64];
    private float[] loudness = new float[64];
    private bool disposed;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public int StartCount = -1;
        public bool Looping, Playing, Paused;
        public double Position; // frames into the clip
        public float Volume, Pan = 0.5f, Pitch = 1f;
    }

    /// <param name="sampleRate">the stream's rate; clips at other rates are resampled</param>
    /// <param name="ring">where mixed frames go; the output reads it</param>
    /// <param name="output">closed with the mixer (the device's stream)</param>
    public SoftwareMixer(int sampleRate, AudioRing ring, IDisposable? output = null)
    {
        ArgumentNullException.ThrowIfNull(ring);
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
        this.ring = ring;
        this.output = output;
        for (int i = 0; i < OneShotVoices; i++) oneShots[i] = new Voice();
    }

    public int SampleRate { get; }

    /// <summary>How far ahead of the card the stream is kept: a frame longer than this leaves a gap of silence.</summary>
    public float LeadSeconds { get; set; } = 0.1f;

    public bool IsSilent => false;

    /// <summary>Voices summed into the last frame's samples (playing, audible, among the loudest).</summary>
    public int VoicesMixed { get; private set; }

    /// <summary>Voices playing in the last frame's samples, summed or not.</summary>
    public int VoicesPlaying { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = oneShots[nextOneShot];
        nextOneShot = (nextOneShot + 1) % OneShotVoices;
        v.Clip = clip;
        v.Looping = false;
        v.Playing = true;
        v.Paused = false;
        v.Position = 0;
        v.Volume = volume;
        v.Pan = pan;
        v.Pitch = pitch;
    }

    public void Sync(AudioSource source, float volume, float pan)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!voices.TryGetValue(source, out var v))
        {
            if (!source.IsPlaying) return;
            v = spare.Count > 0 ? spare.Pop() : new Voice();
            v.Clip = null;
            v.StartCount = -1;
            v.Playing = v.Paused = false;
            voices[source] = v;
        }
        if (!ReferenceEquals(v.Clip, source.Clip))
        {
            v.Clip = source.Clip;
            v.StartCount = -1;
            v.Playing = v.Paused = false;
        }
        v.Looping = source.Loop;
        // A voice that ran out stays quiet until the source starts again: the mix runs ahead of the
        // source's own clock, so it ends a little before the source knows.
        if (source.IsPlaying && source.StartCount != v.StartCount)
        {
            v.Position = 0;
            v.Playing = true;
            v.Paused = false;
        }
        else if (source.IsPlaying && v.Paused)
        {
            v.Paused = false;
            v.Playing = true;
        }
        else if (source.IsPaused)
        {
            if (v.Playing) { v.Playing = false; v.Paused = true; }
        }
        else if (!source.IsPlaying)
        {
            v.Playing = v.Paused = false;
        }
        v.StartCount = source.StartCount;
        v.Volume = volume;
        v.Pan = pan;
        v.Pitch = source.Pitch;
    }

    public void Release(AudioSource source)
    {
        if (source is not null && voices.Remove(source, out var v))
        {
            v.Clip = null;
            v.Playing = v.Paused = false;
            spare.Push(v);
        }
    }

    public void EndFrame()
    {
        foreach (var (source, _) in voices)
            if (source.IsDestroyed) released.Add(source);
        foreach (var s in released) Release(s);
        released.Clear();
        int want = (int)(LeadSeconds * SampleRate) - ring.BufferedFrames;
        if (want <= 0) return;
        want = Math.Min(want, ring.CapacityFrames);
        if (mix.Length < want * 2) mix = new float[want * 2];
        var span = mix.AsSpan(0, want * 2);
        Mix(span);
        ring.Write(span);
    }

    /// <summary>Mixes the next <c>stereo.Length / 2</c> frames of every voice into <paramref name="stereo"/> (overwritten).</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int count = 0;
        foreach (var v in voices.Values) Consider(v, ref count);
        foreach (var v in oneShots) Consider(v, ref count);
        int frames = stereo.Length / 2;
        VoicesPlaying = count;
        if (count > MaxMixedVoices)
        {
            // Quietest first: the last MaxMixedVoices are summed, the others only move on.
            Array.Sort(loudness, audible, 0, count);
            for (int i = 0; i < count - MaxMixedVoices; i++)
            {
                var v = audible[i];
                Advance(v, Step(v) * frames, v.Clip!.FrameCount);
            }
        }
        int mixed = 0;
        for (int i = Math.Max(0, count - MaxMixedVoices); i < count; i++)
            if (MixVoice(audible[i], stereo)) mixed++;
        Array.Clear(audible, 0, count);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        VoicesMixed = mixed;
    }

    private void Consider(Voice v, ref int count)
    {
        if (!v.Playing || v.Clip is null) return;
        if (count == audible.Length)
        {
            Array.Resize(ref audible, count * 2);
            Array.Resize(ref loudness, count * 2);
        }
        audible[count] = v;
        loudness[count] = v.Volume;
        count++;
    }

    private double Step(Voice v) => v.Pitch * v.Clip!.SampleRate / (double)SampleRate;

    private bool MixVoice(Voice v, Span<float> stereo)
    {
        var clip = v.Clip;
        if (!v.Playing || clip is null) return false;
        int frames = clip.FrameCount, ch = clip.Channels;
        if (frames == 0) { v.Playing = false; return false; }
        int count = stereo.Length / 2;
        double step = Step(v);
        // Pan 0.5 is both sides at full level, 1 is left only, 0 right only.
        float left = v.Volume * Math.Min(1f, 2f * v.Pan), right = v.Volume * Math.Min(1f, 2f * (1f - v.Pan));
        if (left <= 0f && right <= 0f)
        {
            // Out of earshot: keep its place without the sums.
            Advance(v, step * count, frames);
            return false;
        }
        var src = clip.Samples;
        double pos = v.Position;
        for (int f = 0; f < count; f++)
        {
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= frames) i1 = v.Looping ? 0 : i0;
            float l, r;
            if (ch == 1)
            {
                l = r = src[i0] + (src[i1] - src[i0]) * t;
            }
            else
            {
                l = src[i0 * 2] + (src[i1 * 2] - src[i0 * 2]) * t;
                r = src[i0 * 2 + 1] + (src[i1 * 2 + 1] - src[i0 * 2 + 1]) * t;
            }
            stereo[f * 2] += l * left;
            stereo[f * 2 + 1] += r * right;
            pos += step;
            if (pos >= frames)
            {
                if (!v.Looping) { v.Playing = false; v.Position = 0; return true; }
                pos -= frames * Math.Floor(pos / frames);
            }
        }
        v.Position = pos;
        return true;
    }

    private static void Advance(Voice v, double by, int frames)
    {
        double pos = v.Position + by;
        if (pos >= frames)
        {
            if (!v.Looping) { v.Playing = false; pos = 0; }
            else pos -= frames * Math.Floor(pos / frames);
        }
        v.Position = pos;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        voices.Clear();
        output?.Dispose();
    }
}
