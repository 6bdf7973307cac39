using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Plays named states and cross-fades between them, sampling a procedural pose after the frame's
/// steps. Switched off it holds still; switched on it starts from its default state.
/// </summary>
public abstract class PoseAnimation : Behaviour, IPoseSource
{
    private string current = "";
    private string previous = "";
    private ProceduralMotions.Kind currentKind;
    private ProceduralMotions.Kind previousKind;
    private float previousTime;
    private float fade;
    private float fadeLength;
    private LimbPose pose;

    /// <summary>Speed of play (1 = as made).</summary>
    public float Speed = 1f;

    /// <summary>State entered when the component is switched on.</summary>
    public string DefaultState = "idle";

    /// <summary>How the character's motions look.</summary>
    public MotionStyle Style = MotionStyle.Shambling;

    /// <summary>Seconds a hit's flinch takes to settle.</summary>
    public const float FlinchSeconds = 0.4f;

    private float flinchLeft;
    private float flinchStrength;

    /// <summary>How much of a hit's flinch is in the pose now: 1 at the hit, easing to 0.</summary>
    public float FlinchAmount => flinchLeft <= 0f ? 0f : flinchStrength * flinchLeft / FlinchSeconds;

    /// <summary>Jerks the body back on top of whatever plays (a bullet's hit); settles by itself.</summary>
    public void Flinch(float strength = 1f)
    {
        if (!float.IsFinite(strength) || strength <= 0f) return;
        flinchStrength = MathF.Min(strength, 2f);
        flinchLeft = FlinchSeconds;
    }

    /// <summary>The state playing now (the one faded to).</summary>
    public string CurrentState => current;
    public string PreviousState => previous;

    /// <summary>Seconds since the current state started.</summary>
    public float StateTime { get; private set; }

    /// <summary>0 when a cross-fade began, 1 once it is done.</summary>
    public float FadeProgress => fadeLength <= 0f ? 1f : Math.Clamp(fade / fadeLength, 0f, 1f);

    public LimbPose Pose => pose;

    /// <summary>Called when a state starts (after a trigger or a cross-fade): games hang sounds or effects on it.</summary>
    public event Action<string>? StateStarted;

    /// <summary>Optional turning of a part (a door leaf) while a state plays, from one local rotation to another over a time.</summary>
    public List<RotationMotion> Rotations = [];

    protected void Enter(string state, float fadeSeconds)
    {
        if (string.Equals(state, current, StringComparison.Ordinal) && StateTime == 0f) return;
        previous = current;
        previousKind = currentKind;
        previousTime = StateTime;
        current = state;
        currentKind = ProceduralMotions.KindOf(state);
        StateTime = 0f;
        fade = 0f;
        fadeLength = float.IsFinite(fadeSeconds) ? MathF.Max(0f, fadeSeconds) : 0f;
        try { StateStarted?.Invoke(state); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }

    /// <summary>A hit's jolt: the upper body snaps back and the head whips, the arms fly up a little.</summary>
    private static void AddFlinch(ref LimbPose p, float k)
    {
        // Sharp at once, then easing: k runs 1 to 0.
        float jolt = k * k;
        p.Torso -= 24f * jolt;
        p.Head -= 22f * jolt;
        p.HeadRoll += 12f * jolt;
        p.LeftArm += 20f * jolt;
        p.RightArm += 14f * jolt;
        p.LeftForearm += 20f * jolt;
        p.BodyForward -= 0.1f * jolt;
    }

    protected override void OnCopied()
    {
        // Copies get lists of their own; a copy's rotations point at the copy's parts.
        var mine = new List<RotationMotion>(Rotations.Count);
        foreach (var r in Rotations)
        {
            var target = r.Target;
            if (target is not null && target.Root != Transform.Root)
            {
                // The part lived in the template: point at the same part of this copy.
                string path = RelativePath(target);
                target = path.Length == 0 ? Transform.Root : Transform.Root.Find(path) ?? target;
            }
            mine.Add(new RotationMotion { State = r.State, Target = target, FromEuler = r.FromEuler, ToEuler = r.ToEuler, Duration = r.Duration });
        }
        Rotations = mine;
    }

    protected override void OnRecycled(Component template)
    {
        // Back to no state at all: being shown enters the default state, as a fresh copy does.
        var t = (PoseAnimation)template;
        current = t.current;
        previous = t.previous;
        currentKind = t.currentKind;
        previousKind = t.previousKind;
        previousTime = t.previousTime;
        fade = t.fade;
        fadeLength = t.fadeLength;
        pose = t.pose;
        StateTime = t.StateTime;
        Speed = t.Speed;
        DefaultState = t.DefaultState;
        Style = t.Style;
        flinchLeft = t.flinchLeft;
        flinchStrength = t.flinchStrength;
    }

    private static string RelativePath(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p.Parent is not null; p = p.Parent) parts.Insert(0, p.Owner.Name);
        return string.Join('/', parts);
    }

    protected override void OnEnabled()
    {
        if (current.Length == 0 && DefaultState.Length > 0) Enter(DefaultState, 0f);
    }

    protected override void OnAfterFrame()
    {
        float dt = Time.DeltaTime * (float.IsFinite(Speed) ? Speed : 1f);
        StateTime += dt;
        previousTime += dt;
        fade += dt;
        var now = ProceduralMotions.Sample(currentKind, Style, StateTime);
        if (fadeLength > 0f && fade < fadeLength && previous.Length > 0)
        {
            var before = ProceduralMotions.Sample(previousKind, Style, previousTime);
            pose = LimbPose.Lerp(before, now, fade / fadeLength);
        }
        else pose = now;
        if (flinchLeft > 0f)
        {
            AddFlinch(ref pose, FlinchAmount);
            flinchLeft -= Time.DeltaTime;
        }
        for (int i = 0; i < Rotations.Count; i++)
        {
            var r = Rotations[i];
            if (r.Target is null || !string.Equals(r.State, current, StringComparison.Ordinal)) continue;
            float u = r.Duration > 0f ? Math.Clamp(StateTime / r.Duration, 0f, 1f) : 1f;
            r.Target.LocalRotation = Quaternion.Slerp(EulerMath.FromEuler(r.FromEuler), EulerMath.FromEuler(r.ToEuler), u);
        }
    }
}

/// <summary>Turns <see cref="Target"/> from one local rotation to another while <see cref="State"/> plays.</summary>
public sealed class RotationMotion
{
    public string State = "open";
    public Transform? Target;
    public Vector3 FromEuler;
    public Vector3 ToEuler;
    public float Duration = 1f;
}

/// <summary>
/// A state machine driven by named triggers: by default each trigger enters the state of the same
/// name ("run", "walk", "attack", "die", "idle"); <see cref="MapTrigger"/> sends one elsewhere.
/// Once in a state that holds at its end (dying) further triggers are recorded but change nothing.
/// </summary>
public sealed class Animator : PoseAnimation
{
    private Dictionary<string, string> triggerStates = new(StringComparer.Ordinal);

    /// <summary>Seconds a trigger's cross-fade lasts.</summary>
    public float TransitionTime = 0.2f;

    public string LastTrigger { get; private set; } = "";
    public int TriggerCount { get; private set; }

    public void MapTrigger(string trigger, string state) => triggerStates[trigger] = state;

    protected override void OnCopied()
    {
        base.OnCopied();
        triggerStates = new Dictionary<string, string>(triggerStates, StringComparer.Ordinal);
    }

    protected override void OnRecycled(Component template)
    {
        base.OnRecycled(template);
        var t = (Animator)template;
        TransitionTime = t.TransitionTime;
        LastTrigger = t.LastTrigger;
        TriggerCount = t.TriggerCount;
        if (triggerStates.Count == t.triggerStates.Count) return;
        triggerStates.Clear();
        foreach (var pair in t.triggerStates) triggerStates[pair.Key] = pair.Value;
    }

    public void SetTrigger(string trigger)
    {
        if (string.IsNullOrEmpty(trigger))
        {
            Engine.Log.Warning($"Animator on '{Name}': a trigger needs a name.");
            return;
        }
        LastTrigger = trigger;
        TriggerCount++;
        if (ProceduralMotions.HoldsAtEnd(ProceduralMotions.KindOf(CurrentState)) && CurrentState.Length > 0) return;
        var state = triggerStates.TryGetValue(trigger, out var mapped) ? mapped : trigger;
        Enter(state, TransitionTime);
    }

    /// <summary>Enters a state at once, without a fade.</summary>
    public void Play(string state)
    {
        if (!string.IsNullOrEmpty(state)) Enter(state, 0f);
    }
}

/// <summary>
/// A simple clip player: named clips played at once or cross-faded ("run", "walk", "attack 3").
/// Asking for a clip it does not hold is logged and changes nothing.
/// </summary>
public sealed class LegacyAnimation : PoseAnimation
{
    /// <summary>The clips this player holds; empty means it plays any name.</summary>
    public List<string> Clips = [];

    public string LastCrossFade { get; private set; } = "";

    protected override void OnCopied()
    {
        base.OnCopied();
        Clips = [.. Clips];
    }

    protected override void OnRecycled(Component template)
    {
        base.OnRecycled(template);
        LastCrossFade = ((LegacyAnimation)template).LastCrossFade;
    }

    public void CrossFade(string clip, float fadeLength = 0.3f)
    {
        if (!Holds(clip)) return;
        LastCrossFade = clip;
        Enter(clip, fadeLength);
    }

    public void Play(string clip)
    {
        if (Holds(clip)) Enter(clip, 0f);
    }

    public bool IsPlaying(string clip) => string.Equals(CurrentState, clip, StringComparison.Ordinal);

    private bool Holds(string clip)
    {
        if (!string.IsNullOrEmpty(clip) && (Clips.Count == 0 || Clips.Contains(clip))) return true;
        Engine.Log.Warning($"Clip player on '{Name}' has no clip named '{clip}'.");
        return false;
    }
}
