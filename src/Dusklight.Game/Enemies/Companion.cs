using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The kid: waits until the player touches it (never in level 1), then follows him over the
/// navigation surface, copying his facing, walking while he moves and standing idle while he stands.
/// </summary>
public sealed class Companion : Behaviour
{
    public const float FollowSpeed = 1f;

    public Transform? target;
    public NavAgent? agent;
    public bool check;

    /// <summary>The registered companion (last created wins).</summary>
    public static Companion? instance;

    public Animator? KidAnimation;
    public bool walking;
    public SceneObject? RunButton;

    static Companion() => EngineHost.RegisterStaticReset(() => instance = null);

    protected override void OnCreated() => instance = this;

    protected override void OnFirstRun()
    {
        agent = Owner.GetComponent<NavAgent>();
        RunButton?.SetActive(false);
        if (agent is null) Log.Warning($"Companion '{Name}' has no navigation agent; it cannot follow.");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (GameManager.Instance?.SelectedLevel == 1) return;
        if (!other.Owner.CompareTag("Player") || check) return;
        check = true;
        if (agent is not null) agent.Speed = FollowSpeed;
    }

    protected override void OnFrame()
    {
        if (!check) return;
        bool moving = FirstPersonController.Instance is { PlayerMoving: true };
        if (moving && !walking)
        {
            walking = true;
            KidAnimation?.SetTrigger("walk");
        }
        else if (!moving && walking)
        {
            walking = false;
            KidAnimation?.SetTrigger("idle");
        }
        if (target is null) return;
        agent?.SetDestination(target.Position);
        Transform.Rotation = target.Rotation;
    }

    protected override void OnCollision(Collision collision) => Log.Info(collision.Other.Tag);

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
