/*
 * Checks audio playback against a test host, with either the silent default device or a
 * RecordingDevice that counts what reaches it, and then checks the sounds that are synthesised in
 * code. Source builds a one-speaker scene, and a test that needs a recording device passes it to
 * UseDevice before it plays anything. The one-second clip and frames of 1/64 s turn play positions
 * into simple fractions: 16 frames are 0.25 s. The synth tests need no host, as they read the
 * samples or envelope values directly.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Desktop;

public class AudioTests
{
    // One second of silence at a rate that makes 1/64 s frames land on whole samples.
    private static readonly AudioClip Second = new("Second", new float[6400], 6400);

    /// <summary>
    /// Stands in for a real output by keeping clip names, final volumes, released sources and a
    /// count of syncs; pan and pitch are dropped. IsSilent is false, unlike the device a host
    /// starts with.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<(string Clip, float Volume)> OneShots = [];
        public readonly List<AudioSource> Released = [];
        public int Syncs;
        public bool Disposed;
        public bool IsSilent => false;
        public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch) => OneShots.Add((clip.Name, volume));
        public void Sync(AudioSource source, float volume, float pan) => Syncs++;
        public void Release(AudioSource source) => Released.Add(source);
        public void EndFrame() { }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The source is created inside the scene-building callback, which has run by the time
    /// LoadFixture returns, so the null! placeholder is replaced before the source is handed back.
    /// Without a clip argument it gets the one-second clip.
    /// </summary>
    private static AudioSource Source(TestHost host, AudioClip? clip = null, bool loop = false)
    {
        AudioSource s = null!;
        host.LoadFixture(b =>
        {
            s = b.Create("Speaker").AddComponent<AudioSource>();
            s.Clip = clip ?? Second;
            s.Loop = loop;
        });
        return s;
    }

    [Fact]
    public void Without_a_device_sources_keep_their_state_and_a_clip_ends_on_time()
    {
        using var host = new TestHost();
        var s = Source(host);
        Assert.True(host.Engine.Audio().Device.IsSilent);
        s.Play();
        // 32 frames of 1/64 s are 0.5 s, half the clip; the next 32 reach its end, and playback
        // stops by itself with no device to report it.
        host.Step(32);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.PlayPosition, 4);
        host.Step(32);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, s.PlayCount);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Sound_goes_on_in_real_time_while_the_game_is_paused_and_loops_wrap()
    {
        using var host = new TestHost();
        var s = Source(host, loop: true);
        s.Play();
        host.Engine.Time.TimeScale = 0f;
        // 80 frames are 1.25 s of real time, so the one-second loop has wrapped once and stands at
        // 0.25 s, even though the time scale is 0.
        host.Step(80);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.PlayPosition, 4);
    }

    [Fact]
    public void Pause_and_resume_keep_the_place_and_stop_goes_back_to_the_start()
    {
        using var host = new TestHost();
        var s = Source(host);
        s.Play();
        host.Step(16);
        s.Pause();
        // These 16 frames pass while paused and must not count: the position stays at 0.25 s, and
        // the 16 frames after resuming bring it to 0.5 s.
        host.Step(16);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.25f, s.PlayPosition, 4);
        s.Resume();
        host.Step(16);
        Assert.Equal(0.5f, s.PlayPosition, 4);
        s.Stop();
        Assert.Equal(0f, s.PlayPosition);
        Assert.False(s.IsPaused);
    }

    [Fact]
    public void A_switched_off_source_stops_and_is_not_heard()
    {
        using var host = new TestHost();
        var s = Source(host);
        var device = new RecordingDevice();
        host.Engine.Audio().UseDevice(device);
        s.Play();
        // Switching off ends playback at once, and later Play and PlayOneShot calls have no
        // audible effect: no one-shot is counted, nothing is synced and the position stays at 0.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        s.PlayOneShot(Second);
        host.Step(8);
        Assert.Equal(0, s.OneShotCount);
        Assert.Empty(device.OneShots);
        Assert.Equal(0, device.Syncs);
        Assert.Equal(0f, s.PlayPosition);
        // No further Play call is made, yet the source runs from the start once it is back on: 8
        // frames give 8 syncs and 8/64 = 0.125 s.
        s.Enabled = true;
        host.Step(8);
        Assert.Equal(8, device.Syncs);
        Assert.Equal(0.125f, s.PlayPosition, 4);
    }

    [Fact]
    public void One_shots_overlap_and_reach_the_device_with_their_volume()
    {
        using var host = new TestHost();
        var s = Source(host);
        var device = new RecordingDevice();
        host.Engine.Audio().UseDevice(device);
        var heard = new List<string>();
        host.Engine.Audio().OneShotRequested += (_, clip, _) => heard.Add(clip.Name);
        s.Volume = 0.5f;

        s.PlayOneShot(Second);
        // The call's own volume is multiplied by the source's: 0.5 x 0.5 = 0.25 reaches the
        // device, while the call without one passes on 0.5.
        s.PlayOneShot(Second, 0.5f);
        // A null clip is ignored without an exception; it neither adds to the count nor replaces
        // LastOneShot.
        s.PlayOneShot(null);

        Assert.Equal(2, s.OneShotCount);
        Assert.Same(Second, s.LastOneShot);
        Assert.Equal(["Second", "Second"], heard);
        Assert.Equal([("Second", 0.5f), ("Second", 0.25f)], device.OneShots);
        // One-shots run beside the source's main clip, so they do not mark the source as playing.
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_crowd_playing_one_clip_in_a_frame_starts_only_a_few_voices_and_the_next_frame_starts_again()
    {
        using var host = new TestHost();
        var s = Source(host);
        var device = new RecordingDevice();
        host.Engine.Audio().UseDevice(device);
        var other = new AudioClip("Other", new float[64], 6400);

        // The source counts every request, 50 + 1 = 51, but the device gets at most
        // MaxSameClipPerFrame of them for one clip. The limit is held per clip, so the other clip
        // still gets through in the same frame.
        for (int i = 0; i < 50; i++) s.PlayOneShot(Second);
        s.PlayOneShot(other);
        Assert.Equal(51, s.OneShotCount);
        Assert.Equal(AudioService.MaxSameClipPerFrame, device.OneShots.Count(o => o.Clip == "Second"));
        Assert.Single(device.OneShots, o => o.Clip == "Other");

        // A new frame clears the tally, so one more request adds exactly one voice to those
        // already recorded.
        host.Step();
        s.PlayOneShot(Second);
        Assert.Equal(AudioService.MaxSameClipPerFrame + 1, device.OneShots.Count(o => o.Clip == "Second"));
    }

    [Fact]
    public void The_device_follows_every_shown_source_and_lets_go_of_destroyed_ones()
    {
        using var host = new TestHost();
        var s = Source(host);
        var device = new RecordingDevice();
        host.Engine.Audio().UseDevice(device);
        // The source is synced once per frame even though Play was never called, so three frames
        // give three syncs.
        host.Step(3);
        Assert.Equal(3, device.Syncs);
        host.Engine.Destroy(s.Owner);
        // The release is looked for after a further frame, not straight after Destroy. Disposing
        // the engine then disposes the device too, so whoever passes a device to UseDevice hands
        // over its ownership.
        host.Step();
        Assert.Contains(s, device.Released);
        host.Engine.Dispose();
        Assert.True(device.Disposed);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(21f, 0.25f)]
    [InlineData(50f, 0f)]
    public void Positional_sound_fades_with_distance_from_the_listener(float distance, float expected)
    {
        using var host = new TestHost();
        var s = Source(host);
        s.SpatialBlend = 1f;
        // The listener is taken to be at the origin, so the z value is the distance: full volume
        // at 1, a quarter at 21 and silence at 50.
        s.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(expected, s.EffectiveVolume(Vector3.Zero), 3);
        // Mute overrides distance, so the result is exactly 0 even at a distance of 1, where the
        // volume was full.
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveVolume(Vector3.Zero));
    }

    /// <summary>
    /// Values outside the range go to the nearer end. NaN needs handling of its own, because
    /// Math.Clamp would let it through; here it becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Volume_stays_between_0_and_1(float value, float expected)
    {
        using var host = new TestHost();
        var s = Source(host);
        s.Volume = value;
        Assert.Equal(expected, s.Volume);
    }
}

public class SynthTests
{
    [Fact]
    public void The_game_sounds_are_made_in_code_audible_and_within_range()
    {
        var clips = SynthClips.Instance.All.ToList();
        // Enough for every catalogue slot, each its own sound.
        Assert.True(clips.Count >= 18, $"{clips.Count} clips");
        // Distinct names keep the clips apart, so a new sound that reuses a name breaks this
        // check.
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        foreach (var clip in clips)
        {
            Assert.True(clip.Length > 0.05f, clip.Name);
            // The peak is taken over absolute values because a wave swings both ways; one that
            // went mainly negative would otherwise look quiet.
            float peak = 0f;
            foreach (var v in clip.Samples)
            {
                Assert.InRange(v, -1f, 1f);
                peak = Math.Max(peak, Math.Abs(v));
            }
            Assert.True(peak > 0.3f, $"{clip.Name} is nearly silent ({peak})");
        }
        Assert.InRange(SynthClips.Instance.MenuMusic.Length, 15.9f, 16.1f);
    }

    [Fact]
    public void Loops_join_without_a_jump_at_the_seam()
    {
        foreach (var clip in new[] { SynthClips.Instance.MenuMusic, SynthClips.Instance.LevelAmbience, SynthClips.Instance.SelectionMusic, SynthClips.Instance.Suspense })
        {
            var s = clip.Samples;
            // When a loop wraps, the last sample is followed directly by the first, so a large
            // step between them would be heard as a click.
            Assert.True(Math.Abs(s[^1] - s[0]) < 0.1f, $"{clip.Name}: {s[^1]} then {s[0]}");
        }
    }

    [Fact]
    public void The_same_recipe_makes_the_same_sound()
    {
        // The noise depends on the seed, so two buffers built with seed 3 must match sample for
        // sample; Assert.Equal compares the arrays by content.
        static float[] Make() => new SynthBuffer(0.2f, 8000, seed: 3).Noise(0f, 0.2f, 1f, Envelope.Hit).LowPass(500f).ToClip("x").Samples;
        Assert.Equal(Make(), Make());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    public void Envelopes_rise_hold_and_release(float t, float expected)
    {
        // The level climbs to 1 over the first 0.1 s, so 0.05 s gives 0.5; it then falls to the
        // held 0.5 and is back at 0 when the length of 1 s is reached, and stays there beyond it.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(expected, env.At(t, 1f), 3);
    }
}
