using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A character drawn from a few shapes (legs, torso, head, arms) whose joints follow the pose of the
/// animation on the same object: a zombie's walk, run, lunge and fall, or the kid's walk and idle.
/// </summary>
public sealed class CharacterModel : Behaviour
{
    public Transform? Body;
    public Transform? Torso;
    public Transform? Head;
    public Transform? LeftArm;
    public Transform? RightArm;
    public Transform? LeftLeg;
    public Transform? RightLeg;

    private PoseAnimation? source;
    private LimbPose shown;
    private bool posed;

    protected override void OnFirstRun() => source = Owner.GetComponent<PoseAnimation>();

    // After the animation has sampled this frame's pose. Joints that did not move are not written:
    // most poses hold the body, torso and head still.
    protected override void OnAfterFrame()
    {
        if (source is null || !source.IsActiveAndEnabled) return;
        var pose = source.Pose;
        bool all = !posed;
        posed = true;
        if (Body is not null && (all || pose.BodyDrop != shown.BodyDrop || pose.BodyForward != shown.BodyForward || pose.BodyPitch != shown.BodyPitch))
        {
            Body.LocalPosition = new Vector3(0f, -pose.BodyDrop, pose.BodyForward);
            Body.LocalRotation = Swing(pose.BodyPitch);
        }
        if (Torso is not null && (all || pose.Torso != shown.Torso)) Torso.LocalRotation = Swing(pose.Torso);
        if (Head is not null && (all || pose.Head != shown.Head)) Head.LocalRotation = Swing(pose.Head);
        // Limbs hang down: a forward swing turns them the other way about the side axis.
        if (LeftArm is not null && (all || pose.LeftArm != shown.LeftArm)) LeftArm.LocalRotation = Swing(-pose.LeftArm);
        if (RightArm is not null && (all || pose.RightArm != shown.RightArm)) RightArm.LocalRotation = Swing(-pose.RightArm);
        if (LeftLeg is not null && (all || pose.LeftLeg != shown.LeftLeg)) LeftLeg.LocalRotation = Swing(-pose.LeftLeg);
        if (RightLeg is not null && (all || pose.RightLeg != shown.RightLeg)) RightLeg.LocalRotation = Swing(-pose.RightLeg);
        shown = pose;
    }

    private static Quaternion Swing(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * EulerMath.Deg2Rad);

    /// <summary>Colours of a character: skin, shirt, trousers.</summary>
    public readonly record struct Look(Material Skin, Material Shirt, Material Trousers);

    /// <summary>Builds the parts under <paramref name="owner"/> (its feet at the origin), <paramref name="height"/> tall.</summary>
    public static CharacterModel Build(EngineHost engine, SceneObject owner, Look look, float height = 1.8f)
    {
        float s = height / 1.8f;
        var model = owner.AddComponent<CharacterModel>();
        var body = Part(engine, "Body", owner, Vector3.Zero);
        model.Body = body.Transform;
        var hips = new Vector3(0f, 0.95f * s, 0f);
        model.LeftLeg = Limb(engine, "Left Leg", body, hips + new Vector3(0.12f * s, 0f, 0f), 0.9f * s, 0.17f * s, look.Trousers);
        model.RightLeg = Limb(engine, "Right Leg", body, hips + new Vector3(-0.12f * s, 0f, 0f), 0.9f * s, 0.17f * s, look.Trousers);
        var torso = Part(engine, "Torso", body, hips);
        model.Torso = torso.Transform;
        Shape(torso, MeshShape.Box, look.Shirt, new Vector3(0f, 0.33f * s, 0f), new Vector3(0.46f, 0.66f, 0.26f) * s);
        var head = Part(engine, "Head", torso, new Vector3(0f, 0.7f * s, 0f));
        model.Head = head.Transform;
        Shape(head, MeshShape.Sphere, look.Skin, new Vector3(0f, 0.14f * s, 0.02f * s), new Vector3(0.27f) * s);
        model.LeftArm = Limb(engine, "Left Arm", torso, new Vector3(0.3f * s, 0.62f * s, 0f), 0.68f * s, 0.12f * s, look.Skin);
        model.RightArm = Limb(engine, "Right Arm", torso, new Vector3(-0.3f * s, 0.62f * s, 0f), 0.68f * s, 0.12f * s, look.Skin);
        return model;
    }

    private static SceneObject Part(EngineHost engine, string name, SceneObject parent, Vector3 at)
    {
        var part = engine.CreateObject(name, parent);
        part.Transform.LocalPosition = at;
        return part;
    }

    private static Transform Limb(EngineHost engine, string name, SceneObject parent, Vector3 joint, float length, float thickness, Material material)
    {
        var limb = Part(engine, name, parent, joint);
        Shape(limb, MeshShape.Capsule, material, new Vector3(0f, -length * 0.5f, 0f), new Vector3(thickness, length, thickness));
        return limb.Transform;
    }

    private static void Shape(SceneObject part, MeshShape shape, Material material, Vector3 offset, Vector3 size)
    {
        var r = part.AddComponent<MeshRenderer>().Set(shape, material);
        r.Offset = offset;
        r.Size = size;
    }
}
