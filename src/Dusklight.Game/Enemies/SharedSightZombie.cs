using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The zombies that find the player by name and read the registered <see cref="FOVDetection1"/>:
/// their sound is on while they run, and their attack blinds every detector of that kind.
/// </summary>
public abstract class SharedSightZombie : ZombiePursuit
{
    public const float DeadDelay = 1.5f;

    protected override bool PlayerInView => FOVDetection1.instance.IsAlive() && FOVDetection1.instance!.isInFov;

    protected override float DeathDelay => DeadDelay;

    /// <summary>The state the zombie's animation shows on attack.</summary>
    protected abstract string AttackState { get; }

    /// <summary>Shows a state on the zombie's own animation component.</summary>
    protected abstract void Animate(string state);

    protected override void FindTarget() => FindPlayerByName();

    protected override void OnStartRunning()
    {
        Log.Info("runing");
        Animate("run");
        SwitchSound(true);
    }

    protected override void OnStartWalking()
    {
        Animate("walk");
        SwitchSound(false);
    }

    protected override void OnAttack()
    {
        Animate(AttackState);
        SetOver();
        SwitchSound(false);
        Log.Info("attack");
        FOVDetection1.over = true;
        ClearStates();
        StopAgent();
        GameOverView.StartJumpScare(Engine);
    }
}

/// <summary>A zombie animated by a simple clip player (cross-fades).</summary>
public sealed class ZombieHandlerScript1 : SharedSightZombie
{
    /// <summary>The clip player on the zombie's object.</summary>
    public LegacyAnimation? anim;

    protected override string AttackState => "attack 3";

    protected override void Animate(string state) => anim?.CrossFade(state);
}

/// <summary>The hit-mode enemy, driven by animator triggers on <see cref="anim"/>.</summary>
public sealed class ZombieHandlerScript2 : SharedSightZombie
{
    /// <summary>The animator on the zombie's object.</summary>
    public Animator? anim;

    protected override string AttackState => "attack";

    protected override void Animate(string state) => anim?.SetTrigger(state);
}
