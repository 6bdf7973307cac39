namespace Dusklight.Engine;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (release counted inside the note's length).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.002f, 0.15f, 0f, 0.05f);
    public static readonly Envelope Pad = new(0.4f, 0.3f, 0.7f, 0.8f);
    public static readonly Envelope Hit = new(0.001f, 0.05f, 0.3f, 0.2f);
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.005f);

    /// <summary>Gain at time <paramref name="t"/> into a note lasting <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t > length) return 0f;
        float g;
        if (Attack > 0f && t < Attack) g = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) g = 1f - (1f - Sustain) * (t - Attack) / Decay;
        else g = Decay > 0f || Sustain > 0f ? Sustain : 1f;
        float toEnd = length - t;
        if (Release > 0f && toEnd < Release) g *= toEnd / Release;
        return g;
    }
}

/// <summary>
/// A small synthesiser for the game's sounds: mono sample buffers with tones (fixed or sliding
/// pitch, vibrato), noise, envelopes, one-pole filters, echo and mixing. Noise is seeded, so
/// the same code makes the same sound every run.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] data;
    private readonly RandomSource random;

    public SynthBuffer(float seconds, int sampleRate = 22050, ulong seed = 1)
    {
        SampleRate = sampleRate;
        data = new float[Math.Max(1, (int)(seconds * sampleRate))];
        random = new RandomSource(seed);
    }

    public int SampleRate { get; }
    public float Seconds => data.Length / (float)SampleRate;
    public Span<float> Samples => data;

    public static float Oscillator(Waveform wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(2 * p - 1),
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => MathF.Sin((float)(p * Math.Tau)),
        };
    }

    /// <summary>A note sliding from <paramref name="freqStart"/> to <paramref name="freqEnd"/> Hz, with optional vibrato.</summary>
    public SynthBuffer Tone(float start, float length, float freqStart, float freqEnd, Waveform wave, float amplitude,
        Envelope envelope, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int s0 = Math.Max(0, (int)(start * SampleRate));
        int n = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < data.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = freqStart + (freqEnd - freqStart) * (t / length);
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t);
            phase += f / SampleRate;
            data[s0 + i] += Oscillator(wave, phase) * amplitude * envelope.At(t, length);
        }
        return this;
    }

    public SynthBuffer Tone(float start, float length, float freq, Waveform wave, float amplitude, Envelope envelope) =>
        Tone(start, length, freq, freq, wave, amplitude, envelope);

    /// <summary>White noise, optionally smoothed (0 = white, towards 1 = dull rumble).</summary>
    public SynthBuffer Noise(float start, float length, float amplitude, Envelope envelope, float smoothing = 0f)
    {
        int s0 = Math.Max(0, (int)(start * SampleRate));
        int n = (int)(length * SampleRate);
        float k = Math.Clamp(smoothing, 0f, 0.999f), y = 0f;
        for (int i = 0; i < n && s0 + i < data.Length; i++)
        {
            float x = random.Range(-1f, 1f);
            y = k * y + (1f - k) * x;
            float gain = k > 0f ? 1f / MathF.Sqrt(1f - k) : 1f;
            data[s0 + i] += y * gain * amplitude * envelope.At(i / (float)SampleRate, length);
        }
        return this;
    }

    /// <summary>One-pole low-pass at <paramref name="cutoffHz"/>.</summary>
    public SynthBuffer LowPass(float cutoffHz)
    {
        float a = OnePole(cutoffHz), y = 0f;
        for (int i = 0; i < data.Length; i++) data[i] = y += a * (data[i] - y);
        return this;
    }

    /// <summary>One-pole high-pass at <paramref name="cutoffHz"/>.</summary>
    public SynthBuffer HighPass(float cutoffHz)
    {
        float a = OnePole(cutoffHz), low = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            low += a * (data[i] - low);
            data[i] -= low;
        }
        return this;
    }

    /// <summary>Feedback echo: <paramref name="delay"/> seconds, each repeat <paramref name="feedback"/> as loud.</summary>
    public SynthBuffer Echo(float delay, float feedback)
    {
        int d = Math.Max(1, (int)(delay * SampleRate));
        float fb = Math.Clamp(feedback, 0f, 0.95f);
        for (int i = d; i < data.Length; i++) data[i] += data[i - d] * fb;
        return this;
    }

    /// <summary>Mixes another buffer in at <paramref name="start"/> seconds.</summary>
    public SynthBuffer Mix(SynthBuffer other, float start, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(other);
        int s0 = (int)(start * SampleRate);
        var src = other.Samples;
        for (int i = 0; i < src.Length && s0 + i < data.Length; i++) if (s0 + i >= 0) data[s0 + i] += src[i] * gain;
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (var v in data) max = Math.Max(max, Math.Abs(v));
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < data.Length; i++) data[i] *= k;
        }
        return this;
    }

    /// <summary>Short fades at both ends (no clicks; loops join smoothly).</summary>
    public SynthBuffer FadeEdges(float seconds = 0.01f)
    {
        int n = Math.Min(data.Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            data[i] *= g;
            data[^(i + 1)] *= g;
        }
        return this;
    }

    /// <summary>Makes a loop seamless: the tail is cross-faded into the head.</summary>
    public SynthBuffer CrossfadeLoop(float seconds)
    {
        int n = Math.Min(data.Length / 2, (int)(seconds * SampleRate));
        int len = data.Length;
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            data[i] = data[i] * g + data[len - n + i] * (1f - g);
        }
        return this;
    }

    public AudioClip ToClip(string name)
    {
        var copy = new float[data.Length];
        for (int i = 0; i < data.Length; i++) copy[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, copy, SampleRate, 1);
    }

    /// <summary>The clip without its last <paramref name="trimSeconds"/> (the part folded into the start by <see cref="CrossfadeLoop"/>).</summary>
    public AudioClip ToLoopClip(string name, float trimSeconds)
    {
        int n = Math.Clamp(data.Length - (int)(trimSeconds * SampleRate), 1, data.Length);
        var copy = new float[n];
        for (int i = 0; i < n; i++) copy[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, copy, SampleRate, 1);
    }

    private float OnePole(float cutoffHz)
    {
        float x = MathF.Tau * Math.Max(1f, cutoffHz) / SampleRate;
        return x / (x + 1f);
    }
}
