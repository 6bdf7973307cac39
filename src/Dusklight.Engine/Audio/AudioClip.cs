namespace Dusklight.Engine;

/// <summary>A sound as PCM samples (mono or interleaved stereo, -1..1). Immutable once made, so one clip may be shared.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : 44100;
    public int Channels { get; } = channels is 1 or 2 ? channels : 1;

    /// <summary>Frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    public float Length => Samples.Length / (float)(SampleRate * Channels);

    public override string ToString() => Name;
}
