using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Dusklight.Tests.Physics;

namespace Dusklight.Tests.Enemies;

/// <summary>A small level: floor, game manager, in-level flow, clips, the player and what a test adds.</summary>
internal sealed class EnemyLevel
{
    public required TestHost Host { get; init; }
    public required UiManager Ui { get; init; }
    public required SceneObject Player { get; init; }
    public int Failed { get; set; }
    public int Completed { get; set; }

    public AudioClipsSource Clips => AudioClipsSource.Instance!;
    public FirstPersonController Controller => Player.GetComponent<FirstPersonController>()!;
    public PlayerHealth Health => Player.GetComponent<PlayerHealth>()!;
    public WeaponManager Weapons => Player.GetComponent<WeaponManager>()!;
    public Weapon Gun => Weapons.CurrentWeapon!;
}

internal static class EnemyKit
{
    public static TestHost Host(int level = 6, int mode = GameManager.StoryMode, IKeyValueStore? store = null) =>
        CoreTestKit.Host(level, mode, store);

    /// <summary>
    /// The player is the framework's rig at <paramref name="playerAt"/> facing +Z, floating (no gravity,
    /// so distances stay exact), with three weapon slots (hit mode draws slot 2).
    /// </summary>
    public static EnemyLevel Level(this TestHost host, Vector3 playerAt, Action<SceneBuilder, SceneObject>? more = null, int magazine = 10, int reserve = 20)
    {
        SceneObject? player = null;
        var ui = host.UiFixture(b =>
        {
            SceneKit.FillClips(b.Create("Audio Clips").AddComponent<AudioClipsSource>());
            b.Floor(40f);
            player = FirstPersonRig.Build(b.Engine, "FPS Player", playerAt);
            player.Tag = "Player";
            player.GetComponent<CharacterBody>()!.UseGravity = false;
            for (int i = 0; i < 3; i++) FirstPersonRig.AddWeapon(player, "Gun " + i, magazine, reserve).Automatic = false;
            more?.Invoke(b, player);
        });
        var level = new EnemyLevel { Host = host, Ui = ui, Player = player! };
        ui.OnLevelFailed.AddListener(() => level.Failed++);
        ui.OnLevelCompleted.AddListener(() => level.Completed++);
        return level;
    }

    /// <summary>A story zombie at <paramref name="at"/> facing the player at the origin, whose agent does not move it (so distances stay as placed).</summary>
    public static ZombieHandlerScript StoryZombie(SceneBuilder b, SceneObject player, Vector3 at, string name = "Zombie", float stop = 2f, bool moves = false)
    {
        var zombie = b.Create(name);
        zombie.Transform.Position = at;
        zombie.Transform.LookAt(new Vector3(player.Transform.Position.X, at.Y, player.Transform.Position.Z));
        var ui = b.Create(name + " HUD Part");
        var pause = b.Create(name + " Pause Button");
        EnemySceneContent.DressStoryZombie(b, zombie, player, ui, pause);
        var agent = zombie.GetComponent<NavAgent>()!;
        agent.StoppingDistance = stop;
        if (!moves) agent.Acceleration = 0f;
        return zombie.GetComponent<ZombieHandlerScript>()!;
    }

    /// <summary>A hit-mode enemy copied from the scene's template at <paramref name="at"/>, facing the origin.</summary>
    public static ZombieHandlerScript2 HitEnemy(SceneBuilder b, Vector3 at, float stop = 2f, bool moves = false)
    {
        var template = EnemySceneContent.BuildEnemyTemplate(b);
        var agent = template.GetComponent<NavAgent>()!;
        agent.StoppingDistance = stop;
        if (!moves) agent.Acceleration = 0f;
        var rotation = EulerMath.LookRotation(new Vector3(-at.X, 0f, -at.Z), Vector3.UnitY);
        return b.Engine.Instantiate(template, at, rotation).GetComponent<ZombieHandlerScript2>()!;
    }

    public static Animator AnimatorOf(Component c) => c.Owner.GetComponent<Animator>()!;
    public static NavAgent AgentOf(Component c) => c.Owner.GetComponent<NavAgent>()!;

    /// <summary>Turns the player to face a point (as a player aiming with the mouse would) and fires once.</summary>
    public static bool ShootAt(this EnemyLevel level, Vector3 point)
    {
        var t = level.Player.Transform;
        var flat = new Vector3(point.X - t.Position.X, 0f, point.Z - t.Position.Z);
        t.Rotation = EulerMath.LookRotation(flat, Vector3.UnitY);
        return level.Weapons.Fire();
    }

    /// <summary>Fires once straight up, at nothing.</summary>
    public static bool ShootSky(this EnemyLevel level)
    {
        var view = level.Controller.View!;
        var keep = view.LocalRotation;
        view.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        bool fired = level.Weapons.Fire();
        view.LocalRotation = keep;
        return fired;
    }
}
