/*
 * Gives the HUD tests lookups by name and rectangle checks on a running TestHost. Any and Rect
 * build on TryAny, which walks the active scene's roots depth first through Search, hidden objects
 * included. TryAny answers null for a missing name where the other two throw.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Hud;

internal static class HudTestKit
{
    /// <summary>An object of the active scene by name, shown or not.</summary>
    public static SceneObject Any(this TestHost host, string name) =>
        TryAny(host, name) ?? throw new InvalidOperationException($"The scene has no object named '{name}'.");

    public static SceneObject? TryAny(this TestHost host, string name)
    {
        foreach (var root in host.Engine.Scenes.ActiveScene!.Roots)
        {
            var found = Search(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// A parent is tested before its children, so with duplicate names the first in that order
    /// wins.
    /// </summary>
    private static SceneObject? Search(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = Search(t.GetChild(i).Owner, name);
            if (found is not null) return found;
        }
        return null;
    }

    public static UiRect Rect(this TestHost host, string name)
    {
        var widget = host.Any(name).GetComponent<Widget>() ?? throw new InvalidOperationException($"'{name}' has no widget.");
        Assert.True(host.Ui.TryGetScreenRect(widget, out var rect), $"'{name}' is under no canvas.");
        return rect;
    }

    /// <summary>
    /// Strict comparisons let pieces touch: if a spans 0 to 10 and b starts at 10, 10 &lt; 10 is
    /// false.
    /// </summary>
    public static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
