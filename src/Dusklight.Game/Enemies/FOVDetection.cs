using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>What both detectors carry: the player, the view cone, the eye and the published answer.</summary>
public abstract class ViewCone : Behaviour
{
    public Transform? player;
    public float maxAngle = 45f;
    public float maxRadius = 10f;
    public Transform? raycastPoint;
    public bool isInFov;

    private bool missingLogged;

    protected override void OnRecycled(Component template)
    {
        var t = (ViewCone)template;
        maxAngle = t.maxAngle;
        maxRadius = t.maxRadius;
        isInFov = t.isInFov;
        missingLogged = false;
        OnCreated();
    }

    /// <summary>The test with the scene references checked: a detector missing one sees nothing and says so once.</summary>
    protected bool Look()
    {
        if (player is not null && raycastPoint is not null) return SightTest.InView(raycastPoint, player, maxAngle, maxRadius);
        if (!missingLogged)
        {
            missingLogged = true;
            Log.Warning($"Detector on '{Name}' has no {(raycastPoint is null ? "eye (raycastPoint)" : "player")}; it sees nothing.");
        }
        return false;
    }

    /// <summary>Hands this frame's answer to the developer overlay.</summary>
    protected void Draw() => FovDebugOverlay.Record(Engine, raycastPoint, player, maxAngle, maxRadius, isInFov);
}

/// <summary>
/// The story zombie's eyes: every frame publishes in <see cref="ViewCone.isInFov"/> whether the player is in
/// view, until the registered story zombie has started its attack.
/// </summary>
public sealed class FOVDetection : ViewCone
{
    /// <summary>The registered detector (last created wins).</summary>
    public static FOVDetection? instance;

    static FOVDetection() => EngineHost.RegisterStaticReset(() => instance = null);

    protected override void OnCreated() => instance = this;

    /// <summary>Whether <paramref name="target"/> is in view of <paramref name="checkingObject"/> (the eye).</summary>
    public static bool inFOV(Transform checkingObject, Transform target, float maxAngle, float maxRadius) =>
        SightTest.InView(checkingObject, target, maxAngle, maxRadius);

    protected override void OnFrame()
    {
        var zombie = ZombieHandlerScript.instance;
        if (zombie.IsAlive() && zombie!.over) isInFov = false;
        else isInFov = Look();
        Draw();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>
/// The eyes of the clip-player zombie and the hit-mode enemy. Finds the player by name; every
/// detector of this kind stops seeing once any of their zombies has attacked (<see cref="over"/>),
/// until a new detector is created.
/// </summary>
public sealed class FOVDetection1 : ViewCone
{
    /// <summary>The registered detector (last created wins).</summary>
    public static FOVDetection1? instance;

    /// <summary>Set when a zombie of either kind that reads this detector starts its attack.</summary>
    public static bool over;

    static FOVDetection1() => EngineHost.RegisterStaticReset(() =>
    {
        instance = null;
        over = false;
    });

    protected override void OnCreated()
    {
        instance = this;
        over = false;
    }

    protected override void OnFirstRun() => player = Engine.Find(ZombiePursuit.PlayerObjectName)?.Transform;

    /// <summary>Gives up the registration when the detector's zombie is put away, as its removal would.</summary>
    public void Unregister()
    {
        if (instance == this) instance = null;
    }

    public static bool inFOV(Transform checkingObject, Transform target, float maxAngle, float maxRadius) =>
        SightTest.InView(checkingObject, target, maxAngle, maxRadius);

    protected override void OnFrame()
    {
        isInFov = !over && Look();
        Draw();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
