using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// On a ledge's climb volume: a player who jumps while inside it is lifted onto the ledge, up first
/// and then in. The volume is off until something arms it, and an unarmed volume reports nothing,
/// so nothing climbs there.
/// </summary>
public sealed class LedgeClimb : Behaviour
{
    public const string ClimbRoutine = "Climb";

    /// <summary>Where the climber stands when done; the top centre of the volume when not set.</summary>
    public Transform? ClimbPoint;

    /// <summary>Seconds for the whole climb.</summary>
    public float ClimbSeconds = 0.5f;

    private CharacterBody? inside;
    private bool climbing;

    public bool IsClimbing => climbing;
    public int ClimbCount { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is CharacterBody body) inside = body;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other == inside) inside = null;
    }

    protected override void OnFrame()
    {
        if (climbing || inside is null || !inside.IsActiveAndEnabled) return;
        // Rising off the ground: the climber jumped at the ledge.
        if (inside.IsGrounded || inside.Velocity.Y <= 0f) return;
        StartRoutine(ClimbRoutine, Climb(inside, TopPoint()));
    }

    private Vector3 TopPoint()
    {
        if (ClimbPoint is not null) return ClimbPoint.Position;
        var volume = Owner.GetComponent<BoxCollider>();
        if (volume is null) return Transform.Position;
        var (min, max) = volume.Bounds;
        return new Vector3((min.X + max.X) * 0.5f, max.Y, (min.Z + max.Z) * 0.5f);
    }

    private System.Collections.IEnumerator Climb(CharacterBody body, Vector3 top)
    {
        climbing = true;
        ClimbCount++;
        var controller = body.Owner.GetComponent<FirstPersonController>();
        bool hadInput = controller?.InputEnabled ?? false;
        if (controller is not null) controller.InputEnabled = false;
        bool hadGravity = body.UseGravity;
        body.UseGravity = false;
        body.DesiredVelocity = Vector3.Zero;

        var start = body.Transform.Position;
        // A little above the top, so the body settles onto the ledge instead of catching its lip.
        var over = new Vector3(start.X, top.Y + 0.05f, start.Z);
        var end = top + new Vector3(0f, 0.05f, 0f);
        float length = float.IsFinite(ClimbSeconds) && ClimbSeconds > 0f ? ClimbSeconds : 0.5f;
        float t = 0f;
        while (t < length && body.IsAlive())
        {
            t += Time.DeltaTime;
            float u = Math.Clamp(t / length, 0f, 1f);
            var p = u < 0.6f ? Vector3.Lerp(start, over, u / 0.6f) : Vector3.Lerp(over, end, (u - 0.6f) / 0.4f);
            body.Teleport(p, body.Transform.Rotation);
            yield return null;
        }

        if (body.IsAlive())
        {
            body.UseGravity = hadGravity;
            if (controller is not null) controller.InputEnabled = hadInput;
        }
        climbing = false;
        inside = null;
    }
}
