using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A set of doors that swing to their open angles together. The level's main door opens by itself
/// from level 2 on; in level 1 it waits for the open button and creaks as it goes.
/// </summary>
public sealed class OpenRespectiveDoor : Behaviour
{
    public const float OpenSeconds = 1.5f;

    public static OpenRespectiveDoor? Instance;

    public SceneObject[] Doors = [];
    public Vector3[] DoorOpenPositions = [];
    public bool CanOpenDoor;
    public bool mainDoor;

    static OpenRespectiveDoor() => EngineHost.RegisterStaticReset(() => Instance = null);

    private static int SelectedLevel => GameManager.Instance!.SelectedLevel;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstRun()
    {
        if (SelectedLevel >= 2 && mainDoor) opendoors();
    }

    public void opendoors()
    {
        Log.Info("door open");
        int doors = Doors.Length;
        if (DoorOpenPositions.Length < doors)
        {
            Log.Warning($"Door set '{Name}' has {doors} doors but {DoorOpenPositions.Length} open angles; the doors without an angle stay shut.");
            doors = DoorOpenPositions.Length;
        }
        for (int i = 0; i < doors; i++)
        {
            if (Doors[i].IsAlive()) Doors[i].Transform.TweenRotation(DoorOpenPositions[i], OpenSeconds);
        }
        if (SelectedLevel == 1 && mainDoor) SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.openDoor);
    }
}
