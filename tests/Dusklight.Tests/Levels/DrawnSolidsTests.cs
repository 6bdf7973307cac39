using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Core;
using Xunit;

namespace Dusklight.Tests.Levels;

/// <summary>
/// In every level, each solid the player can walk into is drawn where it stands: no collider
/// without a shape, none reaching well past what is drawn of it (an invisible blocker).
/// </summary>
public class DrawnSolidsTests
{
    /// <summary>How far a solid may reach past its drawn shape (a picket run's box covers its gaps).</summary>
    private const float Slack = 0.3f;

    /// <summary>Only what stands in reach of a walking body counts.</summary>
    private const float ReachHeight = 2.2f;

    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= 10; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_solid_the_player_can_meet_is_drawn_where_it_stands(int level)
    {
        using var host = CoreTestKit.Story(level);
        host.Step(8);
        var colliders = new List<Collider>();
        var renderers = new List<MeshRenderer>();
        foreach (var root in host.Engine.Scenes.ActiveScene!.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            root.GetComponentsInChildren(colliders);
            root.GetComponentsInChildren(renderers);
        }
        var drawn = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if (r.Model is { } model)
                foreach (var part in model.Parts) drawn.Add(Box(part.LocalMatrix * r.WorldMatrix));
            else drawn.Add(Box(r.WorldMatrix));
        }
        var problems = new List<string>();
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger || c.Motion == ColliderMotion.Body) continue;
            // The world's edge stands inside the pine woods, out of sight on purpose.
            if (c.Owner.Name == "World Edge") continue;
            var (min, max) = c.Bounds;
            if (min.Y > ReachHeight) continue;
            max.Y = MathF.Min(max.Y, ReachHeight);
            // The ground under a solid does not draw it: what counts rises above its foot.
            float lift = MathF.Min(0.1f, (max.Y - min.Y) / 2f);
            var inner = (Min: min + new Vector3(0.02f, lift, 0.02f), Max: max - new Vector3(0.02f));
            var cover = (Min: new Vector3(float.MaxValue), Max: new Vector3(float.MinValue));
            foreach (var d in drawn)
            {
                if (d.Max.X < inner.Min.X || d.Min.X > inner.Max.X || d.Max.Y < inner.Min.Y || d.Min.Y > inner.Max.Y ||
                    d.Max.Z < inner.Min.Z || d.Min.Z > inner.Max.Z) continue;
                cover = (Vector3.Min(cover.Min, d.Min), Vector3.Max(cover.Max, d.Max));
            }
            string name = $"'{c.Owner.Name}' ({min} to {max})";
            if (cover.Min.X > cover.Max.X) { problems.Add($"{name} has nothing drawn"); continue; }
            var past = Vector3.Max(cover.Min - min, max - cover.Max);
            if (past.X > Slack || past.Z > Slack || cover.Min.Y - min.Y > Slack)
                problems.Add($"{name} reaches {past} past what is drawn ({cover.Min} to {cover.Max})");
        }
        Assert.True(problems.Count == 0, $"Level {level}:\n" + string.Join("\n", problems));
    }

    private static (Vector3 Min, Vector3 Max) Box(Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
