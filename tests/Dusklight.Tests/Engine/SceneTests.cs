/*
 * Covers scene loading, templates and lookup by name. BootWithScenes registers four small scenes,
 * and the tests ask for a load, step the host and see which objects survived. The template test
 * fills a Marker with different kinds of reference and checks which of them are redirected in a
 * copy. Marker also counts destroyed instances in a static field, which outlives a test and so
 * must be set to zero before it is used.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Engine;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        public static int Destroyed;
        public int Value;
        public SceneObject? Buddy;
        public Marker? Self;
        /// <summary>
        /// An array and a list beside the single references, because a copy needs its own
        /// containers as well as redirected elements.
        /// </summary>
        public SceneObject[] Parts = [];
        public List<Transform> Points = [];
        protected override void OnDestroyed() => Destroyed++;
    }

    private static TestHost BootWithScenes()
    {
        // The order of adding sets the index: Zero is 0 and Three is 3, which the background test
        // relies on.
        return new TestHost(install: e =>
        {
            e.Scenes.Add("Zero", b => b.Create("In Zero").AddComponent<Marker>());
            e.Scenes.Add("One", b => b.Create("In One").AddComponent<Marker>());
            e.Scenes.Add("Two", b => b.Create("In Two"));
            e.Scenes.Add("Three", b => b.Create("In Three"));
        });
    }

    [Fact]
    public void Loading_by_name_replaces_the_scene_at_the_end_of_the_frame_and_keeps_survivors()
    {
        using var host = BootWithScenes();
        host.LoadScene("Zero");
        var keeper = host.Engine.CreateObject("Keeper");
        keeper.KeepAcrossScenes();
        var zeroObj = host.Find("In Zero");
        // Set to zero only after Zero is loaded, so that markers destroyed earlier are not
        // counted.
        Marker.Destroyed = 0;

        host.Engine.Scenes.LoadScene("One");
        // LoadScene is only a request; the old scene stays active until the step ends.
        Assert.Equal("Zero", host.Engine.Scenes.ActiveScene!.Name);
        host.Step();
        Assert.Equal("One", host.Engine.Scenes.ActiveScene!.Name);
        Assert.False(zeroObj.IsAlive());
        // Just the marker from Zero: the one in One belongs to the scene that has come in.
        Assert.Equal(1, Marker.Destroyed);
        Assert.True(keeper.IsAlive());
        Assert.Same(keeper, host.Engine.Find("Keeper"));
        Assert.NotNull(host.Engine.Find("In One"));
    }

    [Fact]
    public void Loading_in_the_background_reports_progress_then_activates()
    {
        using var host = BootWithScenes();
        host.LoadScene("Zero");
        var op = host.Engine.Scenes.LoadSceneInBackground(3);
        var seen = new List<float>();
        while (!op.IsDone)
        {
            host.Step();
            seen.Add(op.Progress);
            // Ends the loop with a failure if the load never finishes.
            Assert.True(seen.Count < 20);
        }
        Assert.Equal("Three", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(1f, seen[^1]);
        // Progress stops at 0.9 until the scene is activated; 1 appears only in the last sample,
        // together with IsDone.
        Assert.All(seen[..^1], p => Assert.InRange(p, 0f, 0.9f));
        Assert.Contains(0.9f, seen);
        Assert.True(seen.Count >= 3);
    }

    [Fact]
    public void Unknown_scenes_are_an_error_in_the_log_and_nothing_changes()
    {
        using var host = BootWithScenes();
        host.LoadScene("Zero");
        host.Engine.Scenes.LoadScene("Nowhere");
        // With four scenes the valid indexes are 0 to 3, so 42 is refused just as the unknown name
        // is.
        host.Engine.Scenes.LoadScene(42);
        host.Step();
        Assert.Equal("Zero", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Contains("Scene 'Nowhere' is not in the build list.", host.Messages);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_components_and_internal_references()
    {
        using var host = new TestHost();
        host.LoadFixture(_ => { });
        var outside = host.Engine.CreateObject("Outside");
        var template = host.Engine.CreateTemplate("Enemy");
        var head = host.Engine.CreateObject("Head", template);
        var m = template.AddComponent<Marker>();
        m.Value = 7;
        m.Buddy = head;
        m.Self = m;
        // One object inside the template and one outside it, to show that a copy redirects the
        // first and keeps the second.
        m.Parts = [head, outside];
        m.Points = [head.Transform];
        template.Tag = "Enemy";
        template.Layer = 13;
        Assert.False(template.ActiveInHierarchy);

        var copy = host.Engine.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var cm = copy.GetComponent<Marker>()!;
        Assert.NotSame(m, cm);
        Assert.Equal(7, cm.Value);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(13, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var copiedHead = copy.Transform.Find("Head")!.Owner;
        // References into the template's tree become references into the copy's tree, so the copy
        // never acts on the template's head.
        Assert.Same(copiedHead, cm.Buddy);
        Assert.Same(cm, cm.Self);
        Assert.Same(copiedHead, cm.Parts[0]);
        Assert.Same(outside, cm.Parts[1]);
        // A shared array would let a change in one copy reach the template and the other copies.
        Assert.NotSame(m.Parts, cm.Parts);
        Assert.Same(copiedHead.Transform, cm.Points[0]);
        Assert.NotSame(m.Points, cm.Points);
        // Redirecting was done on the copy; the template still points at its own head.
        Assert.Same(head, m.Buddy);

        host.Step();
        Assert.True(cm.IsActiveAndEnabled);
    }

    [Fact]
    public void Find_sees_only_shown_objects()
    {
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            var p = b.Create("Parent");
            b.Create("FPS Player", p);
        });
        Assert.NotNull(host.Engine.Find("FPS Player"));
        host.Find("Parent").SetActive(false);
        // The child's own flag is still on. Find goes by the state in the hierarchy, so hiding the
        // parent is enough.
        Assert.Null(host.Engine.Find("FPS Player"));
    }
}
