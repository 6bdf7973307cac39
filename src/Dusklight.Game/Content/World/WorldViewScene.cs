using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Developer scene "World View": the neighbourhood alone with a free camera carrying a torch, a
/// walking zombie and the cast on show. It opens at the player start of the selected level
/// (<c>--level N</c>). Keys: 1..9 and 0 jump to a level's start, V steps through overview views,
/// W/A/S/D/Q/E fly (Shift faster), the arrow keys or the mouse with the right button held look.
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
