using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Plays a clip: looped or once, at a volume 0..1, plus overlapping one-shots. The state lives
/// here (tests read it); the engine's audio device mirrors it into real playback. A source that is
/// switched off, or whose object is hidden, is silent: switching it off stops it, its one-shots are
/// dropped, and a Play while it is off only marks it playing (nothing is heard, and its position
/// stands still until it is on again).
/// </summary>
public class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;
    public bool PlayOnCreate;

    /// <summary>0 for flat (2D) sound; 1 for fully positional sound at this object's position.</summary>
    public float SpatialBlend;

    /// <summary>Distance within which positional sound plays at full volume, and beyond which it is silent.</summary>
    public float MinDistance = 2f;
    public float MaxDistance = 40f;

    public float Volume
    {
        get => volume;
        set { if (float.IsFinite(value)) volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed (0.25..4); zombie groans vary it so a crowd does not sound cloned.</summary>
    public float Pitch
    {
        get => pitch;
        set { if (float.IsFinite(value)) pitch = Math.Clamp(value, 0.25f, 4f); }
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip; advanced by the audio system.</summary>
    public float PlayPosition { get; internal set; }

    /// <summary>Counts every start of playback (Play and one-shots): lets tests see a sound was asked for.</summary>
    public int PlayCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }
    public int OneShotCount { get; private set; }

    /// <summary>Starts of <see cref="Play"/> alone (the device restarts the voice when it changes).</summary>
    public int StartCount => PlayCount - OneShotCount;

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

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays; calls overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        LastOneShot = clip;
        OneShotCount++;
        PlayCount++;
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        Engine.Audio().PlayOneShot(this, clip, scale * volume);
    }

    /// <summary>Volume after mute and distance to the listener.</summary>
    public float EffectiveVolume(Vector3? listener)
    {
        if (Mute) return 0f;
        if (SpatialBlend <= 0f || listener is null) return volume;
        float d = Vector3.Distance(Transform.Position, listener.Value);
        float min = Math.Max(0.01f, MinDistance), max = Math.Max(min + 0.01f, MaxDistance);
        float att = d <= min ? 1f : d >= max ? 0f : 1f - (d - min) / (max - min);
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        return volume * (1f - blend + blend * att * att);
    }

    /// <summary>Advances playback; a clip that ends without looping stops.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || Clip is null) return;
        PlayPosition += seconds * pitch;
        if (PlayPosition < Clip.Length) return;
        if (Loop && Clip.Length > 0f) PlayPosition %= Clip.Length;
        else Stop();
    }

    protected override void OnCreated()
    {
        if (PlayOnCreate) Play();
    }

    protected override void OnRecycled(Component template)
    {
        var t = (AudioSource)template;
        Stop();
        Clip = t.Clip;
        Loop = t.Loop;
        Mute = t.Mute;
        PlayOnCreate = t.PlayOnCreate;
        SpatialBlend = t.SpatialBlend;
        MinDistance = t.MinDistance;
        MaxDistance = t.MaxDistance;
        volume = t.volume;
        pitch = t.pitch;
        PlayCount = t.PlayCount;
        LastOneShot = t.LastOneShot;
        OneShotCount = t.OneShotCount;
        OnCreated();
    }

    protected override void OnEnabled() => Engine.Audio().Register(this);

    protected override void OnDisabled()
    {
        if (IsPlaying || IsPaused) Stop();
        Engine.Audio().Unregister(this);
    }
}
