using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A zombie's footsteps, heard from where it walks (panned and fading with distance), one per stride
/// of the ground it really covers; a running zombie strides longer and louder. Every zombie with steps
/// is listed in <see cref="All"/>, which the player's <see cref="DreadSound"/> reads to know how near
/// the danger is.
/// </summary>
public sealed class ZombieSteps : Behaviour
{
    public const string StepsObjectName = "Zombie Steps";
    private static readonly List<ZombieSteps> all = new(64);

    public AudioSource? Steps;
    public AudioClip[] Clips = [];
    public float WalkStride = 0.85f;
    public float RunStride = 1.3f;

    private ZombiePursuit? pursuit;
    private Vector3 last;
    private bool placed;
    private float travelled;
    private int foot;
    private bool wasRunning;

    static ZombieSteps() => EngineHost.RegisterStaticReset(static () => all.Clear());

    /// <summary>Zombies with steps that are on and shown.</summary>
    public static IReadOnlyList<ZombieSteps> All => all;

    public ZombiePursuit? Pursuit => pursuit;

    /// <summary>Steps played since the zombie appeared.</summary>
    public int StepCount { get; private set; }

    /// <summary>The zombie has seen the player and runs at him (not once it attacked or was shot).</summary>
    public bool SeesPlayer => pursuit is { running: true, over: false } p && p.Enabled;

    /// <summary>The zombie still hunts (walking or running).</summary>
    public bool Hunting => pursuit is { over: false } p && p.Enabled;

    /// <summary>Gives a zombie its steps: a source of its own (the groan's is switched on and off by the chase).</summary>
    public static ZombieSteps Dress(SceneBuilder b, SceneObject zombie)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(zombie);
        var holder = b.Engine.CreateObject(StepsObjectName, zombie);
        var source = holder.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 1.5f;
        source.MaxDistance = 24f;
        var steps = zombie.AddComponent<ZombieSteps>();
        steps.Steps = source;
        steps.Clips = SynthClips.Instance.ZombieSteps;
        return steps;
    }

    protected override void OnEnabled() { if (!all.Contains(this)) all.Add(this); }

    protected override void OnDisabled() => all.Remove(this);

    protected override void OnRecycled(Component template)
    {
        placed = false;
        travelled = 0f;
        wasRunning = false;
        StepCount = 0;
    }

    protected override void OnFirstRun() => pursuit = Owner.GetComponent<ZombiePursuit>();

    protected override void OnFrame()
    {
        bool running = SeesPlayer;
        if (running && !wasRunning) DreadSound.Instance?.HeardChase(Transform.Position);
        wasRunning = running;
        if (Steps is not null) Steps.Volume = DreadSound.EffectsGain();

        var at = Transform.Position;
        var moved = at - last;
        last = at;
        moved.Y = 0f;
        float step = moved.Length();
        // The first frame, a copy put in place, or a jump across the map is no stride.
        if (!placed || step > 2f)
        {
            placed = true;
            travelled = 0f;
            return;
        }
        if (step <= 0f) return;
        travelled += step;
        float stride = running ? RunStride : WalkStride;
        if (travelled < stride) return;
        travelled -= stride;
        if (travelled > stride) travelled = 0f;
        if (Steps is null || Clips.Length == 0) return;
        foot = (foot + 1) % Clips.Length;
        StepCount++;
        Steps.PlayOneShot(Clips[foot], running ? 1f : 0.75f);
    }
}

/// <summary>
/// What the player hears of the night around him: his own footsteps, his heart and breath rising
/// while a zombie has him in sight (and a little when one shuffles near), a sting when a zombie starts
/// to run at him, gusts of wind, and now and then a dog or a car far off, placed somewhere round him. Everything
/// follows the sound manager's effects switch and volume. Captions say the sounds that tell the
/// player something: the heart, steps close by but out of sight, the dog and the car.
/// </summary>
public sealed class DreadSound : Behaviour
{
    public const string HeartText = "[your heart pounds]";
    public const string StepsLeftText = "[dragging footsteps close by, to your left]";
    public const string StepsRightText = "[dragging footsteps close by, to your right]";
    public const string StepsBehindText = "[dragging footsteps close by, behind you]";
    public const string DogText = "[a dog barks in the distance]";
    public const string CarText = "[a car passes a few streets away]";

    private static DreadSound? instance;

    public AudioSource? Heart;
    public AudioSource? Breathing;
    public AudioSource? WindSource;
    public AudioSource? Distant;

    /// <summary>How near a shuffling zombie starts to tell on the heart.</summary>
    public float NearRadius = 12f;

    /// <summary>How near out-of-sight steps get a caption.</summary>
    public float CaptionRadius = 9f;

    /// <summary>Per second: fear rises fast and ebbs slowly.</summary>
    public float RiseRate = 1.6f;
    public float FallRate = 0.2f;

    public float StingGap = 12f;
    public float DistantMin = 18f;
    public float DistantMax = 40f;
    public float DistantRange = 34f;
    public float WindVolume = 0.35f;
    public float GustMin = 12f;
    public float GustMax = 28f;

    private float nextDistantAt = float.NaN;
    private float nextGustAt = float.NaN;
    private float lastStingAt = float.NegativeInfinity;
    private float lastStepsCaptionAt = float.NegativeInfinity;
    private bool heartCaptioned;
    private bool dogNext = true;

    // A draw of its own: the night's sounds do not shift where the game's other chances fall.
    private readonly RandomSource random = new(0x5EED_D0C5);

    static DreadSound() => EngineHost.RegisterStaticReset(static () => instance = null);

    /// <summary>The player's soundscape (the last one created).</summary>
    public static DreadSound? Instance => instance.IsAlive() ? instance : null;

    /// <summary>0 calm .. 1 seen and hunted.</summary>
    public float Fear { get; private set; }

    public int StingCount { get; private set; }
    public int DistantCount { get; private set; }

    /// <summary>Gives the player the soundscape: steps for his controller, and the loops and the far-off source.</summary>
    public static DreadSound Dress(SceneBuilder b, SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(player);
        var clips = SynthClips.Instance;
        if (player.GetComponent<FirstPersonController>() is { } controller && controller.FootstepClips.Count == 0)
            controller.FootstepClips.AddRange(clips.PlayerSteps);
        var dread = player.AddComponent<DreadSound>();
        dread.Heart = Loop(b, player, "Heartbeat", clips.Heartbeat);
        dread.Breathing = Loop(b, player, "Breathing", clips.Breath);
        dread.WindSource = b.Engine.CreateObject("Wind", player).AddComponent<AudioSource>();
        var far = b.Engine.CreateObject("Far Off", player);
        dread.Distant = far.AddComponent<AudioSource>();
        dread.Distant.SpatialBlend = 1f;
        dread.Distant.MinDistance = 4f;
        dread.Distant.MaxDistance = 80f;
        return dread;
    }

    private static AudioSource Loop(SceneBuilder b, SceneObject player, string name, AudioClip clip)
    {
        var source = b.Engine.CreateObject(name, player).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0f;
        return source;
    }

    /// <summary>The share of full volume the effects play at now (0 when effects or all sound are off).</summary>
    public static float EffectsGain()
    {
        var sound = SoundManager.Instance;
        if (sound is null) return 1f;
        return sound.EnableSounds && sound.EffectsEnabled ? sound.EffectsSource.Volume : 0f;
    }

    protected override void OnCreated() => instance = this;

    protected override void OnFirstRun()
    {
        nextDistantAt = Time.Time + random.Range(DistantMin * 0.5f, DistantMax * 0.5f);
        nextGustAt = Time.Time + random.Range(GustMin * 0.25f, GustMax * 0.25f);
    }

    /// <summary>How near a zombie that sees the player is already the scare's, not a chase's: no sting of its own.</summary>
    public float ScareRange = 3f;

    /// <summary>A zombie has just seen the player: the sting, unless one sounded a moment ago or the zombie is already on him.</summary>
    public void HeardChase(Vector3 from)
    {
        Fear = Math.Max(Fear, 0.6f);
        if (Vector3.Distance(from, Transform.Position) < ScareRange) return;
        if (Time.Time - lastStingAt < StingGap) return;
        lastStingAt = Time.Time;
        StingCount++;
        SoundManager.Instance?.PlayEffect(SynthClips.Instance.ChaseSting);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            // A stopped game (the pause screen) holds its breath.
            Shape(Heart, 0f, 1f);
            Shape(Breathing, 0f, 1f);
            return;
        }
        float gain = EffectsGain();
        var me = Transform.Position;

        float target = 0f;
        ZombieSteps? closeUnseen = null;
        float closest = float.MaxValue;
        var zombies = ZombieSteps.All;
        for (int i = 0; i < zombies.Count; i++)
        {
            var z = zombies[i];
            if (!z.Hunting) continue;
            if (z.SeesPlayer) { target = 1f; continue; }
            float d = Vector3.Distance(z.Transform.Position, me);
            if (d < NearRadius) target = Math.Max(target, 0.45f * (1f - d / NearRadius));
            if (d < closest) { closest = d; closeUnseen = z; }
        }
        Fear = target > Fear ? Math.Min(target, Fear + RiseRate * dt) : Math.Max(target, Fear - FallRate * dt);

        Shape(Heart, gain * (Fear < 0.05f ? 0f : 0.2f + 0.8f * Fear), 0.85f + 0.8f * Fear);
        Shape(Breathing, gain * Math.Max(0f, Fear - 0.15f) * 0.9f, 0.9f + 0.35f * Fear);
        if (WindSource is not null)
        {
            WindSource.Volume = gain * WindVolume;
            // Gusts now and then rather than a wind that never stops: a calm night keeps no voice open.
            if (!float.IsNaN(nextGustAt) && Time.Time >= nextGustAt)
            {
                nextGustAt = Time.Time + random.Range(GustMin, GustMax);
                WindSource.PlayOneShot(SynthClips.Instance.Wind);
            }
        }
        if (Owner.GetComponent<FirstPersonController>() is { FootstepSource: { } feet }) feet.Volume = gain;

        if (Fear >= 0.6f && !heartCaptioned)
        {
            heartCaptioned = true;
            Subtitles.Show(Engine, HeartText, 3f);
        }
        else if (Fear < 0.2f) heartCaptioned = false;

        if (closeUnseen is not null && closest < CaptionRadius && Time.Time - lastStepsCaptionAt > 10f && closeUnseen.StepCount > 0)
            CaptionSteps(closeUnseen.Transform.Position - me);

        if (!float.IsNaN(nextDistantAt) && Time.Time >= nextDistantAt) PlayDistant(gain, me);
    }

    /// <summary>A loop that is silent is stopped, so a calm night keeps no idle voices in the mixer.</summary>
    private static void Shape(AudioSource? loop, float volume, float pitch)
    {
        if (loop is null) return;
        loop.Volume = volume;
        loop.Pitch = pitch;
        if (volume > 0f && !loop.IsPlaying) loop.Play();
        else if (volume <= 0f && loop.IsPlaying) loop.Stop();
    }

    /// <summary>Steps the player cannot see (beside or behind him) are captioned with their side.</summary>
    private void CaptionSteps(Vector3 to)
    {
        var view = Camera.Main(Engine)?.Transform ?? Transform;
        if (!Subtitles.TrySide(view, to, out var side) || side == HeardSide.Ahead) return;
        lastStepsCaptionAt = Time.Time;
        Subtitles.Show(Engine, side switch { HeardSide.Behind => StepsBehindText, HeardSide.Left => StepsLeftText, _ => StepsRightText }, 3f);
    }

    private void PlayDistant(float gain, Vector3 me)
    {
        nextDistantAt = Time.Time + random.Range(DistantMin, DistantMax);
        if (Distant is null) return;
        float a = random.Range(0f, MathF.Tau);
        Distant.Transform.Position = me + new Vector3(MathF.Sin(a) * DistantRange, 3f, MathF.Cos(a) * DistantRange);
        Distant.Volume = gain;
        var clips = SynthClips.Instance;
        bool dog = dogNext;
        dogNext = !dogNext;
        DistantCount++;
        Distant.PlayOneShot(dog ? clips.DogBark : clips.FarCar, dog ? 0.8f : 0.7f);
        Subtitles.Show(Engine, dog ? DogText : CarText, 3f);
    }
}
