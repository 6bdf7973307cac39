using System.Numerics;

namespace Dusklight.Engine;

/// <summary>Base of the collision shapes. A trigger reports enter/leave; a solid one blocks and reports contacts.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports enter and leave and does not block.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>A new contact between a moving body and a solid collider.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; }
    public SceneObject Other => Collider.Owner;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
