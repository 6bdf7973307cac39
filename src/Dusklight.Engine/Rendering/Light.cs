using System.Numerics;

namespace Dusklight.Engine;

public enum LightKind
{
    /// <summary>Sun or moon: parallel rays along the object's forward axis.</summary>
    Directional,
    /// <summary>A bulb: shines all round, fading out at <see cref="Light.Range"/>.</summary>
    Point,
    /// <summary>A torch: a cone along the object's forward axis.</summary>
    Spot,
    /// <summary>Added to the scene's ambient colour everywhere.</summary>
    Ambient,
}

/// <summary>
/// A light. It shines while its object is shown and the component is on, so hiding the object
/// (a lightning flash) or switching the component (a torch) turns it off.
/// </summary>
public sealed class Light : Component
{
    private float range = 10f;
    private float spotAngle = 40f;
    private float intensity = 1f;

    public LightKind Kind = LightKind.Point;
    public RenderColor Color = RenderColor.White;

    public float Intensity
    {
        get => intensity;
        set { if (float.IsFinite(value)) intensity = Math.Max(0f, value); }
    }

    /// <summary>Distance at which a point or spot light has faded to nothing.</summary>
    public float Range
    {
        get => range;
        set { if (float.IsFinite(value) && value > 0f) range = value; }
    }

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set { if (float.IsFinite(value)) spotAngle = Math.Clamp(value, 1f, 179f); }
    }

    public bool IsOn => IsActiveAndEnabled && intensity > 0f;

    /// <summary>
    /// A point light that never moves or changes while shown (a street lamp, not a flickering one or a
    /// torch): merged static geometry takes its light into its vertices, so their pixels loop only over
    /// the lights that do change. Set before the light is shown. One that changes all the same is taken
    /// out of the merged meshes and lit per pixel from then on; hiding it takes its light out of them.
    /// </summary>
    public bool IsStatic;

    /// <summary>Its light is in the merged static geometry's vertices now (drawn per pixel only on what moves).</summary>
    public bool IsBaked { get; internal set; }

    /// <summary>Changed while baked: lit per pixel everywhere from then on.</summary>
    internal bool BakeRefused;

    public Vector3 Position => Transform.Position;
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnabled() => Engine.Rendering().Register(this);

    protected override void OnDisabled() => Engine.Rendering().Unregister(this);
}
