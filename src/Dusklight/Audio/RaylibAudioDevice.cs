using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>
/// The sound card: one raylib stream whose callback, on raylib's mixer thread, copies what the
/// game's <see cref="SoftwareMixer"/> left in the ring. The game's thread makes no raylib audio
/// call after start-up, so it never waits for the mixer's lock, which the mixer holds through
/// every callback.
/// </summary>
internal static unsafe class RaylibAudioDevice
{
    private const int SampleRate = 48000;
    // Frames per callback: small, so a card that asks for little at a time is answered quickly.
    private const int CallbackFrames = 1024;

    // The callback is a plain function pointer; the one open output lives here.
    private static AudioRing? ring;
    private static SinkPacer? pacer;

    /// <summary>Opens the default output and a mixer feeding it; null (with one warning) when there is none.</summary>
    public static SoftwareMixer? TryOpen(Log log)
    {
        try
        {
            // raylib's own complaint would be a second message about the same thing.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady())
            {
                ring = new AudioRing(SampleRate); // a second of room
                pacer = new SinkPacer(SampleRate);
                Raylib.SetAudioStreamBufferSizeDefault(CallbackFrames);
                var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
                Raylib.SetAudioStreamCallback(stream, &Fill);
                Raylib.PlayAudioStream(stream);
                return new SoftwareMixer(SampleRate, ring, new Output(stream));
            }
        }
        catch (DllNotFoundException) { }
        log.Warning("No audio device could be opened; the game runs silent.");
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var r = ring;
        if (r is null) { out_.Clear(); return; }
        r.Read(out_);
        // A sink that takes samples faster than they play is held to the clock here, on its own thread.
        int sleep = pacer!.Delivered((int)frames, Raylib.GetTime());
        if (sleep > 0) Thread.Sleep(sleep);
    }

    private sealed class Output(AudioStream stream) : IDisposable
    {
        public void Dispose()
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            ring = null;
        }
    }
}
