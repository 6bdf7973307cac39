using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The pursuit the three zombie kinds share: walk until the registered detector of their kind sees
/// the player, run to him, drop back to walking when he is lost, and attack within the agent's
/// stopping distance. The attack is final: the main camera is held on the zombie's look-at point
/// and the player dies shortly after. The kinds differ in how they animate and sound (the hooks).
/// </summary>
public abstract class ZombiePursuit : Behaviour
{
    public const float RunSpeed = 3f;
    public const float WalkSpeed = 2f;
    public const string PlayerObjectName = "FPS Player";

    public Transform? target;
    public NavAgent? agent;
    public bool running;
    public bool walking = true;
    public SceneObject? UI;
    public SceneObject? Pausebutton;
    public UiImage? BloodSplashes;
    public Transform? TargetForLookAt;
    public Transform? LookAtPointForGameOver;
    public FirstPersonLook? sml;
    public bool over;
    public bool playsoundCheck;

    private AudioSource? sound;
    private bool missingLogged;

    /// <summary>Game time at which the attack started (the jump scare's shake counts from it).</summary>
    public float AttackTime { get; private set; } = float.NegativeInfinity;

    /// <summary>How many attacks this zombie started (never more than one).</summary>
    public int AttackCount { get; private set; }

    /// <summary>The zombie's own sound: the audio source on its object.</summary>
    public AudioSource? Sound => sound;

    /// <summary>Whether the registered detector of this kind reports the player in view.</summary>
    protected abstract bool PlayerInView { get; }

    /// <summary>Seconds from the attack to the player's death.</summary>
    protected abstract float DeathDelay { get; }

    protected abstract void OnStartRunning();
    protected abstract void OnStartWalking();
    protected abstract void OnAttack();

    /// <summary>Every frame once the attack has started, after the camera was turned.</summary>
    protected virtual void OnHoldingGameOverView() { }

    protected override void OnCreated() => over = false;

    /// <summary>A pooled zombie comes back walking, unhurt and unaware; its scene references stay.</summary>
    protected override void OnRecycled(Component template)
    {
        var t = (ZombiePursuit)template;
        running = t.running;
        walking = t.walking;
        playsoundCheck = t.playsoundCheck;
        missingLogged = false;
        AttackTime = float.NegativeInfinity;
        AttackCount = 0;
        OnCreated();
    }

    protected override void OnFirstRun()
    {
        agent = Owner.GetComponent<NavAgent>();
        sound = Owner.GetComponent<AudioSource>();
        FindTarget();
    }

    /// <summary>Where the player comes from: set in the scene, or found by name.</summary>
    protected virtual void FindTarget() { }

    protected void FindPlayerByName()
    {
        var player = Engine.Find(PlayerObjectName);
        target = player?.Transform;
        if (player is null) Log.Warning($"Zombie '{Name}' found no object named \"{PlayerObjectName}\"; it has no one to chase.");
    }

    protected override void OnFrame()
    {
        if (target is null || agent is null)
        {
            if (!missingLogged)
            {
                missingLogged = true;
                Log.Warning($"Zombie '{Name}' has no {(target is null ? "target" : "navigation agent")}; it stands still.");
            }
            return;
        }
        bool inView = PlayerInView;
        var targetPosition = target.Position;

        // Switched off when the level is won by grabbing, on again while in view: only the result
        // of the two counts, so a chasing zombie is not braked to a halt every frame.
        bool levelComplete = PlayerManager.instance.IsAlive() && PlayerManager.instance!.levelCompleteCheck;
        if (levelComplete && !inView) agent.Enabled = false;
        if (inView)
        {
            agent.Enabled = true;
            agent.SetDestination(targetPosition);
            var own = Transform.Position;
            Transform.LookAt(new Vector3(targetPosition.X, own.Y, targetPosition.Z));
        }

        if (!running && inView && !over)
        {
            running = true;
            walking = false;
            OnStartRunning();
            agent.Speed = RunSpeed;
            Subtitles.Show(Engine, Subtitles.ZombieNoticed(Camera.Main(Engine)?.Transform, Transform.Position), 2.5f);
        }
        else if (!walking && running && !inView && !over)
        {
            running = false;
            walking = true;
            OnStartWalking();
            Log.Info("sdfdsdfd");
            agent.Speed = WalkSpeed;
        }
        // A won level's few seconds before its screen are the player's: no attack starts then.
        else if (inView && !(UiManager.Instance?.WinPending ?? false) && Vector3.Distance(Transform.Position, targetPosition) <= agent.StoppingDistance)
        {
            AttackTime = Time.Time;
            AttackCount++;
            OnAttack();
            Invoke(ApplyDead, DeathDelay);
        }

        if (over) HoldGameOverView();
    }

    /// <summary>The attack's common steps, in the order each kind places them.</summary>
    protected void SetOver() => over = true;

    protected void ClearStates()
    {
        running = false;
        walking = false;
    }

    protected void StopAgent()
    {
        if (agent is not null) agent.IsStopped = true;
    }

    protected void LogDistances() => Log.Info(string.Create(CultureInfo.InvariantCulture,
        $"zombie is sttoped......{agent?.RemainingDistance ?? 0f}--{agent?.StoppingDistance ?? 0f}"));

    /// <summary>Switches the zombie's own sound; switched on, its sound starts if it is not already playing.</summary>
    protected void SwitchSound(bool on)
    {
        if (sound is null) return;
        sound.Enabled = on;
        if (on && !sound.IsPlaying && sound.IsActiveAndEnabled) sound.Play();
    }

    private void HoldGameOverView()
    {
        var view = GameOverView.MainCamera(Engine);
        if (view is not null && LookAtPointForGameOver is not null)
        {
            view.LookAt(LookAtPointForGameOver.Position);
            GameOverView.Shake(Engine, view, Time.Time - AttackTime);
        }
        OnHoldingGameOverView();
    }

    /// <summary>Sets the player-dead flag; the first-person framework kills the player on its next step.</summary>
    public void ApplyDead()
    {
        var player = FirstPersonController.Instance;
        if (player is null)
        {
            Log.Warning($"Zombie '{Name}' attacked, but there is no player to kill.");
            return;
        }
        player.PlayerDead = true;
    }

    /// <summary>Fails the level (for scene bindings such as an animation event).</summary>
    public void GameOver()
    {
        UiManager.Instance?.FailLevel(FailReasons.Caught);
    }

    /// <summary>Completes the level (for scene bindings).</summary>
    public void LevelComleted() => UiManager.Instance?.OnLevelCompleted.Invoke();

    protected override void OnCollision(Collision collision) => Log.Info(collision.Other.Tag);
}
