using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Interaction;

/// <summary>The real gameplay scene of a story level, with handles on its player and outcome events.</summary>
internal sealed class StoryLevel : IDisposable
{
    private StoryLevel(TestHost host, int level)
    {
        Host = host;
        Level = level;
        // Counted from the scene's own outcome events.
        var ui = UiManager.Instance!;
        ui.OnLevelCompleted.AddListener(() => Completed++);
        ui.OnLevelFailed.AddListener(() => Failed++);
    }

    public TestHost Host { get; }
    public int Level { get; }
    public int Completed;
    public int Failed;

    public static StoryLevel Start(int level)
    {
        var host = CoreTestKit.Host(level, GameManager.StoryMode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        var s = new StoryLevel(host, level);
        // The first frame shows the story content; the arrow inside it starts in the second.
        host.Step(2);
        return s;
    }

    public PlayerManager Player => PlayerManager.instance!;
    public LevelSetting Record => GamePlayManager.instance!.MyLevelSetting[Level - 1];
    public SceneObject OpenButton => Record.OpenButton!;
    public CharacterBody Body => Player.Owner.GetComponent<CharacterBody>()!;
    public AudioSource Effects => SoundManager.Instance!.EffectsSource;
    public AudioClipsSource Clips => AudioClipsSource.Instance!;
    public SceneObject FireButton => UiManager.Instance!.fireButton!;

    public void Grab(int index) => Player.GrabButtonPressed(Record.Objects[index]);

    public void GrabAll()
    {
        for (int i = 0; i < Record.Objects.Length; i++)
        {
            Grab(i);
            Host.Step();
        }
    }

    /// <summary>Puts the player's body at <paramref name="position"/> and lets physics see it.</summary>
    public void PutPlayerAt(Vector3 position)
    {
        Body.Teleport(position, Quaternion.Identity);
        Host.Step(2);
    }

    /// <summary>A trigger volume made at run time, away from the level's own.</summary>
    public SceneObject Volume(string tag, Vector3 position)
    {
        var obj = Host.Engine.CreateObject("Test Volume " + tag);
        obj.Tag = tag;
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f);
        box.IsTrigger = true;
        return obj;
    }

    public void Dispose() => Host.Dispose();
}

internal static class InteractionTestKit
{
    /// <summary>A host with physics, the game installed and a scene holding a game manager and a clip catalogue.</summary>
    public static TestHost Props(int level, int mode, Action<SceneBuilder> build)
    {
        var host = CoreTestKit.Host(level, mode);
        PhysicsWorld.Install(host.Engine);
        host.LoadFixture(b =>
        {
            b.Create("GameManager").AddComponent<GameManager>();
            SceneKit.FillClips(b.Create("Clips").AddComponent<AudioClipsSource>());
            build(b);
        });
        return host;
    }

    public static AudioSource Effects => SoundManager.Instance!.EffectsSource;
}
