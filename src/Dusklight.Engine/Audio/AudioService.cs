using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Where sound ends up: a real output device, or silence. The engine keeps every source's state
/// itself; a device only mirrors it, so a game without a sound card behaves exactly the same.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard (no device could be opened, or tests).</summary>
    bool IsSilent { get; }

    /// <summary>Starts one overlapping play of a clip.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pan, float pitch);

    /// <summary>Brings the voice of <paramref name="source"/> in line with its state (called once a frame per shown source).</summary>
    void Sync(AudioSource source, float volume, float pan);

    /// <summary>The source went away (switched off, destroyed): silence and free its voice.</summary>
    void Release(AudioSource source);

    /// <summary>Once a frame after every source was synced (stream refills, clean-up).</summary>
    void EndFrame();
}

/// <summary>Hears nothing; every source keeps its state all the same.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsSilent => true;
    public int OneShotsPlayed { get; private set; }
    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch) => OneShotsPlayed++;
    public void Sync(AudioSource source, float volume, float pan) { }
    public void Release(AudioSource source) { }
    public void EndFrame() { }
    public void Dispose() { }
}

/// <summary>
/// The engine's audio: the device, the shown sources, the listener (the main camera) and the
/// master volume. Advances every source's play position on real time each frame, so sounds go
/// on while the game is paused.
/// </summary>
public sealed class AudioService : IFrameSystem, IDisposable
{
    private readonly List<AudioSource> sources = [];
    private readonly EngineHost engine;
    private IAudioDevice device = new SilentAudioDevice();
    private float masterVolume = 1f;
    private readonly Dictionary<AudioClip, int> playedThisFrame = [];
    private int playedFrame = -1;

    /// <summary>
    /// At most this many plays of one clip start in a frame: fifty zombies screaming in the same
    /// frame sound no louder than a few, and each start costs the mixer time.
    /// </summary>
    public const int MaxSameClipPerFrame = 3;

    internal AudioService(EngineHost engine)
    {
        this.engine = engine;
        engine.AddSystem(FramePhase.Render, this);
        engine.Quitting += Dispose;
    }

    public IAudioDevice Device => device;

    /// <summary>Raised for each one-shot: (source, clip, volume).</summary>
    public event Action<AudioSource, AudioClip, float>? OneShotRequested;

    public int OneShotCount { get; private set; }

    public float MasterVolume
    {
        get => masterVolume;
        set { if (float.IsFinite(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Puts a device in place (the desktop's raylib device); the previous one is released.</summary>
    public void UseDevice(IAudioDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        if (ReferenceEquals(newDevice, device)) return;
        foreach (var s in sources) device.Release(s);
        device.Dispose();
        device = newDevice;
    }

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }

    internal void Unregister(AudioSource s)
    {
        if (sources.Remove(s)) device.Release(s);
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        OneShotCount++;
        OneShotRequested?.Invoke(source, clip, volume);
        var listener = ListenerPosition();
        float v = (source.Mute ? 0f : volume) * masterVolume;
        if (source.SpatialBlend > 0f && listener is not null)
            v *= source.Volume > 0f ? source.EffectiveVolume(listener) / source.Volume : 0f;
        if (v <= 0f) return;
        int frame = engine.Time.FrameCount;
        if (frame != playedFrame)
        {
            playedFrame = frame;
            playedThisFrame.Clear();
        }
        playedThisFrame.TryGetValue(clip, out int plays);
        if (plays >= MaxSameClipPerFrame) return;
        playedThisFrame[clip] = plays + 1;
        device.PlayOneShot(clip, v, Pan(source, listener), source.Pitch);
    }

    public void Dispose()
    {
        foreach (var s in sources) device.Release(s);
        device.Dispose();
    }

    public void Step(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        float dt = engine.Time.UnscaledDeltaTime;
        var listener = ListenerPosition();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            s.Advance(dt);
            device.Sync(s, s.EffectiveVolume(listener) * masterVolume, Pan(s, listener));
        }
        device.EndFrame();
    }

    private Vector3? ListenerPosition()
    {
        var cam = this.engine.GetService<RenderService>()?.MainCamera;
        return cam?.Transform.Position;
    }

    private float Pan(AudioSource s, Vector3? listener)
    {
        if (s.SpatialBlend <= 0f || listener is null) return 0.5f;
        var cam = engine.GetService<RenderService>()?.MainCamera;
        if (cam is null) return 0.5f;
        var to = s.Transform.Position - listener.Value;
        float len = to.Length();
        if (len < 1e-3f) return 0.5f;
        // The camera's right is -X in its own axes; raylib pans 1 = left, 0 = right.
        float side = Vector3.Dot(to / len, cam.Transform.Right);
        return Math.Clamp(0.5f - 0.5f * side * Math.Clamp(s.SpatialBlend, 0f, 1f), 0f, 1f);
    }
}

public static class AudioExtensions
{
    /// <summary>The engine's audio service (made on first use, silent until a device is put in).</summary>
    public static AudioService Audio(this EngineHost engine) => engine.GetOrAddService(e => new AudioService(e));
}
