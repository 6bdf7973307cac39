using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// One part of a composed mesh: a shape with its own material and placement inside the object.
/// With <see cref="Mesh"/> set the part draws that shared geometry instead of the unit shape.
/// </summary>
public readonly record struct MeshPart(MeshShape Shape, Material? Material, Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public MeshPart(MeshShape shape, Material? material, Vector3 position, Vector3 scale)
        : this(shape, material, position, Quaternion.Identity, scale) { }

    /// <summary>A part drawing shared geometry (built once, drawn by every renderer that holds it).</summary>
    public MeshPart(MeshData mesh, Material? material)
        : this(MeshShape.Box, material, Vector3.Zero, Quaternion.Identity, Vector3.One) => Mesh = mesh;

    /// <summary>Geometry of its own in place of <see cref="Shape"/> (null: the unit shape).</summary>
    public MeshData? Mesh { get; init; }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>A mesh made of several shapes (a house with its roof, a lamp post with its lamp).</summary>
public sealed class MeshModel
{
    private readonly List<MeshPart> parts = [];

    public MeshModel(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<MeshPart> Parts => parts;

    public MeshModel Add(MeshPart part)
    {
        parts.Add(part);
        return this;
    }

    public MeshModel Add(MeshShape shape, Material? material, Vector3 position, Vector3 scale) =>
        Add(new MeshPart(shape, material, position, scale));
}

/// <summary>
/// Draws a shape (or a composed <see cref="Model"/>) at the object's transform with a material.
/// Static renderers never move: the renderer merges them into few meshes per material; switching
/// one off or destroying it takes it out of the merged mesh.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static int nextInstanceId;

    public MeshShape Shape = MeshShape.Box;
    public Material? Material;
    public MeshModel? Model;

    /// <summary>Shared geometry drawn in place of <see cref="Shape"/> (null: the unit shape). Never changed after it is shown.</summary>
    public MeshData? Mesh;

    /// <summary>Extra placement of the shape inside the object (applied before the transform).</summary>
    public Vector3 Offset;
    public Vector3 Size = Vector3.One;

    /// <summary>Merged with other static geometry at scene load; set before the object is shown.</summary>
    public bool IsStatic;

    /// <summary>Id by which a mesh combiner removes this renderer from its merged mesh.</summary>
    public int InstanceId { get; private set; } = Interlocked.Increment(ref nextInstanceId);

    /// <summary>The batch this renderer was merged into (null when drawn on its own, or a model, whose parts may lie in several).</summary>
    internal StaticBatch? Batch;
    internal int RegistryIndex = -1;

    /// <summary>Counts the times it was registered as merged geometry: tells a batch entry of an earlier showing from the current one.</summary>
    internal int Registration;

    /// <summary>Hidden from the merged mesh by its combiner; drawn nowhere.</summary>
    internal bool RemovedFromCombined;

    /// <summary>Shape placement inside the object: offset and size.</summary>
    public Matrix4x4 ShapeMatrix => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset);

    public Matrix4x4 WorldMatrix => ShapeMatrix * Transform.LocalToWorld;

    public MeshRenderer Set(MeshShape shape, Material? material)
    {
        Shape = shape;
        Material = material;
        return this;
    }

    protected override void OnEnabled() => Engine.Rendering().Register(this);

    protected override void OnDisabled() => Engine.Rendering().Unregister(this);

    protected override void OnCopied()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
        Batch = null;
        RegistryIndex = -1;
        RemovedFromCombined = false;
    }
}
