using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Arms a ledge's climb volume (off in the scene) once anything walks into this trigger.</summary>
public sealed class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate is not null) triggerToActivate.Enabled = true;
    }
}
