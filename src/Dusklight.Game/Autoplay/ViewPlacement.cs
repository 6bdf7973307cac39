using System.Globalization;
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>What a placed view looks at.</summary>
public enum ViewSubject { Zombie, Kid, Wall }

/// <summary>A view asked for on the command line: the subject and the distance from the eye to it.</summary>
public readonly record struct ViewRequest(ViewSubject Subject, float Metres)
{
    public const float MaxMetres = 60f;

    /// <summary>Reads "zombie:5", "kid:3" or "wall:0.5" (the distance in metres, 0.1 to 60).</summary>
    public static bool TryParse(string? text, out ViewRequest request, out string error)
    {
        request = default;
        error = "";
        var parts = (text ?? "").Split(':');
        if (parts.Length != 2 || !Enum.TryParse(parts[0], ignoreCase: true, out ViewSubject subject) || !Enum.IsDefined(subject)
            || int.TryParse(parts[0], out _))
        {
            error = $"--view needs zombie:METRES, kid:METRES or wall:METRES, not '{text}'.";
            return false;
        }
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float metres) || !(metres >= 0.1f && metres <= MaxMetres))
        {
            error = $"--view's distance must be a number of metres from 0.1 to {MaxMetres.ToString(CultureInfo.InvariantCulture)}, not '{parts[1]}'.";
            return false;
        }
        request = new ViewRequest(subject, metres);
        return true;
    }
}

/// <summary>
/// For pictures of the game: holds the player a given distance from the story zombie, the kid or
/// the nearest wall, looking at it, in a level that has started (the objective panel is closed for
/// the picture). The zombie is seen from in front, from the first side with a clear line of sight.
/// Once the zombie attacks, or is shot, the view is let go so the scare and the hit play as they do.
/// </summary>
public sealed class ViewPlacement : IFrameSystem
{
    private const int Directions = 16;
    private readonly ViewRequest request;
    private GamePlayManager? levelSeen;
    private Vector3 wallPoint;
    private Vector3 wallFacing;
    private bool haveWall;
    private bool released;
    private ZombiePursuit? chosen;

    private ViewPlacement(ViewRequest request) => this.request = request;

    /// <summary>True while the view is being held; false once the zombie attacked or was shot.</summary>
    public bool Holding { get; private set; }

    public static ViewPlacement Install(EngineHost engine, ViewRequest request)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var placement = new ViewPlacement(request);
        engine.AddSystem(FramePhase.Physics, placement);
        return placement;
    }

    public void Step(EngineHost engine)
    {
        var levels = GamePlayManager.instance;
        var controller = FirstPersonController.Instance;
        if (!levels.IsAlive() || controller is null || !levels.IsReady) return;
        if (levels != levelSeen)
        {
            levelSeen = levels;
            haveWall = false;
            released = false;
            chosen = null;
        }
        if (released) return;
        var objective = ObjectiveHandler.Instance;
        if (objective.IsAlive() && objective.Owner.ActiveInHierarchy) objective.OkButtonClick();

        var physics = engine.GetService<PhysicsWorld>();
        if (physics is null) return;
        switch (request.Subject)
        {
            case ViewSubject.Zombie:
                var zombie = ChosenZombie(controller.Transform.Position);
                if (zombie is null) return;
                if (zombie.over || !zombie.Enabled)
                {
                    released = true;
                    Holding = false;
                    return;
                }
                Face(physics, controller, zombie.Transform, 1.3f);
                break;
            case ViewSubject.Kid:
                var kid = Companion.instance;
                if (!kid.IsAlive() || !kid!.Owner.ActiveInHierarchy) return;
                Face(physics, controller, kid.Transform, 0.8f);
                break;
            case ViewSubject.Wall:
                if (!haveWall) haveWall = FindWall(physics, controller);
                if (haveWall) Hold(physics, controller, wallPoint - wallFacing * request.Metres, wallPoint + new Vector3(0f, controller.EyeHeight, 0f));
                break;
        }
    }

    /// <summary>The story zombie when there is one (the one a fight level is won by), else the nearest hunting zombie.</summary>
    private ZombiePursuit? ChosenZombie(Vector3 player)
    {
        if (chosen.IsAlive() && chosen!.Owner.ActiveInHierarchy) return chosen;
        chosen = null;
        float best = float.MaxValue;
        var all = ZombieSteps.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Pursuit is not { } z || !z.Owner.ActiveInHierarchy || z.over) continue;
            float d = Vector3.DistanceSquared(z.Transform.Position, player) - (z is ZombieHandlerScript ? 1e6f : 0f);
            if (d < best) { best = d; chosen = z; }
        }
        return chosen;
    }

    /// <summary>Stands the player <see cref="ViewRequest.Metres"/> in front of the subject, on the first side the subject can be seen from.</summary>
    private void Face(PhysicsWorld physics, FirstPersonController controller, Transform subject, float lookHeight)
    {
        var at = subject.Position;
        var aim = at + new Vector3(0f, lookHeight, 0f);
        var forward = Flat(subject.Forward);
        for (int i = 0; i < Directions; i++)
        {
            // In front first, then ever further round either side.
            float turn = (i + 1) / 2 * (MathF.PI * 2f / Directions) * (i % 2 == 0 ? 1f : -1f);
            var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
            var spot = at + dir * request.Metres;
            var eye = new Vector3(spot.X, aim.Y, spot.Z);
            var toEye = eye - aim;
            float length = toEye.Length();
            if (physics.Raycast(aim, toEye / length, out _, length + 0.3f, PhysicsWorld.DefaultRaycastLayers, subject.Owner, QueryTriggers.Ignore)) continue;
            Hold(physics, controller, spot, aim);
            return;
        }
        Hold(physics, controller, at + forward * request.Metres, aim);
    }

    /// <summary>The nearest solid thing round the player at chest height: the wall the view looks at.</summary>
    private bool FindWall(PhysicsWorld physics, FirstPersonController controller)
    {
        var from = controller.Transform.Position + new Vector3(0f, controller.EyeHeight, 0f);
        float best = float.MaxValue;
        for (int i = 0; i < Directions; i++)
        {
            float a = i * MathF.PI * 2f / Directions;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            if (!physics.Raycast(from, dir, out var hit, 15f, PhysicsWorld.DefaultRaycastLayers, controller.Owner, QueryTriggers.Ignore)) continue;
            if (hit.Distance >= best || MathF.Abs(hit.Normal.Y) > 0.3f) continue;
            best = hit.Distance;
            wallFacing = Flat(-hit.Normal);
            wallPoint = new Vector3(hit.Point.X, controller.Transform.Position.Y, hit.Point.Z);
        }
        return best < float.MaxValue;
    }

    private void Hold(PhysicsWorld physics, FirstPersonController controller, Vector3 spot, Vector3 aim)
    {
        Holding = true;
        // Stand on whatever is under the spot.
        var ground = spot;
        if (physics.Raycast(spot + new Vector3(0f, 2.5f, 0f), -Vector3.UnitY, out var floor, 6f, PhysicsWorld.DefaultRaycastLayers, controller.Owner, QueryTriggers.Ignore))
            ground = floor.Point;
        var flat = Flat(aim - ground);
        var body = controller.Owner.GetComponent<CharacterBody>();
        var facing = EulerMath.LookRotation(flat, Vector3.UnitY);
        if (body is not null) body.Teleport(ground, facing);
        else controller.Transform.SetPositionAndRotation(ground, facing);
        if (controller.View is { } view)
        {
            var eye = ground + new Vector3(0f, controller.EyeHeight, 0f);
            var to = aim - eye;
            float horizontal = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
            float pitch = MathF.Atan2(-to.Y, MathF.Max(horizontal, 0.01f));
            view.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
