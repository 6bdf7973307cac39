using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Points at the next object of the level's list; moves on, in list order, after each grab.</summary>
public sealed class DirectionArrow : Behaviour
{
    public static DirectionArrow? Instance;

    public Transform? target;
    public int totalObjects;
    public int currentObjectNumber;

    static DirectionArrow() => EngineHost.RegisterStaticReset(() => Instance = null);

    private static LevelSetting CurrentRecord =>
        GamePlayManager.instance!.MyLevelSetting[GameManager.Instance!.SelectedLevel - 1];

    protected override void OnCreated()
    {
        // A second arrow in the scene means the scene is wrong: neither is trusted to guide.
        Instance = Instance.IsAlive() ? null : this;
    }

    protected override void OnFirstRun()
    {
        var record = CurrentRecord;
        totalObjects = record.Objects.Length;
        target = record.Objects[currentObjectNumber].Transform;
    }

    protected override void OnFrame()
    {
        if (target.IsAlive()) Transform.LookAt(target.Position, Vector3.UnitY);
    }

    public void nextObject()
    {
        currentObjectNumber++;
        if (currentObjectNumber < totalObjects) target = CurrentRecord.Objects[currentObjectNumber].Transform;
    }
}
