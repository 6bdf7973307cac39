/*
 * Plain data without behaviour: GameplayStartSequence takes the record at index lvlnumber, so
 * story level 1 is entry 0, and logs the lengths of Objects and HelpingArrows.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>One story level's record: which hand-placed objects of the gameplay scene belong to it.</summary>
public sealed class LevelSetting
{
    public float LevelTime;
    public SceneObject? PlayerPos;
    public bool isFindObjects;
    /// <summary>
    /// Empty rather than null by default, so the start log can read its length.
    /// </summary>
    public SceneObject[] Objects = [];
    public SceneObject[] EnvironemtnObjects = [];
    /// <summary>
    /// Starts as null despite its non-nullable type, so it must be assigned before use.
    /// </summary>
    public SceneObject wayPoint = null!;
    public SceneObject? OpenButton;
    public bool isJumpScars;
    public SceneObject[] JumpScars = [];
    public bool isFightActivate;
    public SceneObject[] FightObjects = [];
    public SceneObject[] FightObjectPosition = [];
    public bool isAllieyPresent;
    public SceneObject? AllieyPosition;
    public SceneObject[] HelpingArrows = [];
    public SceneObject[] HelpArrowsPosition = [];
    public Vector3[] HelpingArrowAnimatePositions = [];
}
