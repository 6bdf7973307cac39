/*
 * Tests the path of sound from AudioSource through SoftwareMixer into AudioRing, and the SinkPacer
 * that holds back a sink running ahead. Rig builds the whole chain in a TestHost, where stepping a
 * frame makes the mixer fill the ring up to its lead, and Drain then plays the part of the sound
 * card. Other tests skip the host and call PlayOneShot and Mix directly on a small buffer. Buffers
 * hold interleaved stereo, two floats per frame, while the clips built here have one sample per
 * frame.
 */
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Engine;

public class SoftwareMixerTests
{
    // The mixer runs at the clips' rate here, so one mixed frame is one clip frame.
    private const int Rate = 6400;

    /// <summary>
    /// The samples rise evenly to 0.5 and none is zero, so any position in the clip can be told
    /// from its neighbours and from silence. With 200 frames the first sample is 0.0025.
    /// </summary>
    private static AudioClip Ramp(int frames, string name = "Ramp")
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (i + 1) / (float)frames * 0.5f;
        return new AudioClip(name, s, Rate);
    }

    private static (TestHost Host, SoftwareMixer Mixer, AudioRing Ring, AudioSource Source) Rig(AudioClip clip, bool loop)
    {
        var host = new TestHost();
        var ring = new AudioRing(Rate);
        var mixer = new SoftwareMixer(Rate, ring) { LeadSeconds = 0.05f };
        // The mixer is plugged in before the scene loads, so the source plays through it from the
        // start.
        host.Engine.Audio().UseDevice(mixer);
        AudioSource s = null!;
        host.LoadFixture(b =>
        {
            s = b.Create("Speaker").AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
        });
        // Loading stepped frames: what they mixed (silence) is played out.
        Drain(ring);
        return (host, mixer, ring, s);
    }

    /// <summary>
    /// Takes out everything buffered, which also makes room for the next step to mix a full lead
    /// again.
    /// </summary>
    private static float[] Drain(AudioRing ring)
    {
        var all = new float[ring.BufferedFrames * 2];
        ring.Read(all);
        return all;
    }

    [Fact]
    public void A_played_clip_comes_out_on_both_sides_at_its_volume_and_ends()
    {
        var clip = Ramp(200); // longer than a frame, shorter than the lead
        var (host, mixer, ring, s) = Rig(clip, loop: false);
        using var _ = host;
        s.Volume = 0.5f;
        s.Play();
        host.Step();
        var out_ = Drain(ring);
        // The lead is 6400 × 0.05 = 320 frames, so one step after a drain mixes well past the end
        // of the 200-frame clip.
        Assert.Equal((int)(Rate * mixer.LeadSeconds), out_.Length / 2);
        for (int f = 0; f < 200; f++)
        {
            Assert.Equal(clip.Samples[f] * 0.5f, out_[f * 2], 5);
            Assert.Equal(clip.Samples[f] * 0.5f, out_[f * 2 + 1], 5);
        }
        // Past its end: silence, and it does not start over while the source's own clock catches up.
        Assert.All(out_[400..], x => Assert.Equal(0f, x));
        host.Step();
        Assert.All(Drain(ring), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_loop_wraps_without_a_seam_across_frames()
    {
        // 37 does not divide the 320 frames mixed per step, so the chunks begin in the middle of
        // the clip: 320 = 8 × 37 + 24, and the second chunk starts at sample 24.
        var clip = Ramp(37);
        var (host, _, ring, s) = Rig(clip, loop: true);
        using var __ = host;
        s.Play();
        var heard = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            var chunk = Drain(ring);
            for (int f = 0; f < chunk.Length / 2; f++) heard.Add(chunk[f * 2]);
        }
        // Six steps give 1920 frames, nearly 52 rounds of the clip; the check guards against
        // passing on too little sound.
        Assert.True(heard.Count > 37 * 10);
        for (int i = 0; i < heard.Count; i++) Assert.Equal(clip.Samples[i % 37], heard[i], 5);
    }

    [Fact]
    public void Pause_holds_the_place_resume_goes_on_and_stop_silences()
    {
        var clip = Ramp(Rate); // a second
        var (host, mixer, ring, s) = Rig(clip, loop: false);
        using var _ = host;
        int lead = (int)(Rate * mixer.LeadSeconds);
        s.Play();
        host.Step();
        Drain(ring);
        s.Pause();
        host.Step();
        Assert.All(Drain(ring), x => Assert.Equal(0f, x));
        s.Resume();
        host.Step();
        var resumed = Drain(ring);
        // The first step used samples 0 to 319, so playing resumes at index 320. The frames mixed
        // during the pause do not move the position.
        Assert.Equal(clip.Samples[lead], resumed[0], 5);
        s.Stop();
        host.Step();
        Assert.All(Drain(ring), x => Assert.Equal(0f, x));
    }

    /// <summary>
    /// Pan 1 is full left, 0 is full right and 0.5 gives both sides full volume. Away from the
    /// middle only the far side drops: at 0.75 the right side is down to half.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(0.75f, 1f, 0.5f)]
    public void One_shots_pan_between_the_sides(float pan, float left, float right)
    {
        var ring = new AudioRing(Rate);
        using var mixer = new SoftwareMixer(Rate, ring);
        var clip = new AudioClip("Flat", [0.5f, 0.5f, 0.5f, 0.5f], Rate);
        mixer.PlayOneShot(clip, 1f, pan, 1f);
        var out_ = new float[8];
        mixer.Mix(out_);
        Assert.Equal(0.5f * left, out_[0], 5);
        Assert.Equal(0.5f * right, out_[1], 5);
        Assert.Equal(1, mixer.VoicesMixed);
    }

    [Fact]
    public void Pitch_and_a_clip_at_another_rate_are_resampled()
    {
        var ring = new AudioRing(Rate);
        // The step through the clip is pitch times clip rate over mixer rate: 2 × 6400 / 12800 =
        // 1, so the samples come out unchanged.
        using var mixer = new SoftwareMixer(Rate * 2, ring);
        var clip = Ramp(10);
        mixer.PlayOneShot(clip, 1f, 0.5f, 2f);
        // Twice the pitch at half the clip's rate: one clip frame per mixed frame.
        var out_ = new float[20];
        mixer.Mix(out_);
        for (int f = 0; f < 10; f++) Assert.Equal(clip.Samples[f], out_[f * 2], 5);
    }

    [Fact]
    public void A_crowd_of_sounds_is_limited_to_full_scale()
    {
        var ring = new AudioRing(Rate);
        using var mixer = new SoftwareMixer(Rate, ring);
        var loud = new AudioClip("Loud", [0.9f, -0.9f], Rate);
        for (int i = 0; i < 10; i++) mixer.PlayOneShot(loud, 1f, 0.5f, 1f);
        var out_ = new float[4];
        mixer.Mix(out_);
        // Ten voices of 0.9 add up to 9 and are held at 1; the second frame's -9 is held at -1.
        // Both sides are equal because the pan is in the middle.
        Assert.Equal([1f, 1f, -1f, -1f], out_);
    }

    [Fact]
    public void More_one_shots_than_voices_replace_the_oldest()
    {
        var ring = new AudioRing(Rate);
        using var mixer = new SoftwareMixer(Rate, ring);
        var clip = Ramp(Rate);
        // The clip lasts a full second, so no voice ends by itself and the five extra sounds can
        // only find room by taking over voices in use.
        for (int i = 0; i < SoftwareMixer.OneShotVoices + 5; i++) mixer.PlayOneShot(clip, 0.01f, 0.5f, 1f);
        // A single stereo frame is enough to have the voices counted.
        mixer.Mix(new float[2]);
        Assert.Equal(SoftwareMixer.OneShotVoices, mixer.VoicesPlaying);
    }

    [Fact]
    public void A_crowd_of_voices_sums_only_the_loudest_and_the_rest_keep_their_place()
    {
        var ring = new AudioRing(Rate);
        using var mixer = new SoftwareMixer(Rate, ring);
        // A constant clip makes the expected sum independent of where each voice has got to.
        var clip = new AudioClip("Hum", Enumerable.Repeat(0.001f, Rate).ToArray(), Rate);
        // Forty quiet one-shots, then one loud one: the loud one must be among those summed.
        for (int i = 0; i < 40; i++) mixer.PlayOneShot(clip, 0.01f, 0.5f, 1f);
        var loud = new AudioClip("Loud", Enumerable.Repeat(0.5f, Rate).ToArray(), Rate);
        mixer.PlayOneShot(loud, 1f, 0.5f, 1f);
        var out_ = new float[2];
        mixer.Mix(out_);
        Assert.Equal(SoftwareMixer.MaxMixedVoices, mixer.VoicesMixed);
        // The loud voice gives 0.5 and each quiet one 0.001 × 0.01 = 0.00001. If the loud one were
        // left out, the sum would be close to zero.
        Assert.Equal(0.5f + (SoftwareMixer.MaxMixedVoices - 1) * 0.001f * 0.01f, out_[0], 5);
    }

    [Fact]
    public void The_ring_never_waits_a_full_ring_takes_what_fits_and_an_empty_one_reads_as_silence()
    {
        // The size asked for is a minimum: 100 becomes 128.
        var ring = new AudioRing(100); // 128 frames
        Assert.Equal(128, ring.CapacityFrames);
        var chunk = Enumerable.Repeat(0.25f, 200 * 2).ToArray();
        // Write reports how many frames it took, not floats. Of the 200 offered, 128 fit; the rest
        // is left to the caller.
        Assert.Equal(128, ring.Write(chunk));
        Assert.Equal(0, ring.Write(chunk));
        var read = new float[300 * 2];
        Assert.Equal(128, ring.Read(read));
        Assert.All(read[..256], x => Assert.Equal(0.25f, x));
        Assert.All(read[256..], x => Assert.Equal(0f, x));
        Assert.Equal(0, ring.BufferedFrames);
        Assert.Equal(0, ring.Read(read));
    }

    [Fact]
    public void A_reader_on_another_thread_gets_every_frame_in_order()
    {
        var ring = new AudioRing(256);
        // Each frame carries its own index as its sample. A float holds whole numbers exactly up
        // to 16,777,216, so 200,000 stays exact.
        const int total = 200_000;
        var got = new List<float>(total);
        // Only this thread touches the list until Join returns. Read gives 0 on an empty ring, so
        // the loop simply asks again.
        var reader = new Thread(() =>
        {
            var buf = new float[64 * 2];
            while (got.Count < total)
            {
                int n = ring.Read(buf);
                for (int f = 0; f < n; f++) got.Add(buf[f * 2]);
            }
        });
        reader.Start();
        var one = new float[2];
        // The index moves on only when the frame was accepted; on a full ring the same value is
        // offered again, so nothing is skipped.
        for (int i = 0; i < total;)
        {
            one[0] = one[1] = i;
            if (ring.Write(one) == 1) i++;
        }
        // The time limit turns a reader that never finishes into a failure. After a successful
        // Join the list can be read from this thread.
        Assert.True(reader.Join(TimeSpan.FromMinutes(1)));
        for (int i = 0; i < total; i++) Assert.Equal(i, got[i]);
    }

    [Fact]
    public void Each_frame_tops_the_ring_up_to_the_lead_so_a_sink_that_reads_fast_or_not_at_all_costs_the_same()
    {
        var (host, mixer, ring, s) = Rig(Ramp(Rate), loop: true);
        using var _ = host;
        int lead = (int)(Rate * mixer.LeadSeconds);
        s.Play();
        // Ten steps with no reader must not pile up ten leads; the mixer adds only what is
        // missing.
        host.Step(10);
        // Nobody reading (no card, or a stalled one): the ring stays at the lead, the frames go on.
        Assert.Equal(lead, ring.BufferedFrames);
        ring.Read(new float[ring.BufferedFrames * 2]);
        host.Step();
        Assert.Equal(lead, ring.BufferedFrames);
    }

    /// <summary>
    /// The allowance is a quarter second ahead of the clock, and a sleep is at most 50 ms. 12480
    /// extra frames at 48000 are 260 ms, 10 over the allowance, so the answer is 10; 144000 frames
    /// are two seconds ahead and hit the limit.
    /// </summary>
    [Theory]
    [InlineData(4800, 1.0, 0)]     // a card at real time
    [InlineData(48000 + 12000, 1.0, 0)] // a quarter second ahead is still a card's buffers
    [InlineData(48000 * 3, 1.0, 50)]    // far ahead: held, a bounded sleep at a time
    [InlineData(48000 + 12480, 1.0, 10)]
    public void A_sink_that_runs_ahead_of_the_clock_is_held_to_it(int frames, double seconds, int sleepMs)
    {
        var pacer = new SinkPacer(48000);
        // The first call sets the starting point, so the next one is measured from 10.0 and not
        // from zero.
        Assert.Equal(0, pacer.Delivered(0, 10.0));
        Assert.Equal(sleepMs, pacer.Delivered(frames, 10.0 + seconds));
    }

    [Fact]
    public void Released_and_destroyed_sources_free_their_voices()
    {
        var (host, mixer, ring, s) = Rig(Ramp(Rate), loop: true);
        using var _ = host;
        s.Play();
        host.Step();
        Assert.Equal(1, mixer.VoicesMixed);
        host.Engine.Destroy(s.Owner);
        // The source is gone only at the end of a frame, so its voice may still be mixed in the
        // first of these steps.
        host.Step(2);
        // Empties the ring so that the next step has frames to mix; the voice count checked below
        // then comes from a mix after the destruction.
        Drain(ring);
        host.Step();
        Assert.Equal(0, mixer.VoicesMixed);
    }
}
