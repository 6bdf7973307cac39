using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Developer scene "World View": the neighbourhood alone with a free camera carrying a torch, a
/// walking zombie and the cast on show. It opens at the player start of the selected level
/// (<c>--level N</c>). Keys: 1..9 and 0 jump to a level's start, V steps through overview views,
/// C through close looks at the cast (a zombie at 5 m and at 20 m against a lit window, its face and its side, the kid,
/// the ice-cream man, his ghost, the dog), W/A/S/D/Q/E fly (Shift faster), the arrow keys or the
/// mouse with the right button held look.
/// </summary>
public static class WorldViewScene
{
    public const string Name = "World View";

    public static void Build(SceneBuilder b)
    {
        SceneKit.AddGameManager(b);
        // Hit mode's arena stays hidden, as in a story level.
        var shooting = b.Create("Shooting Mode");
        shooting.SetActive(false);
        var anchors = Neighbourhood.Build(b, shooting);
        anchors.IceCreamMan.SetActive(true);
        anchors.Kid.SetActive(true);

        var eye = b.Create("Developer Camera");
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        camera.FarPlane = 400f;
        Neighbourhood.AddTorch(b, eye);
        var fly = eye.AddComponent<WorldViewCamera>();
        fly.Anchors = anchors;
        fly.CastShots = BuildCastLine(b);

        // One zombie per level start area, shambling on the spot so the models can be judged.
        for (int i = 0; i < anchors.Level.Length; i += 3)
        {
            var spot = anchors.Level[i].ZombieStart.Transform;
            var z = b.Engine.Instantiate(anchors.ZombieTemplate, spot.Position, spot.Rotation);
            z.Name = $"Show Zombie {i + 1}";
            var animator = z.AddComponent<Animator>();
            animator.DefaultState = "walk";
        }
    }

    /// <summary>
    /// The cast on a front garden in front of a lit ground-floor window: a walking zombie just
    /// before the glass, then the kid, the ice-cream man, his ghost and the dog along the house,
    /// all facing the street. Returns the close looks at them.
    /// </summary>
    private static (string Name, Vector3 From, Vector3 At)[] BuildCastLine(SceneBuilder b)
    {
        var (window, outward) = LitWindow();
        var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward));
        var ground = new Vector3(window.X, 0f, window.Z);
        var facing = EulerMath.LookRotation(outward, Vector3.UnitY);
        var cast = b.Create("Cast Line");
        SceneObject Stand(string name, Vector3 at, string state, Func<SceneBuilder, SceneObject, SceneObject> dress)
        {
            var obj = b.Create(name, cast);
            obj.Transform.Position = at;
            obj.Transform.Rotation = facing;
            obj.AddComponent<Animator>().DefaultState = state;
            dress(b, obj);
            return obj;
        }
        var zombieAt = ground + outward * 1.3f;
        // Turned most of the way along the house: the reaching arms show against the glass.
        Stand("Cast Zombie", zombieAt, "walk", CharacterModels.Zombie).Transform.Rotation =
            EulerMath.LookRotation(Vector3.Normalize(outward * 0.45f + along), Vector3.UnitY);
        var kidAt = ground + outward * 1.6f + along * 3.2f;
        Stand("Cast Kid", kidAt, "idle", CharacterModels.Kid);
        var manAt = ground + outward * 1.6f + along * 5f;
        Stand("Cast Ice Cream Man", manAt, "walk", CharacterModels.IceCreamMan);
        var ghostAt = ground + outward * 1.6f + along * 7f;
        Stand("Cast Ghost", ghostAt, "idle", CharacterModels.IceCreamManGhost);
        var dogAt = ground + outward * 1.8f - along * 2.4f;
        Stand("Cast Dog", dogAt, "walk", (bb, o) => CharacterModels.Dog(bb, o));
        var eye = new Vector3(0f, WorldViewCamera.EyeHeight, 0f);
        var chest = new Vector3(0f, 1.2f, 0f);
        return
        [
            ("Zombie at 5 m", zombieAt + outward * 5f + eye, zombieAt + chest),
            ("Zombie at 20 m", zombieAt + outward * 20f + eye, zombieAt + chest),
            ("The kid", kidAt + outward * 2.2f + eye * 0.75f, kidAt + new Vector3(0f, 0.7f, 0f)),
            ("The ice-cream man", manAt + outward * 3f + eye, manAt + chest),
            ("The ghost", ghostAt + outward * 3.2f + eye, ghostAt + chest),
            ("The dog", dogAt + outward * 2.2f + along * 0.8f + new Vector3(0f, 1.1f, 0f), dogAt + new Vector3(0f, 0.4f, 0f)),
            ("The zombie's face", zombieAt + Vector3.Normalize(outward * 0.45f + along) * 1.1f + new Vector3(0f, 1.7f, 0f), zombieAt + new Vector3(0f, 1.65f, 0f)),
            ("The zombie from the side", zombieAt + outward * 0.3f - along * 3.5f + eye, zombieAt + outward * 0.3f + chest),
        ];
    }

    /// <summary>A lit ground-floor window of a house on the plan that can be seen from 20 m out, and the way it faces.</summary>
    private static (Vector3 Centre, Vector3 Outward) LitWindow()
    {
        var plan = NeighbourhoodLayout.Plan;
        (Vector3, Vector3)? first = null;
        foreach (var prop in plan.Props)
            foreach (var part in prop.Parts)
            {
                if (part.Material != WorldMaterial.WindowLit || part.Size.X < 1f || part.Position.Y > 2f) continue;
                var outward = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, part.Rotation), prop.Rotation);
                outward.Y = 0f;
                if (outward.LengthSquared() < 0.5f) continue;
                outward = Vector3.Normalize(outward);
                var centre = prop.ToWorld(part.Position);
                first ??= (centre, outward);
                var zombie = new Vector3(centre.X, 1.2f, centre.Z) + outward * 1.3f;
                var eye = new Vector3(centre.X, WorldViewCamera.EyeHeight, centre.Z) + outward * 21.3f;
                if (Clear(plan, eye, zombie)) return (centre, outward);
            }
        return first ?? (new Vector3(0f, 1.5f, 0f), Vector3.UnitZ);
    }

    /// <summary>Whether nothing of the plan (each shape taken as its box) stands between two points.</summary>
    private static bool Clear(NeighbourhoodPlan plan, Vector3 from, Vector3 to)
    {
        foreach (var prop in plan.Props)
        {
            var inverse = Quaternion.Inverse(prop.Rotation);
            var a = Vector3.Transform(from - prop.Position, inverse);
            var b = Vector3.Transform(to - prop.Position, inverse);
            foreach (var part in prop.Parts)
            {
                // Flat ground pieces lie below the sight line anyway.
                if (part.Position.Y + part.Size.Y * 0.5f < 0.3f) continue;
                var back = Quaternion.Inverse(part.Rotation);
                var pa = Vector3.Transform(a - part.Position, back);
                var pb = Vector3.Transform(b - part.Position, back);
                if (SegmentHitsBox(pa, pb, part.Size * 0.5f)) return false;
            }
        }
        return true;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float s = i == 0 ? a.X : i == 1 ? a.Y : a.Z, v = i == 0 ? d.X : i == 1 ? d.Y : d.Z, h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (s < -h || s > h) return false;
                continue;
            }
            float e0 = (-h - s) / v, e1 = (h - s) / v;
            if (e0 > e1) (e0, e1) = (e1, e0);
            t0 = MathF.Max(t0, e0);
            t1 = MathF.Min(t1, e1);
            if (t0 > t1) return false;
        }
        return true;
    }
}

/// <summary>The developer camera's controls.</summary>
public sealed class WorldViewCamera : Behaviour
{
    /// <summary>Overview shots: position and the point looked at.</summary>
    public static readonly (string Name, Vector3 From, Vector3 At)[] Views =
    [
        ("Square from above", new Vector3(-22f, 16f, -26f), new Vector3(4f, 0f, 4f)),
        ("Parlour and van", new Vector3(14f, 2.2f, -4f), new Vector3(27f, 2f, 9f)),
        ("Main Road west", new Vector3(-20f, 1.7f, -2f), new Vector3(-60f, 1.5f, 3f)),
        ("Building site", new Vector3(73f, 3f, 40f), new Vector3(62f, 4f, 64f)),
        ("Park and pond", new Vector3(-52f, 2f, -40f), new Vector3(-70f, 0f, -64f)),
        ("Substation", new Vector3(60f, 1.7f, -3f), new Vector3(64f, 1f, -16f)),
        ("Back gardens", new Vector3(40f, 1.7f, 36f), new Vector3(60f, 1.5f, 24f)),
        ("Allotments", new Vector3(-52f, 2f, 34f), new Vector3(-66f, 0.5f, 62f)),
    ];

    public const float EyeHeight = 1.65f;

    private float yaw, pitch;
    private int view = -1;

    public NeighbourhoodAnchors? Anchors;
    public float Speed = 8f;

    /// <summary>Close looks at the cast (C steps through them).</summary>
    public (string Name, Vector3 From, Vector3 At)[] CastShots = [];
    private int castShot = -1;

    protected override void OnFirstRun()
    {
        int level = GameManager.Instance?.SelectedLevel ?? 1;
        GoToLevel(level);
    }

    public void GoToLevel(int level)
    {
        if (Anchors is null) return;
        var start = Anchors.ForLevel(level).PlayerStart.Transform;
        Place(start.Position + new Vector3(0f, EyeHeight, 0f), start.EulerAngles.Y, 4f);
    }

    public void GoToView(int index)
    {
        view = (index % Views.Length + Views.Length) % Views.Length;
        var (_, from, at) = Views[view];
        LookFrom(from, at);
    }

    public void GoToCastShot(int index)
    {
        if (CastShots.Length == 0) return;
        castShot = (index % CastShots.Length + CastShots.Length) % CastShots.Length;
        var (name, from, at) = CastShots[castShot];
        Log.Info($"World view: {name}");
        LookFrom(from, at);
    }

    private void LookFrom(Vector3 from, Vector3 at)
    {
        var d = at - from;
        float y = MathF.Atan2(d.X, d.Z) * EulerMath.Rad2Deg;
        float p = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * EulerMath.Rad2Deg;
        Place(from, y, p);
    }

    private void Place(Vector3 at, float yawDegrees, float pitchDegrees)
    {
        Transform.Position = at;
        yaw = yawDegrees;
        pitch = pitchDegrees;
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        for (int k = 0; k < 10; k++)
            if (input.WasKeyPressed(Key.D0 + k)) GoToLevel(k == 0 ? 10 : k);
        if (input.WasKeyPressed(Key.V)) GoToView(view + 1);
        if (input.WasKeyPressed(Key.C)) GoToCastShot(castShot + 1);

        float dt = Time.UnscaledDeltaTime;
        // The mouse looks only while the right button is held, so a window grabbing the cursor does not spin the view.
        var look = input.IsMouseDown(MouseButton.Right) ? input.MouseDelta * 0.15f : Vector2.Zero;
        if (input.IsKeyDown(Key.Left)) look.X -= 90f * dt;
        if (input.IsKeyDown(Key.Right)) look.X += 90f * dt;
        if (input.IsKeyDown(Key.Up)) look.Y -= 60f * dt;
        if (input.IsKeyDown(Key.Down)) look.Y += 60f * dt;
        if (look != Vector2.Zero)
        {
            yaw += look.X;
            pitch = Math.Clamp(pitch + look.Y, -85f, 85f);
            Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        }
        var move = Vector3.Zero;
        if (input.IsKeyDown(Key.W)) move += Transform.Forward;
        if (input.IsKeyDown(Key.S)) move -= Transform.Forward;
        if (input.IsKeyDown(Key.D)) move += Transform.Right;
        if (input.IsKeyDown(Key.A)) move -= Transform.Right;
        if (input.IsKeyDown(Key.E)) move += Vector3.UnitY;
        if (input.IsKeyDown(Key.Q)) move -= Vector3.UnitY;
        if (move != Vector3.Zero)
        {
            float speed = Speed * (input.IsKeyDown(Key.LeftShift) ? 4f : 1f);
            Transform.Position += Vector3.Normalize(move) * speed * dt;
        }
    }
}
