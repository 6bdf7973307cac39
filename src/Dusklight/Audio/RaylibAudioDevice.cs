using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>
/// Plays the engine's sources through raylib's audio device. Clips become raylib sounds (copied
/// from their PCM samples) with a few aliases each, so one-shots overlap; looping sources stream
/// their clip round and round without a gap at the seam.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int AliasesPerClip = 6;
    private const int StreamFrames = 4096;

    private readonly Dictionary<AudioClip, ClipSounds> clips = [];
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly List<AudioSource> released = [];
    private readonly float[] streamBuffer = new float[StreamFrames * 2];
    private bool disposed;

    private sealed class ClipSounds
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[AliasesPerClip];
        public int Next;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public int StartCount = -1;
        public bool Looping;
        public bool Playing;
        public bool Paused;
        public Sound Sound;
        public AudioStream Stream;
        public int StreamFrame;
        // What the device was last told, so an unchanged voice costs no call (each takes the mixer's lock).
        public float Volume = float.NaN, Pan = float.NaN, Pitch = float.NaN;
    }

    /// <summary>Opens the default output; null (with one warning) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(Log log)
    {
        try
        {
            // raylib's own complaint would be a second message about the same thing.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
                return new RaylibAudioDevice();
            }
        }
        catch (DllNotFoundException) { }
        log.Warning("No audio device could be opened; the game runs silent.");
        return null;
    }

    public bool IsSilent => false;

    /// <summary>Converts a clip into the device's format now, so its first play costs no frame time.</summary>
    public void Prepare(AudioClip clip) => SoundsFor(clip);

    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch)
    {
        var sounds = SoundsFor(clip);
        var s = sounds.Aliases[sounds.Next];
        sounds.Next = (sounds.Next + 1) % AliasesPerClip;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPan(s, pan);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void Sync(AudioSource source, float volume, float pan)
    {
        if (!voices.TryGetValue(source, out var v))
        {
            if (!source.IsPlaying) return;
            v = new Voice();
            voices[source] = v;
        }
        if (!ReferenceEquals(v.Clip, source.Clip) || v.Looping != source.Loop)
        {
            // A sound alias belongs to one clip and a stream to one format: a new clip needs new ones.
            Free(v);
            v.Clip = source.Clip;
            v.Looping = source.Loop;
            v.StartCount = -1;
        }
        if (v.Clip is null) return;

        if (source.IsPlaying && (source.StartCount != v.StartCount || !v.Playing && !v.Paused))
        {
            StartVoice(v, source);
        }
        else if (source.IsPlaying && v.Paused)
        {
            if (v.Looping) Raylib.ResumeAudioStream(v.Stream); else Raylib.ResumeSound(v.Sound);
            v.Paused = false;
            v.Playing = true;
        }
        else if (source.IsPaused && v.Playing)
        {
            if (v.Looping) Raylib.PauseAudioStream(v.Stream); else Raylib.PauseSound(v.Sound);
            v.Paused = true;
            v.Playing = false;
        }
        else if (!source.IsPlaying && !source.IsPaused && (v.Playing || v.Paused))
        {
            StopVoice(v);
        }
        v.StartCount = source.StartCount;
        if (!v.Playing) return;
        bool retune = Changed(v.Volume, volume) || Changed(v.Pan, pan) || Changed(v.Pitch, source.Pitch);
        if (retune)
        {
            v.Volume = volume;
            v.Pan = pan;
            v.Pitch = source.Pitch;
        }
        if (v.Looping)
        {
            if (retune)
            {
                Raylib.SetAudioStreamVolume(v.Stream, volume);
                Raylib.SetAudioStreamPan(v.Stream, pan);
                Raylib.SetAudioStreamPitch(v.Stream, source.Pitch);
            }
            Feed(v);
        }
        else if (retune)
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPan(v.Sound, pan);
            Raylib.SetSoundPitch(v.Sound, source.Pitch);
        }
    }

    // Below a thousandth nobody hears the difference.
    private static bool Changed(float was, float now) => !(MathF.Abs(was - now) < 1e-3f);

    private void StartVoice(Voice v, AudioSource source)
    {
        StopVoice(v);
        var clip = v.Clip!;
        if (v.Looping)
        {
            if (v.Stream.Buffer == IntPtr.Zero)
                v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            v.StreamFrame = 0;
            Feed(v);
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            // Each source gets its own alias so a restart cuts only its own sound.
            if (v.Sound.Stream.Buffer == IntPtr.Zero) v.Sound = Raylib.LoadSoundAlias(SoundsFor(clip).Main);
            Raylib.PlaySound(v.Sound);
        }
        v.Playing = true;
        v.Paused = false;
        _ = source;
    }

    private void Feed(Voice v)
    {
        if (!Raylib.IsAudioStreamProcessed(v.Stream)) return;
        var clip = v.Clip!;
        int ch = clip.Channels, frames = clip.FrameCount;
        if (frames == 0) return;
        var src = clip.Samples;
        for (int f = 0; f < StreamFrames; f++)
        {
            int at = v.StreamFrame * ch;
            for (int c = 0; c < ch; c++) streamBuffer[f * ch + c] = src[at + c];
            if (++v.StreamFrame >= frames) v.StreamFrame = 0;
        }
        fixed (float* p = streamBuffer) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
    }

    private static void StopVoice(Voice v)
    {
        if (!v.Playing && !v.Paused) return;
        if (v.Stream.Buffer != IntPtr.Zero) Raylib.StopAudioStream(v.Stream);
        if (v.Sound.Stream.Buffer != IntPtr.Zero) Raylib.StopSound(v.Sound);
        v.Playing = false;
        v.Paused = false;
    }

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var v)) return;
        Free(v);
    }

    private static void Free(Voice v)
    {
        StopVoice(v);
        if (v.Stream.Buffer != IntPtr.Zero) Raylib.UnloadAudioStream(v.Stream);
        if (v.Sound.Stream.Buffer != IntPtr.Zero) Raylib.UnloadSoundAlias(v.Sound);
        v.Stream = default;
        v.Sound = default;
        v.Volume = v.Pan = v.Pitch = float.NaN;
    }

    public void EndFrame()
    {
        // A non-looping voice whose sound ran out is idle again (its source stopped itself by then).
        foreach (var (source, v) in voices)
        {
            if (v.Playing && !v.Looping && !Raylib.IsSoundPlaying(v.Sound)) v.Playing = false;
            if (source.IsDestroyed) released.Add(source);
        }
        foreach (var s in released) Release(s);
        released.Clear();
    }

    private ClipSounds SoundsFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sounds)) return sounds;
        sounds = new ClipSounds();
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // raylib 5 keeps frames in this slot
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // raylib converts (copies) the samples into the device's format here.
            sounds.Main = Raylib.LoadSoundFromWave(wave);
        }
        for (int i = 0; i < AliasesPerClip; i++) sounds.Aliases[i] = Raylib.LoadSoundAlias(sounds.Main);
        clips[clip] = sounds;
        return sounds;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.Values) Free(v);
        voices.Clear();
        foreach (var s in clips.Values)
        {
            foreach (var a in s.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(s.Main);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
