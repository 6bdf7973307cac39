using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The characters as jointed figures of smooth shared meshes: every moving part is a child object
/// named as the pose names it ("Torso", "Head", "LeftArm", "LeftForearm", "LeftLeg", "LeftShin",
/// "Tail"), turning about its joint, all under a "Body" object that takes the pose's pitch, lean and
/// drop. Each kind's meshes are built once per process (<see cref="CharacterKit"/>) and every copy
/// draws the same geometry. A <see cref="LimbRig"/> on the character's object applies the pose of the
/// animator there. Models face +Z; the character's left is +X.
/// </summary>
public static class CharacterModels
{
    public const string BodyName = "Body";
    public const string GlowName = "Glow";

    public static SceneObject Zombie(SceneBuilder b, SceneObject owner) => Dress(b, owner, CharacterKits.Zombie);

    public static SceneObject Kid(SceneBuilder b, SceneObject owner) => Dress(b, owner, CharacterKits.Kid);

    public static SceneObject IceCreamMan(SceneBuilder b, SceneObject owner) => Dress(b, owner, CharacterKits.IceCreamMan);

    /// <summary>The ghost: a pale, see-through, glowing ice-cream man drifting a little above the ground, a shroud for legs.</summary>
    public static SceneObject IceCreamManGhost(SceneBuilder b, SceneObject owner)
    {
        var body = Dress(b, owner, CharacterKits.Ghost);
        body.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        return body;
    }

    /// <summary>A dog on four legs; its feet stand <paramref name="feetBelow"/> under the owner's origin.</summary>
    public static SceneObject Dog(SceneBuilder b, SceneObject owner, float feetBelow = 0f)
    {
        var body = Dress(b, owner, CharacterKits.Dog);
        body.Transform.LocalPosition = new Vector3(0f, -feetBelow, 0f);
        return body;
    }

    /// <summary>Builds the kit's parts under <paramref name="owner"/>, adds the rig, and returns the "Body" object.</summary>
    public static SceneObject Dress(SceneBuilder b, SceneObject owner, CharacterKit kit)
    {
        var body = b.Create(BodyName, owner);
        body.Transform.LocalScale = new Vector3(kit.Scale);
        var mats = Neighbourhood.Materials;
        foreach (var part in kit.Parts)
        {
            var parent = part.Parent.Length == 0 ? body.Transform : body.Transform.Find(part.Parent) ?? body.Transform;
            var obj = b.Create(part.Name, parent.Owner);
            obj.Transform.LocalPosition = part.Joint;
            if (part.Mesh.VertexCount == 0) continue;
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = part.Mesh;
            r.Material = mats[part.Material];
        }
        var rig = owner.GetComponent<LimbRig>() ?? owner.AddComponent<LimbRig>();
        rig.Style = kit.Style;
        return body;
    }
}

/// <summary>
/// Applies the pose of the animator on its object to the joints of a character: each limb turns
/// about its joint, knees and elbows bend, the head and upper body roll, a tail swings, the body
/// pitches, leans and drops. Joints are found by name once; a figure without some (the ghost has
/// no legs) leaves them out.
/// </summary>
public sealed class LimbRig : Behaviour
{
    private IPoseSource? source;
    private Transform? body, torso, head, leftArm, rightArm, leftLeg, rightLeg, leftForearm, rightForearm, leftShin, rightShin, tail;
    private Vector3 bodyRest;

    /// <summary>How the figure moves; handed to the animator on the same object.</summary>
    public MotionStyle Style = MotionStyle.Shambling;

    public bool HasPoseSource => source is not null;

    protected override void OnFirstRun()
    {
        source = Owner.GetComponent<IPoseSource>();
        if (source is PoseAnimation animation) animation.Style = Style;
        body = Transform.Find(CharacterModels.BodyName);
        if (body is null) return;
        bodyRest = body.LocalPosition;
        torso = body.Find("Torso");
        head = torso?.Find("Head");
        leftArm = torso?.Find("LeftArm");
        rightArm = torso?.Find("RightArm");
        leftForearm = leftArm?.Find("LeftForearm");
        rightForearm = rightArm?.Find("RightForearm");
        leftLeg = body.Find("LeftLeg");
        rightLeg = body.Find("RightLeg");
        leftShin = leftLeg?.Find("LeftShin");
        rightShin = rightLeg?.Find("RightShin");
        tail = torso?.Find("Tail");
    }

    protected override void OnAfterFrame()
    {
        if (source is null)
        {
            source = Owner.GetComponent<IPoseSource>();
            if (source is PoseAnimation animation) animation.Style = Style;
        }
        if (source is null || body is null) return;
        Apply(source.Pose);
    }

    /// <summary>Sets the joints to <paramref name="pose"/> (angles in degrees, positive swinging forward).</summary>
    public void Apply(in LimbPose pose)
    {
        if (body is null) return;
        // Hanging limbs swing forward (+Z) when turned negatively about X; the torso and head lean
        // forward positively; a knee's bend swings the shin back (positive), an elbow's the forearm forward.
        Turn(leftLeg, -pose.LeftLeg);
        Turn(rightLeg, -pose.RightLeg);
        Turn(leftArm, -pose.LeftArm);
        Turn(rightArm, -pose.RightArm);
        Turn(leftForearm, -pose.LeftForearm);
        Turn(rightForearm, -pose.RightForearm);
        Turn(leftShin, pose.LeftShin);
        Turn(rightShin, pose.RightShin);
        Turn(torso, pose.Torso, pose.TorsoRoll);
        Turn(head, pose.Head, pose.HeadRoll);
        if (tail is not null) tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Tail * EulerMath.Deg2Rad);
        body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pose.BodyPitch * EulerMath.Deg2Rad);
        body.LocalPosition = bodyRest + new Vector3(0f, -pose.BodyDrop, pose.BodyForward);
    }

    private static void Turn(Transform? t, float degrees)
    {
        if (t is not null) t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * EulerMath.Deg2Rad);
    }

    /// <summary>A pitch about X and a roll towards the character's left (+X), the roll taken first.</summary>
    private static void Turn(Transform? t, float pitch, float roll)
    {
        if (t is null) return;
        t.LocalRotation = roll == 0f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * EulerMath.Deg2Rad)
            : Quaternion.CreateFromYawPitchRoll(0f, pitch * EulerMath.Deg2Rad, -roll * EulerMath.Deg2Rad);
    }
}
