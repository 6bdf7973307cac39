using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The first level's cut scene as something to watch: while the cut scene object shows, the main
/// camera leaves the player's eyes, rises over the street, looks down on where the object to find
/// lies, then on the delivery point (its light column lit), and comes back down into the player's
/// eyes as the level manager ends the scene. Meanwhile the player's controls, gun, battery and
/// zombies are held, and everything goes back as it was when the scene hides.
/// </summary>
public sealed class CutSceneFlyover : Behaviour
{
    /// <summary>Game seconds of the flight; the level manager ends the cut scene at 10 s.</summary>
    public const float Length = 10f;

    /// <summary>Captions in the lower bar, one per leg of the flight.</summary>
    public UiText? Caption;
    public string[] Captions = [];
    public GoalBeacon? Beacon;

    /// <summary>Other HUD groups folded away with the cut scene's own (the story levels' battery and objective).</summary>
    public SceneObject[] AlsoFold = [];

    /// <summary>True while a fly-over holds the player's view.</summary>
    public static bool Playing => playing.IsAlive() && playing!.IsActiveAndEnabled;

    private static CutSceneFlyover? playing;

    private Transform? eye;
    private Vector3 restPosition;
    private Quaternion restRotation;
    private FirstPersonController? controller;
    private bool controllerHadInput;
    private FirstPersonLook? look;
    private bool lookWasOn;
    private WeaponManager? weapons;
    private bool weaponsWereOn;
    private TimerScript? timer;
    private readonly List<SceneObject> hiddenGuns = [];
    private readonly List<Behaviour> heldZombies = [];
    private readonly List<(Transform Part, Vector3 Scale)> foldedHud = [];
    private readonly Vector3[] points = new Vector3[Times.Length];
    private readonly Vector3[] looks = new Vector3[Times.Length];
    private float startedAt;
    private int shownCaption = -1;
    private bool holding;
    private bool planned;

    static CutSceneFlyover() => EngineHost.RegisterStaticReset(() => playing = null);

    /// <summary>
    /// When the camera reaches each stop: above the start, over the object to find (and a look at it),
    /// over the goal (and a look at it), back in the player's eyes just before the scene ends.
    /// </summary>
    private static readonly float[] Times = [0f, 2.5f, 4.5f, 6.5f, 8.3f, 9.8f];

    /// <summary>The caption shown on each leg of the flight.</summary>
    private static readonly int[] CaptionOfLeg = [0, 1, 2, 2, 3];

    protected override void OnEnabled()
    {
        playing = this;
        startedAt = Time.Time;
        shownCaption = -1;
        Hold();
    }

    protected override void OnDisabled()
    {
        Release();
        if (playing == this) playing = null;
    }

    private void Hold()
    {
        if (holding) return;
        controller = FirstPersonController.Instance;
        eye = controller?.View ?? Camera.Main(Engine)?.Transform;
        if (controller is null || eye is null) return;
        holding = true;
        restPosition = eye.LocalPosition;
        restRotation = eye.LocalRotation;
        controllerHadInput = controller.InputEnabled;
        controller.InputEnabled = false;
        look = controller.Owner.GetComponent<FirstPersonLook>();
        lookWasOn = look is { Enabled: true };
        if (look is not null) look.Enabled = false;
        weapons = WeaponManager.Instance;
        weaponsWereOn = weapons is { Enabled: true };
        if (weapons is not null) weapons.Enabled = false;
        hiddenGuns.Clear();
        var guns = new List<WeaponViewModel>();
        eye.Owner.GetComponentsInChildren(guns);
        foreach (var gun in guns)
            if (gun.Owner.ActiveSelf) { gun.Owner.SetActive(false); hiddenGuns.Add(gun.Owner); }
        // The battery does not run down while the player only watches.
        timer = TimerScript.Instance;
        if (timer.IsAlive()) timer!.Hold(this);
        HoldZombies();
        planned = false;
    }

    /// <summary>
    /// The bars leave no room for the HUD, and half a battery bar peeking under one looks broken: the
    /// HUD's parts fold to nothing while the camera flies (scaled, not hidden, so the objective keeps
    /// typing), all but the controls hint in the lower bar and the in-level screens.
    /// </summary>
    private void FoldHud()
    {
        foldedHud.Clear();
        var ui = UiManager.Instance;
        if (Transform.Parent is { } hud) Fold(hud, ui);
        foreach (var group in AlsoFold)
            if (group.IsAlive()) Fold(group.Transform, ui);
    }

    private void Fold(Transform parent, UiManager? ui)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var part = parent.GetChild(i);
            var obj = part.Owner;
            if (obj == Owner || obj.Name == Hud.ControlsName) continue;
            if (ui.IsAlive() && (obj == ui!.PauseScreen || obj == ui.LevelFailedScreen || obj == ui.LevelCompleteScreen)) continue;
            foldedHud.Add((part, part.LocalScale));
            part.LocalScale = Vector3.Zero;
        }
    }

    private void HoldZombies()
    {
        heldZombies.Clear();
        var record = CurrentRecord();
        if (record is null) return;
        var found = new List<Behaviour>();
        foreach (var zombie in record.FightObjects)
        {
            if (!zombie.IsAlive()) continue;
            found.Clear();
            zombie.GetComponentsInChildren(found);
            foreach (var part in found)
                if (part is ZombiePursuit or ViewCone && part.Enabled) { part.Enabled = false; heldZombies.Add(part); }
            if (zombie.GetComponent<NavAgent>() is { } agent) agent.IsStopped = true;
        }
    }

    private void Release()
    {
        if (!holding) return;
        holding = false;
        if (eye.IsAlive())
        {
            eye!.LocalPosition = restPosition;
            eye.LocalRotation = restRotation;
        }
        if (controller.IsAlive()) controller!.InputEnabled = controllerHadInput;
        if (look.IsAlive() && lookWasOn) look!.Enabled = true;
        if (weapons.IsAlive() && weaponsWereOn) weapons!.Enabled = true;
        foreach (var gun in hiddenGuns) if (gun.IsAlive()) gun.SetActive(true);
        hiddenGuns.Clear();
        if (timer.IsAlive()) timer!.Release(this);
        foreach (var part in heldZombies) if (part.IsAlive()) part.Enabled = true;
        foreach (var part in heldZombies)
            if (part.IsAlive() && part.Owner.GetComponent<NavAgent>() is { } agent) agent.IsStopped = false;
        heldZombies.Clear();
        foreach (var (part, scale) in foldedHud)
            if (part.Owner.IsAlive()) part.LocalScale = scale;
        foldedHud.Clear();
        if (Beacon.IsAlive()) Beacon!.ShowAt = null;
    }

    private static LevelSetting? CurrentRecord()
    {
        var levels = GamePlayManager.instance;
        var game = GameManager.Instance;
        if (!levels.IsAlive() || game is null) return null;
        int i = game.SelectedLevel - 1;
        return i >= 0 && i < levels!.MyLevelSetting.Length ? levels.MyLevelSetting[i] : null;
    }

    /// <summary>Four stops: above and behind the player, over the object to find, over the goal, the player's eyes.</summary>
    private void PlanFlight()
    {
        var start = eye!.Position;
        var ahead = Flat(eye.Forward);
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var record = CurrentRecord();
        var item = record is not null ? Guidance.NextObject(record) : null;
        var thing = item?.Transform.Position ?? start + ahead * 15f;
        var goal = Guidance.Current.IsAlive() && record is not null ? Guidance.Current!.DeliveryPoint(record, GameManager.Instance!.SelectedLevel, thing) : null;
        var goalAt = goal?.Transform.Position ?? thing;
        if (goal is not null && Beacon.IsAlive()) Beacon!.ShowAt = goal;

        // Low enough to see under a roof or a tree the object may lie beneath, from a side it shows to.
        var overThing = ClearView(thing, item, Away(start, thing), 6f, 2.2f);
        var overGoal = goalAt + new Vector3(0f, 7f, 0f) - Away(thing, goalAt) * 8f;
        points[0] = start + new Vector3(0f, 8f, 0f) - ahead * 5f;
        looks[0] = thing;
        points[1] = overThing;
        looks[1] = thing;
        points[2] = overThing + new Vector3(0f, 0.4f, 0f);
        looks[2] = thing;
        points[3] = overGoal;
        looks[3] = goalAt;
        points[4] = overGoal + new Vector3(0f, 1f, 0f);
        looks[4] = goalAt;
        points[5] = start;
        looks[5] = start + ahead * 10f;
    }

    /// <summary>
    /// A spot <paramref name="distance"/> off <paramref name="at"/> and <paramref name="height"/> up from
    /// which the object shows: the side the player comes from if nothing stands between, else the
    /// first side round it that has a clear line.
    /// </summary>
    private Vector3 ClearView(Vector3 at, SceneObject? target, Vector3 comeFrom, float distance, float height)
    {
        var world = Engine.GetService<PhysicsWorld>();
        var first = at + new Vector3(0f, height, 0f) - comeFrom * distance;
        if (world is null || target is null) return first;
        var aim = at + new Vector3(0f, 0.15f, 0f);
        for (int i = 0; i < 8; i++)
        {
            var side = Vector3.Transform(-comeFrom, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f * ((i + 1) / 2) * (i % 2 == 0 ? 1 : -1)));
            var from = at + new Vector3(0f, height, 0f) + side * distance;
            var to = aim - from;
            float length = to.Length();
            if (!world.Raycast(from, to / length, out var hit, length + 0.5f, PhysicsWorld.DefaultRaycastLayers, controller!.Owner, QueryTriggers.Ignore)
                || hit.Collider.Owner.GetComponentInParent<Grabbable>()?.Owner == target)
                return from;
        }
        return first;
    }

    /// <summary>The flat way from <paramref name="from"/> to <paramref name="to"/> (the camera stands back along it).</summary>
    private static Vector3 Away(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        return d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void OnAfterFrame()
    {
        if (!holding || !eye.IsAlive()) return;
        // Planned once the level's objects, scenery and HUD show (they come after the cut scene).
        if (!planned)
        {
            planned = true;
            PlanFlight();
            FoldHud();
        }
        float t = Time.Time - startedAt;
        int leg = 0;
        while (leg < Times.Length - 2 && t >= Times[leg + 1]) leg++;
        float span = Times[leg + 1] - Times[leg];
        float k = Math.Clamp((t - Times[leg]) / span, 0f, 1f);
        k = k * k * (3f - 2f * k);
        var position = Vector3.Lerp(points[leg], points[leg + 1], k);
        var from = Facing(points[leg], looks[leg]);
        var to = Facing(points[leg + 1], looks[leg + 1]);
        eye!.Position = position;
        eye.Rotation = Quaternion.Slerp(from, to, k);

        int caption = Math.Min(CaptionOfLeg[leg], Captions.Length - 1);
        if (caption != shownCaption && caption >= 0 && Caption is not null)
        {
            shownCaption = caption;
            Caption.Text = Captions[caption];
        }
    }

    private static Quaternion Facing(Vector3 from, Vector3 at)
    {
        var d = at - from;
        if (d.LengthSquared() < 1e-6f) return Quaternion.Identity;
        return EulerMath.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
