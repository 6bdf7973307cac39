using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Hit mode's enemies hear the player before they see him: every few seconds an enemy that is still
/// walking heads for where he is now, so that enemies come from every spawn point and not only from
/// those that face him. Once it sees him its pursuit takes over; a dead or attacking enemy stops listening.
/// </summary>
public sealed class EnemyApproach : Behaviour
{
    /// <summary>Seconds between two listens.</summary>
    public float Interval = 2f;

    private ZombiePursuit? pursuit;
    private NavAgent? agent;
    private Transform? player;
    private float nextListen;

    protected override void OnFirstRun()
    {
        pursuit = Owner.GetComponent<ZombiePursuit>();
        agent = Owner.GetComponent<NavAgent>();
        player = Engine.Find(ZombiePursuit.PlayerObjectName)?.Transform;
        nextListen = Time.Time;
    }

    protected override void OnRecycled(Component template) => Interval = ((EnemyApproach)template).Interval;

    protected override void OnFrame()
    {
        if (Time.Time < nextListen || pursuit is null || agent is null || player is null) return;
        nextListen = Time.Time + MathF.Max(0.1f, Interval);
        if (!pursuit.Enabled || pursuit.running || pursuit.over || !agent.Enabled) return;
        agent.SetDestination(player.Position);
    }
}
