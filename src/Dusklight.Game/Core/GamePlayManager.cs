using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Applies the chosen level's record to the gameplay scene: shows that level's objects, scenery,
/// path and helping arrows, places the companion and the fight, and runs level 1's cut scene. The
/// ice-cream man shows in his ghost form until the ghost turns into him (<see cref="SwitchGhostToNormal"/>).
/// </summary>
public sealed class GamePlayManager : Behaviour
{
    public static GamePlayManager? instance;

    public LevelSetting[] MyLevelSetting = [];
    public SceneObject? Alliey;
    public SceneObject? cutScene;
    public SceneObject? minimap;
    public SceneObject? controls;
    public SceneObject? Player;
    public SceneObject? TimerObject;
    public SceneObject? icecreamMan;
    public SceneObject? icecreamManGhost;
    public int lvlnumber;

    static GamePlayManager() => EngineHost.RegisterStaticReset(() => instance = null);

    /// <summary>True once the first run has fixed <see cref="lvlnumber"/>; the level may be applied from then on.</summary>
    public bool IsReady { get; private set; }

    private static int SelectedLevel => GameManager.Instance!.SelectedLevel;

    protected override void OnCreated()
    {
        TweenManager.Init(Engine);
        if (!instance.IsAlive()) instance = this;
        else Owner.KeepAcrossScenes();
    }

    protected override void OnFirstRun()
    {
        lvlnumber = SelectedLevel - 1;
        if (SelectedLevel == 1) minimap?.SetActive(false);
        IsReady = true;
    }

    public void StartLevelSettings()
    {
        var r = MyLevelSetting[lvlnumber];
        if (SelectedLevel == 1)
        {
            cutScene?.SetActive(true);
            Invoke(FirstCutScene, 10f);
        }
        // One form of the ice-cream man at a time: while his ghost stands, the ghost turns into him.
        if (!IsGhostStanding) icecreamMan?.SetActive(true);
        r.wayPoint.SetActive(true);
        for (int i = 0; i < r.HelpingArrows.Length; i++)
        {
            var arrow = r.HelpingArrows[i];
            var script = arrow.GetComponent<ArrowMomentScript>();
            if (script is not null) script.Position = r.HelpingArrowAnimatePositions[i];
            arrow.SetActive(true);
        }
        foreach (var o in r.Objects) o.SetActive(true);
        foreach (var o in r.EnvironemtnObjects) o.SetActive(true);
        if (r.isAllieyPresent && Alliey is not null && r.AllieyPosition is not null)
        {
            Alliey.Transform.Position = r.AllieyPosition.Transform.Position;
            Alliey.Transform.Rotation = r.AllieyPosition.Transform.Rotation;
            Alliey.SetActive(true);
        }
        if (r.isFightActivate)
        {
            for (int k = 0; k < r.FightObjects.Length; k++)
            {
                var fight = r.FightObjects[k];
                var marker = r.FightObjectPosition[k].Transform;
                fight.SetActive(true);
                fight.Transform.LocalPosition = marker.LocalPosition;
                fight.Transform.LocalRotation = marker.LocalRotation;
            }
        }
    }

    private bool IsGhostStanding => icecreamManGhost.IsAlive() && icecreamManGhost.ActiveSelf;

    public void FirstCutScene()
    {
        minimap?.SetActive(true);
        cutScene?.SetActive(false);
        controls?.SetActive(false);
    }

    public void SwitchGhostToNormal()
    {
        if (icecreamMan is null || icecreamManGhost is null) return;
        icecreamMan.Transform.Position = icecreamManGhost.Transform.Position;
        icecreamMan.Transform.Rotation = icecreamManGhost.Transform.Rotation;
        icecreamManGhost.SetActive(false);
        icecreamMan.SetActive(true);
    }
}
