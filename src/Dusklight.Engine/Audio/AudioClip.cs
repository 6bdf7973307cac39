namespace Dusklight.Engine;

/// <summary>A sound as PCM samples (mono or interleaved stereo, -1..1).</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Slot for the audio device's own handle of this clip.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => Name;
}
