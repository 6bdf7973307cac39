using System.Numerics;
using Dusklight.Engine;
using static Dusklight.Game.PrimitiveKind;
using static Dusklight.Game.WorldMaterial;

namespace Dusklight.Game;

/// <summary>
/// Characters composed of unit shapes, with every limb a child object named as the pose
/// interface names them ("Torso", "Head", "LeftArm", "RightArm", "LeftLeg", "RightLeg"), each
/// turning about its joint. The whole figure hangs under a "Body" object that takes the pose's
/// pitch, lean and drop. A <see cref="LimbRig"/> on the character's object applies the pose of
/// the animator there. Models face +Z; the character's left is +X.
/// </summary>
public static class CharacterModels
{
    public const string BodyName = "Body";

    private readonly record struct Look(
        WorldMaterial Skin, WorldMaterial Shirt, WorldMaterial Trousers, WorldMaterial Shoes, WorldMaterial Hair, WorldMaterial Eyes,
        float Scale, float HeadSize);

    public static SceneObject Zombie(SceneBuilder b, SceneObject owner) =>
        Figure(b, owner, new Look(ZombieSkin, ZombieCloth, ZombieCloth, Tyre, Hair, ZombieEye, 1.02f, 1f), zombie: true);

    public static SceneObject Kid(SceneBuilder b, SceneObject owner) =>
        Figure(b, owner, new Look(Skin, KidShirt, KidTrousers, DoorRed, Hair, Eye, 0.62f, 1.25f));

    public static SceneObject IceCreamMan(SceneBuilder b, SceneObject owner)
    {
        var body = Figure(b, owner, new Look(Skin, IceCreamJacket, IceCreamJacket, Tyre, Hair, Eye, 1.05f, 1f));
        var torso = body.Transform.Find("Torso")!.Owner;
        Add(b, torso, "Apron", false, [new(Box, IceCreamApron, new Vector3(0f, 0.2f, 0.14f), new Vector3(0.42f, 0.5f, 0.03f))]);
        var head = torso.Transform.Find("Head")!.Owner;
        Add(b, head, "Cap", false,
        [
            new(Cylinder, IceCreamJacket, new Vector3(0f, 0.33f, 0f), new Vector3(0.3f, 0.16f, 0.3f)),
            new(Box, DarkTimber, new Vector3(0f, 0.12f, 0.15f), new Vector3(0.16f, 0.03f, 0.03f)),
        ]);
        return body;
    }

    /// <summary>The ghost: a pale, see-through, glowing ice-cream man drifting a little above the ground.</summary>
    public static SceneObject IceCreamManGhost(SceneBuilder b, SceneObject owner)
    {
        var body = Figure(b, owner, new Look(GhostBody, GhostBody, GhostBody, GhostBody, GhostGlow, GhostGlow, 1.1f, 1f));
        body.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var torso = body.Transform.Find("Torso")!.Owner;
        Add(b, torso, "Shroud", false, [new(Cone, GhostBody, new Vector3(0f, -0.45f, 0f), new Vector3(0.8f, 1.3f, 0.6f))]);
        return body;
    }

    /// <summary>Builds the figure under <paramref name="owner"/>, adds the rig, and returns the "Body" object.</summary>
    private static SceneObject Figure(SceneBuilder b, SceneObject owner, Look look, bool zombie = false)
    {
        var body = b.Create(BodyName, owner);
        body.Transform.LocalScale = new Vector3(look.Scale);
        float hip = 0.92f;
        foreach (var (name, x) in (ReadOnlySpan<(string, float)>)[("LeftLeg", 0.12f), ("RightLeg", -0.12f)])
        {
            var leg = Add(b, body, name, false,
            [
                new(Box, look.Trousers, new Vector3(0f, -0.42f, 0f), new Vector3(0.17f, 0.84f, 0.19f)),
                new(Box, look.Shoes, new Vector3(0f, -0.86f, 0.05f), new Vector3(0.18f, 0.1f, 0.3f)),
            ]);
            leg.Transform.LocalPosition = new Vector3(x, hip, 0f);
        }
        var torso = Add(b, body, "Torso", false,
        [
            new(Box, look.Shirt, new Vector3(0f, 0.32f, 0f), new Vector3(0.46f, 0.64f, 0.26f)),
            new(Box, look.Trousers, new Vector3(0f, 0.04f, 0f), new Vector3(0.44f, 0.12f, 0.24f)),
        ]);
        torso.Transform.LocalPosition = new Vector3(0f, hip, 0f);
        if (zombie)
        {
            // Torn shirt and a bloody patch.
            Add(b, torso, "Rags", false,
            [
                new(Box, look.Skin, new Vector3(0.1f, 0.2f, 0.131f), new Vector3(0.14f, 0.18f, 0.01f)),
                new(Box, Taillight, new Vector3(-0.08f, 0.42f, 0.131f), new Vector3(0.12f, 0.1f, 0.01f)),
            ]);
        }
        float hs = look.HeadSize;
        var head = Add(b, torso, "Head", false,
        [
            new(Box, look.Skin, new Vector3(0f, 0.03f, 0f), new Vector3(0.12f, 0.08f, 0.12f)),
            new(Sphere, look.Skin, new Vector3(0f, 0.17f * hs, 0f), new Vector3(0.28f, 0.32f, 0.28f) * hs),
            new(Sphere, look.Hair, new Vector3(0f, 0.25f * hs, -0.03f), new Vector3(0.29f, 0.2f, 0.29f) * hs),
            new(Box, look.Eyes, new Vector3(0.06f, 0.19f * hs, 0.13f * hs), new Vector3(0.05f, 0.04f, 0.02f) * hs),
            new(Box, look.Eyes, new Vector3(-0.06f, 0.19f * hs, 0.13f * hs), new Vector3(0.05f, 0.04f, 0.02f) * hs),
        ]);
        head.Transform.LocalPosition = new Vector3(0f, 0.66f, 0f);
        foreach (var (name, x) in (ReadOnlySpan<(string, float)>)[("LeftArm", 0.3f), ("RightArm", -0.3f)])
        {
            var arm = Add(b, torso, name, false,
            [
                new(Box, look.Shirt, new Vector3(0f, -0.16f, 0f), new Vector3(0.13f, 0.34f, 0.15f)),
                new(Box, look.Skin, new Vector3(0f, -0.45f, 0f), new Vector3(0.11f, 0.26f, 0.12f)),
            ]);
            arm.Transform.LocalPosition = new Vector3(x, 0.6f, 0f);
        }
        if (owner.GetComponent<LimbRig>() is null) owner.AddComponent<LimbRig>();
        return body;
    }

    private static SceneObject Add(SceneBuilder b, SceneObject parent, string name, bool isStatic, PartPlan[] parts)
    {
        var obj = b.Create(name, parent);
        Neighbourhood.AddModel(obj, parts, isStatic);
        return obj;
    }
}

/// <summary>
/// Applies the pose of the animator on its object to the limbs of a composed character: each
/// limb turns about its joint, the body pitches, leans and drops. Limbs are found by name once.
/// </summary>
public sealed class LimbRig : Behaviour
{
    private IPoseSource? source;
    private Transform? body, torso, head, leftArm, rightArm, leftLeg, rightLeg;
    private Vector3 bodyRest;

    public bool HasPoseSource => source is not null;

    protected override void OnFirstRun()
    {
        source = Owner.GetComponent<IPoseSource>();
        body = Transform.Find(CharacterModels.BodyName);
        if (body is null) return;
        bodyRest = body.LocalPosition;
        torso = body.Find("Torso");
        head = torso?.Find("Head");
        leftArm = torso?.Find("LeftArm");
        rightArm = torso?.Find("RightArm");
        leftLeg = body.Find("LeftLeg");
        rightLeg = body.Find("RightLeg");
    }

    protected override void OnAfterFrame()
    {
        source ??= Owner.GetComponent<IPoseSource>();
        if (source is null || body is null) return;
        Apply(source.Pose);
    }

    /// <summary>Sets the limbs to <paramref name="pose"/> (angles in degrees, positive swinging forward).</summary>
    public void Apply(in LimbPose pose)
    {
        if (body is null) return;
        // Hanging limbs swing forward (+Z) when turned negatively about X; the torso and head lean forward positively.
        Turn(leftLeg, -pose.LeftLeg);
        Turn(rightLeg, -pose.RightLeg);
        Turn(leftArm, -pose.LeftArm);
        Turn(rightArm, -pose.RightArm);
        Turn(torso, pose.Torso);
        Turn(head, pose.Head);
        body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pose.BodyPitch * EulerMath.Deg2Rad);
        body.LocalPosition = bodyRest + new Vector3(0f, -pose.BodyDrop, pose.BodyForward);
    }

    private static void Turn(Transform? t, float degrees)
    {
        if (t is not null) t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * EulerMath.Deg2Rad);
    }
}
