namespace Dusklight.Game;

/// <summary>The mode chosen on the command line.</summary>
public enum LaunchMode { Story, Hit }

/// <summary>
/// Choices made on the command line that the game applies before its first scene: the story
/// level (1..10) and the mode. Null means "as the game would choose".
/// </summary>
public sealed record LaunchSettings(int? Level = null, LaunchMode? Mode = null)
{
    public static readonly LaunchSettings None = new();
}
