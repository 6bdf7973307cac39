/*
 * Synthesises the game's effects and music from tones and noise, and holds the finished clips. The
 * first read of Instance runs the constructor, which calls a static Make method for each clip;
 * every call fills its own SynthBuffer, so the methods share only the constant Rate and do not
 * depend on each other's order. A Make method lays down its voices first, then filters or echoes
 * them, then normalises, since filters and echo alter the peak level, and converts to a clip last.
 * The long beds are rendered with a surplus tail that is crossfaded to hide the loop's seam.
 */
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The game's sounds, made in code at start-up (no sound files). Built once per run and shared:
/// clips never change after they are made.
/// </summary>
public sealed class SynthClips
{
    /// <summary>
    /// Samples per second for every buffer here. Nothing above half of it, 11025 Hz, can be
    /// represented; the highest base pitch asked for is the 4200 Hz cricket in the ambience.
    /// </summary>
    private const int Rate = 22050;
    /// <summary>
    /// ExecutionAndPublication lets one thread build the set while others asking at the same time
    /// wait for it. If a Make method throws, Lazy keeps the exception and throws it again on each
    /// later read, so there is no second attempt.
    /// </summary>
    private static readonly Lazy<SynthClips> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Makes every clip afresh (the start-up cost; the game uses <see cref="Instance"/>).</summary>
    internal static SynthClips Create() => new();

    /// <summary>
    /// Renders the whole set in one go, so whoever reads Instance first pays for all of it. A new
    /// clip needs a property, a line here and an entry in All.
    /// </summary>
    private SynthClips()
    {
        Thunder = MakeThunder("Thunder", 4.5f, 11, 0.5f);
        Thunder2 = MakeThunder("Thunder2", 3.2f, 12, 0.1f);
        Click = MakeClick();
        Grab = MakeGrab();
        DoorCreak = MakeCreak();
        ZombieGroan = MakeGroan("Zombie Groan", 2.2f, 70f, 21);
        ZombieGroan2 = MakeGroan("Zombie Groan 2", 1.6f, 95f, 22);
        JumpScare = MakeSting();
        Footstep = MakeFootstep();
        Gunshot = MakeGunshot();
        MenuMusic = MakeMenuMusic();
        LevelAmbience = MakeAmbience();
        SelectionMusic = MakeSelectionMusic();
        Tap = MakeTap();
        CloseClick = MakeCloseClick();
        LevelFailed = MakeFailedSting();
        LevelComplete = MakeCompleteJingle();
        Achievement = MakeAchievement();
        TypewriterTick = MakeTypewriterTick();
        GameOver = MakeGameOver();
        Damage = MakeDamage();
        Suspense = MakeSuspense();
        Reload = MakeReload();
        EmptyClick = MakeEmptyClick();
        ZombieScream = MakeScream();
        KidVoice = MakeKidVoice();
        LowBattery = MakeLowBattery();
        // The last argument scales pitch and filter cutoff together, so the three steps differ in
        // tone as well as in noise seed, yet keep the same timing.
        PlayerSteps = [MakeStep("Player Step 1", 31, 1f), MakeStep("Player Step 2", 32, 0.92f), MakeStep("Player Step 3", 33, 1.07f)];
        ZombieSteps = [MakeShuffle("Zombie Step 1", 34, 1f), MakeShuffle("Zombie Step 2", 35, 0.9f)];
        Heartbeat = MakeHeartbeat();
        Breath = MakeBreath();
        ChaseSting = MakeChaseSting();
        Wind = MakeWind();
        DogBark = MakeDogBark();
        FarCar = MakeFarCar();
        Kill = MakeKill();
    }

    /// <summary>The clips, made on first request.</summary>
    public static SynthClips Instance => Shared.Value;

    public AudioClip Thunder { get; }
    public AudioClip Thunder2 { get; }
    public AudioClip Click { get; }
    public AudioClip Grab { get; }
    public AudioClip DoorCreak { get; }
    public AudioClip ZombieGroan { get; }
    public AudioClip ZombieGroan2 { get; }
    public AudioClip JumpScare { get; }
    public AudioClip Footstep { get; }
    public AudioClip Gunshot { get; }
    public AudioClip MenuMusic { get; }
    public AudioClip LevelAmbience { get; }
    public AudioClip SelectionMusic { get; }
    public AudioClip Tap { get; }
    public AudioClip CloseClick { get; }
    public AudioClip LevelFailed { get; }
    public AudioClip LevelComplete { get; }
    public AudioClip Achievement { get; }
    public AudioClip TypewriterTick { get; }
    public AudioClip GameOver { get; }
    public AudioClip Damage { get; }
    public AudioClip Suspense { get; }
    public AudioClip Reload { get; }
    public AudioClip EmptyClick { get; }
    public AudioClip ZombieScream { get; }
    public AudioClip KidVoice { get; }
    public AudioClip LowBattery { get; }

    /// <summary>The player's own steps on the road, a few so a walk does not tick like a clock.</summary>
    public AudioClip[] PlayerSteps { get; }

    /// <summary>A zombie's dragging steps, heavier and slower than the player's.</summary>
    public AudioClip[] ZombieSteps { get; }

    /// <summary>One beat (lub-dub) in a second-long loop; a faster pitch is a faster heart.</summary>
    public AudioClip Heartbeat { get; }

    /// <summary>Ragged breathing in and out, a two-second loop.</summary>
    public AudioClip Breath { get; }

    /// <summary>The stab when a zombie has seen the player and starts to run.</summary>
    public AudioClip ChaseSting { get; }

    /// <summary>A gust of wind, a few seconds long.</summary>
    public AudioClip Wind { get; }
    public AudioClip DogBark { get; }
    public AudioClip FarCar { get; }

    /// <summary>A bullet going home in a zombie: a wet, heavy thud.</summary>
    public AudioClip Kill { get; }

    /// <summary>
    /// Lists all 39 clips: 34 single ones, three player steps and two zombie steps. The sequence is
    /// put together again on each read, though the clips in it are the same objects. It is kept by
    /// hand, so a clip left out here is missed by anything that walks the list.
    /// </summary>
    public IEnumerable<AudioClip> All =>
    [
        Thunder, Thunder2, Click, Grab, DoorCreak, ZombieGroan, ZombieGroan2, JumpScare, Footstep, Gunshot, MenuMusic, LevelAmbience,
        SelectionMusic, Tap, CloseClick, LevelFailed, LevelComplete, Achievement, TypewriterTick, GameOver, Damage, Suspense,
        Reload, EmptyClick, ZombieScream, KidVoice, LowBattery, Kill, .. PlayerSteps, .. ZombieSteps, Heartbeat, Breath, ChaseSting, Wind, DogBark, FarCar,
    ];

    /// <summary>
    /// Noise only, in three layers placed from crackDelay. A crackDelay above seconds / 2 - 0.6
    /// would push the last layer past the end of the buffer.
    /// </summary>
    private static AudioClip MakeThunder(string name, float seconds, ulong seed, float crackDelay)
    {
        var b = new SynthBuffer(seconds, Rate, seed);
        // A sharp crack, then a long rolling rumble.
        b.Noise(crackDelay, 0.25f, 0.9f, new Envelope(0.002f, 0.2f, 0f, 0.02f));
        // The length is what remains after the delay, so the rumble ends with the buffer: for
        // Thunder, 0.5 + 4.0 = 4.5 s. The last envelope value grows with the clip too, 2.7 s
        // there.
        b.Noise(crackDelay, seconds - crackDelay, 1f, new Envelope(0.08f, 0.9f, 0.45f, seconds * 0.6f), smoothing: 0.985f);
        // A second, duller swell, so the roll is not one even fade. In Thunder it covers 1.1 to
        // 3.35 s, in Thunder2 0.7 to 2.3 s.
        b.Noise(crackDelay + 0.6f, seconds * 0.5f, 0.6f, new Envelope(0.2f, 0.5f, 0.3f, 1f), smoothing: 0.995f);
        return b.LowPass(900f).Normalize(0.95f).FadeEdges(0.02f).ToClip(name);
    }

    /// <summary>
    /// A 50 ms tone dropping an octave, with 10 ms of noise for the contact. The sound stops 30 ms
    /// before the 80 ms buffer does, which leaves silence at the end without a FadeEdges call.
    /// </summary>
    private static AudioClip MakeClick()
    {
        var b = new SynthBuffer(0.08f, Rate, 3);
        b.Tone(0f, 0.05f, 1800f, 900f, Waveform.Sine, 0.6f, Envelope.Pluck);
        b.Noise(0f, 0.01f, 0.3f, Envelope.Pluck);
        return b.Normalize(0.7f).ToClip("Click");
    }

    private static AudioClip MakeGrab()
    {
        var b = new SynthBuffer(0.7f, Rate, 4);
        float[] notes = [784f, 1047f, 1319f];
        // Notes start 70 ms apart but last 0.5 s, so they ring together as a chord. The third runs
        // from 0.14 to 0.64 s, inside the 0.7 s buffer; a fourth would end at 0.71 s and need a
        // longer one.
        for (int i = 0; i < notes.Length; i++)
            b.Tone(i * 0.07f, 0.5f, notes[i], Waveform.Triangle, 0.4f, new Envelope(0.003f, 0.25f, 0.2f, 0.2f));
        return b.Echo(0.09f, 0.25f).Normalize(0.8f).FadeEdges().ToClip("Grab");
    }

    private static AudioClip MakeCreak()
    {
        var b = new SynthBuffer(1.4f, Rate, 5);
        // A rough saw whose pitch wobbles slowly: wood rubbing on a hinge.
        b.Tone(0f, 1.3f, 180f, 260f, Waveform.Saw, 0.5f, new Envelope(0.05f, 0.3f, 0.7f, 0.3f), vibratoHz: 7f, vibratoDepth: 0.12f);
        // A second voice at about twice the pitch. Its 11 Hz wobble against the first voice's 7 Hz
        // keeps the two from moving in step, which would sound like one clean note.
        b.Tone(0.1f, 1.1f, 360f, 470f, Waveform.Square, 0.15f, new Envelope(0.1f, 0.3f, 0.5f, 0.3f), vibratoHz: 11f, vibratoDepth: 0.08f);
        b.Noise(0f, 1.3f, 0.1f, Envelope.Pad);
        return b.LowPass(2500f).HighPass(90f).Normalize(0.7f).FadeEdges().ToClip("Door Creak");
    }

    /// <summary>
    /// The pitch argument is the starting frequency in Hz, and the voice sags to 80% of it: 70 to
    /// 56 Hz for the first groan, 95 to 76 Hz for the second.
    /// </summary>
    private static AudioClip MakeGroan(string name, float seconds, float pitch, ulong seed)
    {
        var b = new SynthBuffer(seconds, Rate, seed);
        var env = new Envelope(0.25f, 0.4f, 0.7f, 0.6f);
        b.Tone(0f, seconds, pitch, pitch * 0.8f, Waveform.Saw, 0.5f, env, vibratoHz: 5f, vibratoDepth: 0.06f);
        // Starts a fifth above the main voice but falls faster, 105 to 77 Hz against 70 to 56 Hz,
        // so the interval between them narrows and sours as the groan dies.
        b.Tone(0f, seconds, pitch * 1.5f, pitch * 1.1f, Waveform.Square, 0.15f, env, vibratoHz: 3f, vibratoDepth: 0.09f);
        b.Noise(0f, seconds, 0.25f, env, smoothing: 0.6f);
        return b.LowPass(700f).HighPass(50f).Normalize(0.8f).FadeEdges().ToClip(name);
    }

    /// <summary>
    /// Four saws sag by 3% over 2.1 s. 1244 and 1318 Hz are a semitone apart, which makes the
    /// clash. The f &lt; 200 test picks out the 98 Hz note alone and gives it gain 0.6 instead of
    /// 0.25, so the low hit is not buried under three high voices.
    /// </summary>
    private static AudioClip MakeSting()
    {
        var b = new SynthBuffer(2.2f, Rate, 6);
        var env = new Envelope(0.005f, 0.4f, 0.5f, 1.2f);
        // Clashing high notes over a low hit: the classic scare.
        foreach (var f in (float[])[1244f, 1318f, 1864f, 98f])
            b.Tone(0f, 2.1f, f, f * 0.97f, Waveform.Saw, f < 200f ? 0.6f : 0.25f, env, vibratoHz: 9f, vibratoDepth: 0.02f);
        b.Noise(0f, 0.4f, 0.6f, Envelope.Hit);
        return b.LowPass(6000f).Normalize(0.95f).FadeEdges().ToClip("Jump Scare");
    }

    /// <summary>
    /// Smoothed noise for the scuff and a short 90 to 60 Hz drop for the weight. The edge fade is
    /// only 3 ms, because a long one would soften the impact at the very start.
    /// </summary>
    private static AudioClip MakeFootstep()
    {
        var b = new SynthBuffer(0.25f, Rate, 7);
        b.Noise(0f, 0.18f, 0.8f, new Envelope(0.002f, 0.06f, 0.2f, 0.1f), smoothing: 0.8f);
        b.Tone(0f, 0.08f, 90f, 60f, Waveform.Sine, 0.5f, Envelope.Pluck);
        return b.LowPass(1600f).Normalize(0.6f).FadeEdges(0.003f).ToClip("Footstep");
    }

    /// <summary>
    /// A burst of raw noise carries the blast and a fast drop from 160 to 45 Hz gives the punch.
    /// </summary>
    private static AudioClip MakeGunshot()
    {
        var b = new SynthBuffer(0.9f, Rate, 8);
        b.Noise(0f, 0.8f, 1f, new Envelope(0.001f, 0.08f, 0.25f, 0.6f));
        b.Tone(0f, 0.15f, 160f, 45f, Waveform.Sine, 0.8f, Envelope.Hit);
        // Echo comes after the low-pass, so the repeats are as dull as the shot, and before
        // Normalize, so the level is set with the repeats already added.
        return b.LowPass(3500f).Echo(0.13f, 0.3f).Normalize(0.95f).FadeEdges(0.003f).ToClip("Gunshot");
    }

    private static AudioClip MakeMenuMusic()
    {
        // Slow minor arpeggios over a drone, 16 bars of 1 s each: A minor, F, D minor, E.
        const float bar = 1f, fold = 1f;
        // Three notes per chord, lowest first; the lowest also gives the drone its pitch. The loop
        // below relies on there being exactly three.
        float[][] chords = [[220f, 261.6f, 329.6f], [174.6f, 220f, 261.6f], [146.8f, 174.6f, 220f], [164.8f, 207.7f, 246.9f]];
        // 17 s are rendered for a 16 s tune. The same fold must go into the buffer length, the
        // noise bed, CrossfadeLoop and ToLoopClip, or the seam will not line up.
        var b = new SynthBuffer(16 * bar + fold, Rate, 9);
        for (int i = 0; i < 16; i++)
        {
            // Integer division holds each chord for four bars: bars 0 to 3 use chord 0, bars 12 to
            // 15 chord 3. The remainder would start the sequence again if bars were added.
            var chord = chords[i / 4 % 4];
            // Four notes a bar, a quarter of a bar apart. n % 3 gives 0, 1, 2, 0, so the bar ends
            // back on the lowest note. Doubling the frequency lifts the arpeggio an octave clear
            // of the drone.
            for (int n = 0; n < 4; n++)
                b.Tone(i * bar + n * bar / 4, bar * 0.9f, chord[n % 3] * 2f, Waveform.Triangle, 0.18f, new Envelope(0.01f, 0.3f, 0.25f, 0.4f));
            // The drone sits an octave under the chord's lowest note, 110 Hz for the first, and
            // overlaps the next bar by 0.3 s so there is no gap when the chord changes. The last
            // one ends at 16.3 s, inside the surplus second.
            b.Tone(i * bar, bar + 0.3f, chord[0] / 2f, Waveform.Sine, 0.35f, Envelope.Pad);
        }
        b.Noise(0f, 16 * bar + fold, 0.04f, Envelope.Flat, smoothing: 0.99f);
        return b.Echo(0.375f, 0.3f).LowPass(3000f).Normalize(0.6f).CrossfadeLoop(fold).ToLoopClip("Menu Music", fold);
    }

    private static AudioClip MakeAmbience()
    {
        // Wind (slowly breathing filtered noise), a low drone and the odd distant cricket.
        const float seconds = 20f, fold = 2f;
        // The 20 s loop plus the 2 s tail that is folded back into it.
        var b = new SynthBuffer(seconds + fold, Rate, 10);
        // Gusts start every 3.6 s and last 5.5 s, so neighbours overlap by 1.9 s and one swells
        // while the other fades. The sixth starts at 18 s and so covers the tail as well.
        for (int i = 0; i < 6; i++)
            b.Noise(i * 3.6f, 5.5f, 0.5f, new Envelope(2f, 0.5f, 0.8f, 2.5f), smoothing: 0.995f);
        // Held through the tail too, so the crossfade has drone on both sides of the seam.
        b.Tone(0f, seconds + fold, 55f, 55f, Waveform.Sine, 0.2f, Envelope.Flat, vibratoHz: 0.1f, vibratoDepth: 0.03f);
        // Ten chirps 2.1 s apart. The last starts at 0.7 + 9 × 2.1 = 19.6 s and ends at 19.72 s,
        // so none falls in the folded tail.
        for (int i = 0; i < 10; i++)
            b.Tone(0.7f + i * 2.1f, 0.12f, 4200f, Waveform.Square, 0.03f, Envelope.Pluck);
        return b.LowPass(2500f).Normalize(0.5f).CrossfadeLoop(fold).ToLoopClip("Level Ambience", fold);
    }

    private static AudioClip MakeSelectionMusic()
    {
        // A music box in the dark: a slow descending tune over a low pulse, eight bars of 1.5 s.
        const float bar = 1.5f, fold = 1.5f;
        // One note per bar, played an octave up. The melody loop counts to 8 and wraps with % 8,
        // so a tune of another length needs both changed.
        float[] tune = [659.3f, 587.3f, 523.3f, 493.9f, 440f, 493.9f, 523.3f, 415.3f];
        float[] roots = [110f, 98f, 87.3f, 82.4f];
        var b = new SynthBuffer(8 * bar + fold, Rate, 12);
        for (int i = 0; i < 8; i++)
        {
            b.Tone(i * bar, bar * 0.8f, tune[i] * 2f, Waveform.Sine, 0.22f, new Envelope(0.004f, 0.5f, 0.15f, 0.5f));
            // A quieter answer half a bar later, taken from the tune three bars ahead; it wraps at
            // the end, so bar 5 answers with note 0.
            b.Tone(i * bar + bar / 2f, bar * 0.6f, tune[(i + 3) % 8] * 2f, Waveform.Triangle, 0.1f, new Envelope(0.004f, 0.4f, 0.1f, 0.3f));
            // Each root lasts two bars: i / 2 gives 0, 0, 1, 1 and so on up to 3. The 0.4 s
            // overlap carries the pulse across the bar line.
            b.Tone(i * bar, bar + 0.4f, roots[i / 2 % 4], Waveform.Sine, 0.3f, Envelope.Pad);
        }
        return b.Echo(0.5f, 0.35f).LowPass(4000f).Normalize(0.55f).CrossfadeLoop(fold).ToLoopClip("Selection Music", fold);
    }

    /// <summary>
    /// Rises from 1200 to 1500 Hz, where Click and Close Click fall, so a tap can be told from them
    /// by ear.
    /// </summary>
    private static AudioClip MakeTap()
    {
        var b = new SynthBuffer(0.09f, Rate, 13);
        b.Tone(0f, 0.06f, 1200f, 1500f, Waveform.Triangle, 0.5f, Envelope.Pluck);
        b.Noise(0f, 0.006f, 0.2f, Envelope.Pluck);
        return b.Normalize(0.6f).ToClip("Button Tap");
    }

    /// <summary>
    /// Lower than Click and falling by more than an octave, 900 to 420 Hz.
    /// </summary>
    private static AudioClip MakeCloseClick()
    {
        var b = new SynthBuffer(0.12f, Rate, 14);
        b.Tone(0f, 0.09f, 900f, 420f, Waveform.Sine, 0.6f, Envelope.Pluck);
        b.Noise(0f, 0.01f, 0.25f, Envelope.Pluck);
        return b.Normalize(0.6f).ToClip("Close Click");
    }

    private static AudioClip MakeFailedSting()
    {
        // Three falling minor notes and a low thud.
        var b = new SynthBuffer(2f, Rate, 15);
        // Played 0.28 s apart and 0.9 s long, so each overlaps the next; the last ends at 1.46 s.
        float[] notes = [392f, 311.1f, 233.1f];
        for (int i = 0; i < notes.Length; i++)
            b.Tone(i * 0.28f, 0.9f, notes[i], notes[i] * 0.98f, Waveform.Saw, 0.3f, new Envelope(0.01f, 0.3f, 0.5f, 0.4f));
        // Lands at 3 × 0.28 = 0.84 s, where a fourth note would have come, and ends at 1.94 s,
        // just inside the 2 s buffer.
        b.Tone(0.84f, 1.1f, 65f, 45f, Waveform.Sine, 0.7f, Envelope.Hit);
        return b.LowPass(2200f).Echo(0.2f, 0.2f).Normalize(0.8f).FadeEdges().ToClip("Level Failed");
    }

    private static AudioClip MakeCompleteJingle()
    {
        // A rising major arpeggio and a held chord: relief, with a shadow of the night left in it.
        var b = new SynthBuffer(2.2f, Rate, 16);
        // The last note is the first an octave up. It starts at 0.36 s and ends at 0.86 s, so the
        // chord that enters at 0.5 s begins beneath it and there is no break.
        float[] notes = [523.3f, 659.3f, 784f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
            b.Tone(i * 0.12f, 0.5f, notes[i], Waveform.Triangle, 0.35f, new Envelope(0.004f, 0.2f, 0.3f, 0.2f));
        foreach (float f in (ReadOnlySpan<float>)[523.3f, 659.3f, 784f])
            b.Tone(0.5f, 1.6f, f, Waveform.Sine, 0.2f, new Envelope(0.02f, 0.4f, 0.6f, 0.9f));
        return b.Echo(0.15f, 0.25f).Normalize(0.8f).FadeEdges().ToClip("Level Complete");
    }

    private static AudioClip MakeAchievement()
    {
        // A coin-like sparkle: two quick high notes, bright and short.
        var b = new SynthBuffer(0.6f, Rate, 17);
        b.Tone(0f, 0.09f, 1318.5f, Waveform.Square, 0.25f, Envelope.Pluck);
        // Starts 10 ms before the first note has ended, so the two run together as one sparkle.
        b.Tone(0.08f, 0.45f, 1975.5f, Waveform.Square, 0.25f, new Envelope(0.002f, 0.2f, 0.2f, 0.2f));
        return b.LowPass(7000f).Normalize(0.6f).FadeEdges(0.003f).ToClip("Achievement");
    }

    /// <summary>
    /// Only 20 ms of sound in a 60 ms buffer; the high-pass takes out the body of it, which keeps
    /// quick repeats thin and separate.
    /// </summary>
    private static AudioClip MakeTypewriterTick()
    {
        var b = new SynthBuffer(0.06f, Rate, 18);
        b.Noise(0f, 0.02f, 0.7f, new Envelope(0.0005f, 0.01f, 0f, 0.005f));
        b.Tone(0f, 0.02f, 2600f, 1800f, Waveform.Square, 0.15f, Envelope.Pluck);
        return b.HighPass(600f).Normalize(0.45f).ToClip("Typewriter Tick");
    }

    private static AudioClip MakeGameOver()
    {
        // A slow sinking drone under a dull bell.
        var b = new SynthBuffer(3.2f, Rate, 19);
        b.Tone(0f, 3.1f, 110f, 55f, Waveform.Saw, 0.4f, new Envelope(0.05f, 0.6f, 0.6f, 1.5f), vibratoHz: 4f, vibratoDepth: 0.02f);
        // A fifth above the main drone. Both fall by exactly an octave, so the interval holds all
        // the way down.
        b.Tone(0f, 3.1f, 164.8f, 82.4f, Waveform.Saw, 0.25f, new Envelope(0.05f, 0.6f, 0.5f, 1.5f));
        foreach (float f in (ReadOnlySpan<float>)[220f, 528f, 693f])
            b.Tone(0f, 2.8f, f, Waveform.Sine, 0.2f, new Envelope(0.002f, 1.2f, 0.1f, 1.4f));
        return b.LowPass(1500f).Normalize(0.85f).FadeEdges().ToClip("Game Over");
    }

    /// <summary>
    /// A square dropping from 140 to 50 Hz for the blow, under lightly smoothed noise that is gone
    /// 50 ms earlier.
    /// </summary>
    private static AudioClip MakeDamage()
    {
        var b = new SynthBuffer(0.5f, Rate, 20);
        b.Tone(0f, 0.3f, 140f, 50f, Waveform.Square, 0.6f, Envelope.Hit);
        b.Noise(0f, 0.25f, 0.8f, new Envelope(0.001f, 0.08f, 0.2f, 0.12f), smoothing: 0.5f);
        return b.LowPass(1800f).Normalize(0.9f).FadeEdges(0.003f).ToClip("Damage");
    }

    private static AudioClip MakeKill()
    {
        var b = new SynthBuffer(0.55f, Rate, 31);
        // A body-blow thump, a wet smack on top and a short crunch, all low and dry.
        b.Tone(0f, 0.35f, 110f, 38f, Waveform.Sine, 0.9f, new Envelope(0.001f, 0.12f, 0.3f, 0.2f));
        b.Noise(0f, 0.09f, 0.9f, new Envelope(0.0005f, 0.03f, 0.25f, 0.05f), smoothing: 0.35f);
        // The crunch starts 20 ms late, so the smack is heard first and the layers do not merge
        // into one burst.
        b.Noise(0.02f, 0.2f, 0.5f, new Envelope(0.004f, 0.07f, 0.2f, 0.1f), smoothing: 0.82f);
        b.Tone(0.015f, 0.12f, 420f, 160f, Waveform.Square, 0.18f, Envelope.Pluck);
        return b.LowPass(2400f).HighPass(30f).Normalize(0.9f).FadeEdges(0.003f).ToClip("Kill");
    }

    private static AudioClip MakeSuspense()
    {
        // A held cluster with a slow tremolo and a heartbeat, made to loop under a tense moment.
        const float seconds = 12f, fold = 1.5f;
        var b = new SynthBuffer(seconds + fold, Rate, 23);
        foreach (float f in (ReadOnlySpan<float>)[73.4f, 77.8f, 146.8f, 155.6f])
            b.Tone(0f, seconds + fold, f, f, Waveform.Saw, 0.18f, Envelope.Flat, vibratoHz: 0.3f, vibratoDepth: 0.01f);
        // Heartbeats at 0.2, 1.4 and so on to 11.0 s: ten of them, 1.2 s apart, filling the 12 s.
        // The next would be at 12.2 s, which is 0.2 s into a new pass, so the pulse stays even
        // over the seam. Changing the spacing or the length alone breaks that.
        for (float t = 0.2f; t < seconds; t += 1.2f)
        {
            b.Tone(t, 0.14f, 60f, 45f, Waveform.Sine, 0.7f, Envelope.Hit);
            b.Tone(t + 0.25f, 0.12f, 55f, 42f, Waveform.Sine, 0.5f, Envelope.Hit);
        }
        return b.LowPass(900f).Normalize(0.6f).CrossfadeLoop(fold).ToLoopClip("Suspense", fold);
    }

    private static AudioClip MakeReload()
    {
        // The magazine out, in, and the slide.
        var b = new SynthBuffer(0.9f, Rate, 24);
        foreach (var (at, f) in (ReadOnlySpan<(float, float)>)[(0.05f, 1400f), (0.45f, 1100f), (0.7f, 1800f)])
        {
            // The same knock serves all three moves; only the pitch of the tone beneath it tells
            // them apart.
            b.Noise(at, 0.05f, 0.8f, new Envelope(0.0005f, 0.03f, 0f, 0.01f));
            b.Tone(at, 0.06f, f, f * 0.6f, Waveform.Square, 0.2f, Envelope.Pluck);
        }
        return b.HighPass(300f).Normalize(0.7f).FadeEdges(0.003f).ToClip("Reload");
    }

    /// <summary>
    /// Noise and a tone of at most 30 ms, high-passed at 900 Hz: all tick and no body, so it cannot
    /// be taken for a shot.
    /// </summary>
    private static AudioClip MakeEmptyClick()
    {
        var b = new SynthBuffer(0.08f, Rate, 25);
        b.Noise(0f, 0.015f, 0.8f, new Envelope(0.0005f, 0.01f, 0f, 0.004f));
        b.Tone(0f, 0.03f, 3200f, 2400f, Waveform.Square, 0.15f, Envelope.Pluck);
        return b.HighPass(900f).Normalize(0.5f).ToClip("Empty Click");
    }

    /// <summary>
    /// Two voices about a fifth apart, shaken at 13 and 9 Hz so that they never settle into a
    /// steady chord, with strong, lightly smoothed noise for the rasp.
    /// </summary>
    private static AudioClip MakeScream()
    {
        var b = new SynthBuffer(1.4f, Rate, 26);
        var env = new Envelope(0.03f, 0.3f, 0.7f, 0.5f);
        b.Tone(0f, 1.3f, 420f, 260f, Waveform.Saw, 0.4f, env, vibratoHz: 13f, vibratoDepth: 0.05f);
        b.Tone(0f, 1.3f, 630f, 380f, Waveform.Square, 0.15f, env, vibratoHz: 9f, vibratoDepth: 0.07f);
        b.Noise(0f, 1.3f, 0.45f, env, smoothing: 0.3f);
        return b.LowPass(3200f).HighPass(150f).Normalize(0.9f).FadeEdges().ToClip("Zombie Scream");
    }

    private static AudioClip MakeKidVoice()
    {
        // Soft murmured syllables, high and uneven: the kid's voice under the typed line.
        var b = new SynthBuffer(1.2f, Rate, 27);
        // One entry per syllable, each 0.14 s long and 0.19 s after the last, leaving 50 ms gaps.
        // The sixth ends at 1.09 s, so a seventh would overrun the 1.2 s buffer.
        float[] pitches = [520f, 610f, 560f, 660f, 590f, 540f];
        for (int i = 0; i < pitches.Length; i++)
            b.Tone(i * 0.19f, 0.14f, pitches[i], pitches[i] * 0.92f, Waveform.Triangle, 0.4f, new Envelope(0.01f, 0.05f, 0.6f, 0.05f), vibratoHz: 6f, vibratoDepth: 0.03f);
        return b.LowPass(2500f).Normalize(0.5f).FadeEdges().ToClip("Kid Voice");
    }

    private static AudioClip MakeLowBattery()
    {
        // Two falling beeps and a dying buzz: the torch is running out.
        var b = new SynthBuffer(0.9f, Rate, 28);
        b.Tone(0f, 0.16f, 880f, Waveform.Square, 0.3f, new Envelope(0.003f, 0.05f, 0.7f, 0.04f));
        // Starts 60 ms after the first beep ends; the buzz keeps the same gap, starting at 0.44 s.
        b.Tone(0.22f, 0.16f, 660f, Waveform.Square, 0.3f, new Envelope(0.003f, 0.05f, 0.7f, 0.04f));
        b.Tone(0.44f, 0.4f, 140f, 90f, Waveform.Square, 0.2f, new Envelope(0.01f, 0.1f, 0.5f, 0.25f));
        return b.LowPass(4000f).Normalize(0.6f).FadeEdges().ToClip("Low Battery");
    }

    /// <summary>
    /// Pitch scales the thud and the low-pass cutoff but no times: at 0.92 the thud falls from 101
    /// to 51 Hz and the cutoff is 2024 Hz. The seed sets the grit apart between variants.
    /// </summary>
    private static AudioClip MakeStep(string name, ulong seed, float pitch)
    {
        // Heel then sole on tarmac: a dull thud and a little grit.
        var b = new SynthBuffer(0.22f, Rate, seed);
        b.Tone(0f, 0.07f, 110f * pitch, 55f * pitch, Waveform.Sine, 0.7f, Envelope.Pluck);
        b.Noise(0f, 0.06f, 0.6f, new Envelope(0.001f, 0.03f, 0.1f, 0.03f), smoothing: 0.7f);
        b.Noise(0.05f, 0.1f, 0.25f, new Envelope(0.005f, 0.05f, 0.1f, 0.04f), smoothing: 0.4f);
        return b.LowPass(2200f * pitch).Normalize(0.55f).FadeEdges(0.003f).ToClip(name);
    }

    private static AudioClip MakeShuffle(string name, ulong seed, float pitch)
    {
        // A foot set down heavily and dragged: a low thump, then a long scrape.
        var b = new SynthBuffer(0.6f, Rate, seed);
        b.Tone(0f, 0.1f, 80f * pitch, 40f * pitch, Waveform.Sine, 0.9f, Envelope.Hit);
        b.Noise(0f, 0.08f, 0.5f, Envelope.Pluck, smoothing: 0.8f);
        // The drag begins before the 0.1 s thump is over and ends at 0.56 s, inside the 0.6 s
        // buffer.
        b.Noise(0.06f, 0.5f, 0.45f, new Envelope(0.08f, 0.2f, 0.5f, 0.15f), smoothing: 0.55f);
        return b.LowPass(1400f * pitch).HighPass(60f).Normalize(0.7f).FadeEdges(0.005f).ToClip(name);
    }

    /// <summary>
    /// The second beat is softer, 0.7 against 1, and its noise is scaled by the same gain. It ends
    /// at 0.46 s, so over half of the one-second loop is rest and the join falls in silence; that
    /// is why no crossfade is needed.
    /// </summary>
    private static AudioClip MakeHeartbeat()
    {
        var b = new SynthBuffer(1f, Rate, 36);
        foreach (var (at, gain) in ((float, float)[])[(0.05f, 1f), (0.3f, 0.7f)])
        {
            b.Tone(at, 0.16f, 62f, 38f, Waveform.Sine, gain, new Envelope(0.004f, 0.08f, 0.2f, 0.06f));
            b.Noise(at, 0.05f, 0.15f * gain, Envelope.Pluck, smoothing: 0.95f);
        }
        return b.LowPass(300f).Normalize(0.8f).FadeEdges(0.01f).ToClip("Heartbeat");
    }

    private static AudioClip MakeBreath()
    {
        var b = new SynthBuffer(2f, Rate, 37);
        // In through the teeth (higher, shorter), out ragged and longer.
        b.Noise(0.05f, 0.7f, 0.5f, new Envelope(0.25f, 0.2f, 0.6f, 0.25f), smoothing: 0.2f);
        // Runs from 0.85 to 1.9 s, after a 0.1 s pause. With the 50 ms lead-in at the start, the
        // loop joins in 0.15 s of quiet.
        b.Noise(0.85f, 1.05f, 0.6f, new Envelope(0.1f, 0.4f, 0.5f, 0.45f), smoothing: 0.45f);
        // The saw's base pitch lies under the 350 Hz high-pass, so what comes through is mainly
        // its overtones: a faint rasp, not a note.
        b.Tone(0.9f, 0.9f, 140f, 110f, Waveform.Saw, 0.04f, new Envelope(0.1f, 0.3f, 0.5f, 0.4f));
        return b.HighPass(350f).LowPass(3000f).Normalize(0.6f).FadeEdges(0.02f).ToClip("Breath");
    }

    /// <summary>
    /// The scraping voices climb 12%, about a whole tone, so 622 Hz ends near 697 Hz, while the
    /// boom beneath sinks from 55 to 41 Hz. The jump scare's voices all fall, which keeps the two
    /// stings apart.
    /// </summary>
    private static AudioClip MakeChaseSting()
    {
        var b = new SynthBuffer(1.6f, Rate, 38);
        var env = new Envelope(0.003f, 0.25f, 0.35f, 0.9f);
        // Strings scraping upwards a semitone apart, over a low boom.
        foreach (var f in (float[])[622f, 659f, 932f])
            b.Tone(0f, 1.5f, f, f * 1.12f, Waveform.Saw, 0.22f, env, vibratoHz: 11f, vibratoDepth: 0.015f);
        b.Tone(0f, 1.2f, 55f, 41f, Waveform.Sine, 0.9f, new Envelope(0.002f, 0.3f, 0.3f, 0.6f));
        b.Noise(0f, 0.25f, 0.5f, Envelope.Hit, smoothing: 0.5f);
        return b.LowPass(5000f).Normalize(0.9f).FadeEdges().ToClip("Chase Sting");
    }

    private static AudioClip MakeWind()
    {
        // A gust through the street: it swells, hisses in the trees and dies away.
        const float seconds = 7f;
        var b = new SynthBuffer(seconds, Rate, 39);
        b.Noise(0f, seconds, 0.3f, new Envelope(2.5f, 1f, 0.6f, 2.5f), smoothing: 0.993f);
        // The hiss lives inside the main gust, from 1.2 to 5.4 s of the seven, so it arrives after
        // the swell has begun and is gone before the end.
        b.Noise(1.2f, 4.2f, 0.55f, new Envelope(1.6f, 0.6f, 0.6f, 1.6f), smoothing: 0.985f);
        // A barely audible whistle, gain 0.015, whose slow and wide vibrato keeps it from sounding
        // like a held note.
        b.Tone(0.5f, seconds - 1f, 340f, 290f, Waveform.Sine, 0.015f, new Envelope(2f, 1f, 0.5f, 2f), vibratoHz: 0.3f, vibratoDepth: 0.2f);
        return b.LowPass(1200f).HighPass(40f).Normalize(0.6f).FadeEdges(0.05f).ToClip("Wind");
    }

    private static AudioClip MakeDogBark()
    {
        // Two barks and a third after a pause, far off: dulled and thrown back by the houses.
        var b = new SynthBuffer(2.4f, Rate, 40);
        foreach (float at in (float[])[0f, 0.28f, 0.95f])
        {
            b.Tone(at, 0.16f, 520f, 330f, Waveform.Saw, 0.5f, new Envelope(0.005f, 0.05f, 0.5f, 0.06f));
            b.Noise(at, 0.12f, 0.35f, new Envelope(0.003f, 0.04f, 0.4f, 0.05f), smoothing: 0.3f);
        }
        // The last bark ends at 1.11 s, and the rest of the 2.4 s buffer is room for the echoes.
        // They are made from the already dulled bark, so they sound no nearer than it does.
        return b.LowPass(1300f).Echo(0.21f, 0.3f).HighPass(150f).Normalize(0.6f).FadeEdges().ToClip("Dog Bark");
    }

    private static AudioClip MakeFarCar()
    {
        // An engine and tyre hiss passing a few streets away: up, past, and gone.
        const float seconds = 6f;
        var b = new SynthBuffer(seconds, Rate, 41);
        // Shared by engine and hiss so that they swell and fade as one passing car; a separate
        // shape for either would pull them apart.
        var pass = new Envelope(2.4f, 0.6f, 0.5f, 2.8f);
        b.Tone(0f, seconds, 62f, 48f, Waveform.Saw, 0.35f, pass, vibratoHz: 4f, vibratoDepth: 0.03f);
        // Exactly twice the engine's pitch at both ends, so it stays an octave above and thickens
        // the note without adding a second one.
        b.Tone(0f, seconds, 124f, 96f, Waveform.Square, 0.08f, pass);
        b.Noise(0f, seconds, 0.5f, pass, smoothing: 0.9f);
        return b.LowPass(700f).Normalize(0.55f).FadeEdges(0.05f).ToClip("Far Car");
    }
}
