using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// The player controller: reads movement input and drives the <see cref="CharacterBody"/> on its
/// object (walk, sprint while held, jump, crouch), bobs the view and plays footsteps. It carries
/// the player-moving flag and the player-dead flag: setting <see cref="PlayerDead"/> kills the
/// player at the controller's next step (100 damage, game over 2 s later).
/// </summary>
public sealed class FirstPersonController : Behaviour
{
    private static FirstPersonController? instance;
    private bool sprintWasHeld;
    private float bobPhase;
    private float stride;
    private float crouchBlend;
    private float eyeRest = float.NaN;
    private bool sprintLatched, crouchLatched;

    static FirstPersonController() => EngineHost.RegisterStaticReset(() => instance = null);

    /// <summary>The player (last created wins).</summary>
    public static FirstPersonController? Instance => instance.IsAlive() ? instance : null;

    public float WalkSpeed = 4f;
    public float SprintSpeed = 7f;
    public float CrouchSpeed = 2f;
    public float JumpSpeed = 5f;
    public float StandingHeight = 1.8f;
    public float CrouchHeight = 1.1f;

    public Key ForwardKey = Key.W;
    public Key BackKey = Key.S;
    public Key LeftKey = Key.A;
    public Key RightKey = Key.D;
    public bool ArrowKeysMove = true;
    public Key SprintKey = Key.LeftShift;
    public Key JumpKey = Key.Space;
    public Key CrouchKey = Key.C;
    /// <summary>Second crouch key; left Ctrl is taken by firing.</summary>
    public Key CrouchKeyAlt = Key.RightControl;

    /// <summary>The camera's pivot: bobbed while walking, dropped on death.</summary>
    public Transform? View;
    public float EyeHeight = 1.6f;

    /// <summary>Sprint lasts from one press of its key to the next (or until the player stops) instead of while held.</summary>
    public bool SprintToggle;

    /// <summary>Crouch lasts from one press of its key to the next instead of while held.</summary>
    public bool CrouchToggle;

    public bool HeadBob = true;
    public float BobAmount = 0.05f;
    /// <summary>Bob cycles per unit walked.</summary>
    public float BobFrequency = 0.9f;

    public AudioSource? FootstepSource;
    public List<AudioClip> FootstepClips = [];
    public float StrideLength = 1.8f;

    /// <summary>Added to the keys' movement (a touch stick): x right, y forward, each -1 to 1.</summary>
    public Vector2 MoveInput;

    /// <summary>False stops reading input (cut scenes, menus).</summary>
    public bool InputEnabled = true;

    /// <summary>The player is moving (the framework's report, read by companions).</summary>
    public bool PlayerMoving;

    /// <summary>Set by the game to kill the player; cleared when the controller reacts.</summary>
    public bool PlayerDead;

    public bool IsSprinting { get; private set; }
    public bool IsCrouching { get; private set; }
    public int SprintReleaseCount { get; private set; }
    public int FootstepCount { get; private set; }

    /// <summary>Raised each time the sprint input is let go.</summary>
    public GameEvent SprintReleased { get; private set; } = new();

    public CharacterBody? Body { get; private set; }
    public PlayerHealth? Health { get; private set; }

    protected override void OnCreated()
    {
        instance = this;
        SprintReleased = new GameEvent();
        FootstepClips = [.. FootstepClips];
    }

    protected override void OnFirstRun()
    {
        Body = Owner.GetComponent<CharacterBody>();
        Health = Owner.GetComponent<PlayerHealth>();
        if (Body is null) Log.Warning($"First-person controller on '{Name}' has no character body; it cannot move.");
        if (View is not null) eyeRest = View.LocalPosition.Y;
    }

    protected override void OnFrame()
    {
        Body ??= Owner.GetComponent<CharacterBody>();
        Health ??= Owner.GetComponent<PlayerHealth>();
        if (PlayerDead)
        {
            PlayerDead = false;
            if (Health is not null)
            {
                Health.DeadFuntionForMeOnly();
                Health.GameOverAfter(2f);
            }
        }
        var input = Engine.Input;
        bool dead = Health is { IsDead: true };
        bool read = InputEnabled && !dead;

        var move = read ? ReadMove(input) : Vector2.Zero;
        bool sprintHeld = read && SprintInput(input, move);
        if (sprintWasHeld && !sprintHeld) OnSprintLetGo();
        sprintWasHeld = sprintHeld;

        PlayerMoving = move.LengthSquared() > 1e-4f;
        IsCrouching = read && CrouchInput(input);
        IsSprinting = sprintHeld && !IsCrouching && move.Y > 0.1f;

        float speed = IsCrouching ? CrouchSpeed : IsSprinting ? SprintSpeed : WalkSpeed;
        var t = Transform;
        var forward = Flat(t.Forward);
        var right = Flat(t.Right);
        var wish = forward * move.Y + right * move.X;
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        if (Body is not null)
        {
            Body.DesiredVelocity = wish * (float.IsFinite(speed) ? speed : 0f);
            if (read && !IsCrouching && (input.WasKeyPressed(JumpKey) || input.WasPadPressed(GamepadButton.South)) && Body.IsGrounded)
                Body.Jump(JumpSpeed);
            UpdateCrouch();
        }
        if (!dead) UpdateViewAndSteps(speed);
    }

    private bool SprintInput(InputState input, Vector2 move)
    {
        if (!SprintToggle)
        {
            sprintLatched = false;
            return input.IsKeyDown(SprintKey) || input.IsPadDown(GamepadButton.LeftStick);
        }
        if (input.WasKeyPressed(SprintKey) || input.WasPadPressed(GamepadButton.LeftStick)) sprintLatched = !sprintLatched;
        // A toggled sprint ends when the player stops going forward.
        if (move.Y <= 0.1f) sprintLatched = false;
        return sprintLatched;
    }

    private bool CrouchInput(InputState input)
    {
        if (!CrouchToggle)
        {
            crouchLatched = false;
            return input.IsKeyDown(CrouchKey) || input.IsKeyDown(CrouchKeyAlt) || input.IsPadDown(GamepadButton.East);
        }
        if (input.WasKeyPressed(CrouchKey) || input.WasKeyPressed(CrouchKeyAlt) || input.WasPadPressed(GamepadButton.East))
            crouchLatched = !crouchLatched;
        return crouchLatched;
    }

    private Vector2 ReadMove(InputState input)
    {
        float x = 0f, y = 0f;
        if (input.IsKeyDown(ForwardKey) || (ArrowKeysMove && input.IsKeyDown(Key.Up))) y += 1f;
        if (input.IsKeyDown(BackKey) || (ArrowKeysMove && input.IsKeyDown(Key.Down))) y -= 1f;
        if (input.IsKeyDown(RightKey) || (ArrowKeysMove && input.IsKeyDown(Key.Right))) x += 1f;
        if (input.IsKeyDown(LeftKey) || (ArrowKeysMove && input.IsKeyDown(Key.Left))) x -= 1f;
        x += input.PadAxis(GamepadAxis.LeftX);
        y -= input.PadAxis(GamepadAxis.LeftY);
        if (float.IsFinite(MoveInput.X) && float.IsFinite(MoveInput.Y))
        {
            x += Math.Clamp(MoveInput.X, -1f, 1f);
            y += Math.Clamp(MoveInput.Y, -1f, 1f);
        }
        var v = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
        return v.LengthSquared() < 0.01f ? Vector2.Zero : v;
    }

    private void OnSprintLetGo()
    {
        SprintReleaseCount++;
        try { SprintReleased.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, this); }
        Engine.GetService<IFirstPersonRules>()?.OnSprintReleased(this);
    }

    private void UpdateCrouch()
    {
        float target = IsCrouching ? 1f : 0f;
        if (!IsCrouching && crouchBlend > 0f && Body is not null && Body.world is { } w)
        {
            // Stay down while something is overhead.
            var head = Transform.Position + new Vector3(0f, CrouchHeight, 0f);
            if (w.Raycast(head, Vector3.UnitY, out _, StandingHeight - CrouchHeight + 0.05f, PhysicsWorld.AllLayers, Owner, QueryTriggers.Ignore)) target = crouchBlend;
        }
        crouchBlend = MoveTowards(crouchBlend, target, Time.DeltaTime * 6f);
        float height = StandingHeight + (CrouchHeight - StandingHeight) * crouchBlend;
        if (Body is not null && MathF.Abs(Body.Height - height) > 1e-4f)
        {
            Body.Height = height;
            Body.Center = new Vector3(0f, height * 0.5f, 0f);
        }
    }

    private void UpdateViewAndSteps(float speed)
    {
        float dt = Time.DeltaTime;
        bool grounded = Body is { IsGrounded: true };
        float moved = Body is null ? 0f : MathF.Sqrt(Body.Velocity.X * Body.Velocity.X + Body.Velocity.Z * Body.Velocity.Z) * dt;
        if (View is not null)
        {
            if (float.IsNaN(eyeRest)) eyeRest = View.LocalPosition.Y;
            float eye = eyeRest - (StandingHeight - CrouchHeight) * crouchBlend;
            var local = View.LocalPosition;
            if (HeadBob && grounded && PlayerMoving && moved > 0f)
            {
                bobPhase += moved * BobFrequency * MathF.Tau;
                local = new Vector3(MathF.Cos(bobPhase * 0.5f) * BobAmount * 0.5f, eye + MathF.Sin(bobPhase) * BobAmount, local.Z);
            }
            else
            {
                bobPhase = 0f;
                local = new Vector3(MoveTowards(local.X, 0f, dt * 0.5f), MoveTowards(local.Y, eye, dt), local.Z);
            }
            View.LocalPosition = local;
        }
        if (!grounded || moved <= 0f) return;
        stride += moved;
        float length = StrideLength * (IsSprinting ? 1.3f : IsCrouching ? 0.7f : 1f);
        if (stride < length) return;
        stride = 0f;
        FootstepCount++;
        if (FootstepSource is not null && FootstepClips.Count > 0)
            FootstepSource.PlayOneShot(FootstepClips[Engine.Random.Range(0, FootstepClips.Count)], 0.6f);
    }

    protected override void OnCollision(Collision collision)
    {
        // The framework's own handling: a solid pushed into stops the body (done by the body);
        // then the game's rule sees the contact.
        Engine.GetService<IFirstPersonRules>()?.OnPlayerCollision(this, collision);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    internal static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
