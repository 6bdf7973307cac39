using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The story zombie: driven by animator triggers, reading the registered <see cref="FOVDetection"/>.
/// Its attack also hides part of the interface and the pause button and takes looking away.
/// </summary>
public sealed class ZombieHandlerScript : ZombiePursuit
{
    public const float DeadDelay = 1f;

    /// <summary>The registered story zombie (last created wins).</summary>
    public static ZombieHandlerScript? instance;

    private Animator? animator;

    static ZombieHandlerScript() => EngineHost.RegisterStaticReset(() => instance = null);

    protected override bool PlayerInView => FOVDetection.instance.IsAlive() && FOVDetection.instance!.isInFov;

    protected override float DeathDelay => DeadDelay;

    protected override void OnCreated()
    {
        instance = this;
        base.OnCreated();
    }

    protected override void OnFirstRun()
    {
        base.OnFirstRun();
        animator = Owner.GetComponent<Animator>();
    }

    protected override void OnStartRunning()
    {
        Log.Info("runing");
        animator?.SetTrigger("run");
        SwitchSound(false);
    }

    protected override void OnStartWalking()
    {
        animator?.SetTrigger("walk");
        SwitchSound(false);
    }

    protected override void OnAttack()
    {
        LogDistances();
        animator?.SetTrigger("attack");
        SetOver();
        UI?.SetActive(false);
        ClearStates();
        StopAgent();
        Pausebutton?.SetActive(false);
        GameOverView.StartJumpScare(Engine);
    }

    protected override void OnHoldingGameOverView()
    {
        if (sml is not null) sml.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
