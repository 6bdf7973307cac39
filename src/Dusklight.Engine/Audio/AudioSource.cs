namespace Dusklight.Engine;

/// <summary>
/// Plays a clip: looped or once, at a volume 0..1, plus overlapping one-shots. The state lives
/// here (tests read it); the audio device, when there is one, mirrors it into real playback.
/// </summary>
public class AudioSource : Component
{
    private float volume = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;
    public bool PlayOnCreate;

    /// <summary>0 for flat (2D) sound; 1 for fully positional sound at this object's position.</summary>
    public float SpatialBlend;

    public float Volume
    {
        get => volume;
        set { if (float.IsFinite(value)) volume = Math.Clamp(value, 0f, 1f); }
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip; advanced by the audio system.</summary>
    public float PlayPosition { get; internal set; }

    /// <summary>Counts every start of playback (Play and one-shots): lets tests see a sound was asked for.</summary>
    public int PlayCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }
    public int OneShotCount { get; private set; }

    /// <summary>Raised for the device: (source, clip, volume) of each one-shot.</summary>
    public static event Action<AudioSource, AudioClip, float>? OneShotRequested;

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        IsPaused = false;
        PlayPosition = 0f;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlayPosition = 0f;
    }

    public void Pause()
    {
        if (IsPlaying) { IsPlaying = false; IsPaused = true; }
    }

    public void Resume()
    {
        if (IsPaused) { IsPaused = false; IsPlaying = true; }
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        LastOneShot = clip;
        OneShotCount++;
        PlayCount++;
        OneShotRequested?.Invoke(this, clip, Math.Clamp(volumeScale, 0f, 1f) * volume);
    }

    /// <summary>Advances playback by real or game time; a clip that ends without looping stops.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || Clip is null) return;
        PlayPosition += seconds;
        if (PlayPosition < Clip.Length) return;
        if (Loop && Clip.Length > 0f) PlayPosition %= Clip.Length;
        else Stop();
    }

    protected override void OnCreated()
    {
        if (PlayOnCreate) Play();
    }

    protected override void OnDisabled()
    {
        if (IsPlaying) Stop();
    }
}
