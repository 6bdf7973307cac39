/*
 * Checks the sounds of fear round the player: heart, breath, sting, wind, distant noises and the
 * zombies' steps. Night builds a level with one zombie and a DreadSound, and each test then places
 * the zombie, calls HeardChase or lets time pass. Fear is the shared value behind heart and
 * breath: a chase raises it and calm time lowers it. One-shot sounds are seen through the engine's
 * OneShotRequested event, so a test has to subscribe before stepping.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Enemies;

namespace Dusklight.Tests.Audio;

public class DreadSoundTests
{
    /// <summary>
    /// Far enough ahead of the player for a chase heard there to earn a sting, unlike the zombie at
    /// 2 m in a test below.
    /// </summary>
    private static readonly Vector3 Far = new(0f, 0f, 20f);

    /// <summary>The player at the origin facing +Z with his soundscape; a story zombie at <paramref name="zombieAt"/> facing him.</summary>
    private static (EnemyLevel Level, DreadSound Dread, ZombieHandlerScript Zombie) Night(Vector3 zombieAt, bool moves = false, bool subtitles = true)
    {
        // The host is handed out inside the level, and the caller has to dispose it.
        var host = EnemyKit.Host(level: 3);
        ZombieHandlerScript? zombie = null;
        DreadSound? dread = null;
        var level = host.Level(Vector3.Zero, (b, player) =>
        {
            // By default the zombie does not walk by itself, so distances stay as a test sets
            // them.
            zombie = EnemyKit.StoryZombie(b, player, zombieAt, stop: 0.5f, moves: moves);
            dread = DreadSound.Dress(b, player);
        });
        ComfortSettings.For(host.Engine).Subtitles = subtitles;
        return (level, dread!, zombie!);
    }

    [Fact]
    public void A_zombie_seeing_the_player_raises_heart_and_breath_and_sounds_one_sting()
    {
        var (level, dread, zombie) = Night(new Vector3(0f, 0f, 8f));
        using var host = level.Host;
        var clips = new List<AudioClip>();
        // Subscribed before the first step so that no sound is missed; other one-shots come
        // through the same event, which is why the sting is counted by its clip.
        host.Engine.Audio().OneShotRequested += (_, clip, _) => clips.Add(clip);
        host.StepSeconds(1.5f);

        Assert.True(zombie.running);
        Assert.True(dread.Fear >= 0.99f, $"fear {dread.Fear}");
        Assert.True(dread.Heart!.IsPlaying && dread.Heart.Volume > 0.9f);
        Assert.True(dread.Heart.Pitch > 1.5f, "a hunted heart beats fast");
        Assert.True(dread.Breathing!.IsPlaying && dread.Breathing.Volume > 0.6f);
        Assert.Equal(1, dread.StingCount);
        Assert.Equal(1, clips.Count(c => c == SynthClips.Instance.ChaseSting));
        Assert.Contains(DreadSound.HeartText, Subtitles.For(host.Engine).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_paused_game_holds_its_breath_and_the_heart_comes_back_on_resume()
    {
        var (level, dread, _) = Night(new Vector3(0f, 0f, 8f));
        using var host = level.Host;
        host.StepSeconds(1.5f);
        Assert.True(dread.Heart!.Volume > 0.9f);
        // Steps still run at a time scale of 0, and they are what brings both volumes down to
        // silence.
        host.Engine.Time.TimeScale = 0f;
        host.Step(2);
        Assert.Equal((0f, 0f), (dread.Heart.Volume, dread.Breathing!.Volume));
        host.Engine.Time.TimeScale = 1f;
        host.Step(2);
        // Two steps are enough to be loud again, so the pause mutes the heart without using up the
        // fear.
        Assert.True(dread.Heart.Volume > 0.9f);
    }

    [Fact]
    public void Out_of_sight_and_far_the_night_is_calm_and_fear_ebbs_slowly()
    {
        // Behind the player, far away: nothing sees him.
        var (level, dread, zombie) = Night(new Vector3(0f, 0f, -30f));
        using var host = level.Host;
        host.StepSeconds(1f);
        Assert.False(zombie.running);
        Assert.Equal(0f, dread.Fear);
        Assert.Equal(0f, dread.Heart!.Volume);
        Assert.Equal(0f, dread.Breathing!.Volume);
        Assert.False(dread.Heart.IsPlaying || dread.Breathing.IsPlaying, "a calm night keeps no silent loops playing");
        // Unlike heart and breath, the wind keeps its volume on a calm night.
        Assert.True(dread.WindSource!.Volume > 0f);

        // Reports a chase by hand while the zombie itself sees nothing, so the fear is not renewed
        // and its fall can be measured.
        dread.HeardChase(Far);
        Assert.Equal(0.6f, dread.Fear);
        host.StepSeconds(1f);
        // Fear drops by about 0.2 a second: 0.6 is near 0.4 after one second and used up after
        // about three, so it is 0 when four have passed.
        Assert.InRange(dread.Fear, 0.35f, 0.45f);
        host.StepSeconds(3f);
        Assert.Equal(0f, dread.Fear);
    }

    [Fact]
    public void A_second_zombie_noticing_soon_after_brings_no_second_sting()
    {
        var (level, dread, _) = Night(new Vector3(0f, 0f, -30f));
        using var host = level.Host;
        host.Step();
        dread.HeardChase(Far);
        // One second short of the gap, so the second chase raises no sting. The third call comes
        // 0.5 s after the gap since the first sting has run out, and it does.
        host.StepSeconds(dread.StingGap - 1f);
        dread.HeardChase(Far);
        Assert.Equal(1, dread.StingCount);
        host.StepSeconds(1.5f);
        dread.HeardChase(Far);
        Assert.Equal(2, dread.StingCount);
    }

    [Fact]
    public void A_zombie_already_on_the_player_leaves_the_sting_to_the_scare()
    {
        var (level, dread, zombie) = Night(new Vector3(0f, 0f, 2f));
        using var host = level.Host;
        host.StepSeconds(0.5f);
        // At 2 m the zombie may already have caught the player or still be running at him; either
        // will do here.
        Assert.True(zombie.over || zombie.running);
        Assert.Equal(0, dread.StingCount);
        // Only the sting is held back; the fear rises as for any other chase.
        Assert.True(dread.Fear >= 0.6f);
    }

    [Fact]
    public void Effects_switched_off_silence_the_heart_the_breath_and_the_steps()
    {
        var (level, dread, zombie) = Night(new Vector3(0f, 0f, 8f));
        using var host = level.Host;
        host.Step();
        SoundManager.Instance!.EffectsEnabled = false;
        host.StepSeconds(1.5f);
        // The switch silences the sources but not the feeling behind them: fear still climbs while
        // each volume stays at 0.
        Assert.True(dread.Fear > 0.9f);
        Assert.Equal(0f, dread.Heart!.Volume);
        Assert.Equal(0f, dread.Breathing!.Volume);
        Assert.Equal(0f, dread.WindSource!.Volume);
        Assert.Equal(0f, zombie.Owner.GetComponent<ZombieSteps>()!.Steps!.Volume);
    }

    [Fact]
    public void A_walking_zombie_steps_once_per_stride_from_where_it_is()
    {
        var (level, _, zombie) = Night(new Vector3(0f, 0f, -30f));
        using var host = level.Host;
        var steps = zombie.Owner.GetComponent<ZombieSteps>()!;
        host.Step();
        var heard = new List<AudioSource>();
        // Keeps only clips from the zombie step set, since wind and other one-shots pass through
        // the same event.
        host.Engine.Audio().OneShotRequested += (source, clip, _) => { if (Array.IndexOf(SynthClips.Instance.ZombieSteps, clip) >= 0) heard.Add(source); };
        // Walk it 4.5 m along the street by hand: five strides of 0.85 m and a bit.
        for (int i = 1; i <= 18; i++)
        {
            // Steps are counted from the distance covered. Each move is 0.25 m, well under one
            // stride, and 4.5 / 0.85 = 5.29 gives five whole strides.
            zombie.Transform.Position = new Vector3(0.25f * i, 0f, -30f);
            host.Step();
        }
        Assert.Equal(5, steps.StepCount);
        Assert.Equal(5, heard.Count);
        Assert.All(heard, s => Assert.Same(steps.Steps, s));
        Assert.Equal(1f, steps.Steps!.SpatialBlend);
        // The source hangs on a child of the zombie, so the sound moves along with it.
        Assert.Same(zombie.Owner, steps.Steps.Owner.Transform.Parent!.Owner);
    }

    [Fact]
    public void Steps_close_behind_the_player_are_captioned_with_their_side()
    {
        var (level, _, zombie) = Night(new Vector3(-4f, 0f, -4f));
        using var host = level.Host;
        // Turns the zombie away from the player, so it walks off without noticing him and no chase
        // text takes the place of the caption.
        zombie.Transform.LookAt(new Vector3(-4f, 0f, -10f));
        host.Step();
        for (int i = 1; i <= 8; i++)
        {
            // Eight moves of 0.25 m make 2 m, enough for two strides of 0.85 m.
            zombie.Transform.Position = new Vector3(-4f, 0f, -4f - 0.25f * i);
            host.Step();
        }
        Assert.False(zombie.running);
        // Matches the caption only up to the comma, so the word for the side is left open.
        Assert.Contains("[dragging footsteps close by, ", Subtitles.For(host.Engine).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Now_and_then_a_dog_or_a_car_sounds_far_off_round_the_player()
    {
        var (level, dread, _) = Night(new Vector3(0f, 0f, -30f));
        using var host = level.Host;
        var far = new List<AudioClip>();
        // Filtered by source, so only sounds from the distant one are collected, in the order they
        // were played.
        host.Engine.Audio().OneShotRequested += (source, clip, _) => { if (source == dread.Distant) far.Add(clip); };
        // Two waits of the longest length and a second to spare, so at least two sounds must have
        // come, whatever waits were drawn.
        host.StepSeconds(dread.DistantMax * 2f + 1f);
        Assert.True(dread.DistantCount >= 2, $"{dread.DistantCount} far-off sounds");
        Assert.Equal(dread.DistantCount, far.Count);
        // The dog comes first and the car second, so the order of these two is fixed even though
        // their timing varies.
        Assert.Equal(SynthClips.Instance.DogBark, far[0]);
        Assert.Equal(SynthClips.Instance.FarCar, far[1]);
        float away = Vector3.Distance(dread.Distant!.Transform.Position, level.Player.Transform.Position);
        Assert.InRange(away, dread.DistantRange - 0.5f, dread.DistantRange + 3.5f);
        Assert.Equal(1f, dread.Distant.SpatialBlend);
    }

    [Fact]
    public void The_wind_gusts_now_and_then_and_keeps_no_voice_open_between()
    {
        var (level, dread, _) = Night(new Vector3(0f, 0f, -30f));
        using var host = level.Host;
        // As with the distant sounds, two of the longest waits and one more second guarantee two
        // gusts.
        host.StepSeconds(dread.GustMax * 2f + 1f);
        Assert.True(dread.WindSource!.OneShotCount >= 2, $"{dread.WindSource.OneShotCount} gusts");
        Assert.Equal(SynthClips.Instance.Wind, dread.WindSource.LastOneShot);
        // Gusts are played as one-shots, so the source itself neither plays nor loops in between.
        Assert.False(dread.WindSource.IsPlaying || dread.WindSource.Loop);
    }

    [Fact]
    public void The_player_hears_his_own_steps()
    {
        var (level, _, _) = Night(new Vector3(0f, 0f, -30f));
        using var host = level.Host;
        // Only the assignment of the clips to the controller is checked; the player takes no step
        // here.
        Assert.Equal(SynthClips.Instance.PlayerSteps, level.Controller.FootstepClips);
    }
}
