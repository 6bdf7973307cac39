/*
 * Checks that Engine.Recycle turns a used, hidden copy of a template back into a fresh one instead
 * of building another. Boot makes the host and a template with a lid, a hidden hinge, a Crate and
 * an Animator; PlayedCopy instantiates it and disturbs as much state as it can. The tests then
 * recycle that copy and look at three things: that the state matches the template, that no memory
 * is allocated, and that a copy whose shape has changed is refused. Boot's caller owns the host
 * and has to dispose it.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Engine;

public class RecycleTests
{
    /// <summary>Counts its hooks and carries a value that play changes and the template restores.</summary>
    private sealed class Crate : Behaviour
    {
        public int Health = 3;
        public SceneObject? Lid;
        public int FirstRuns, Enables, Disables, Recycles, Calls;

        protected override void OnFirstRun() => FirstRuns++;
        protected override void OnEnabled() => Enables++;
        protected override void OnDisabled() => Disables++;

        /// <summary>
        /// Plain fields such as Health are put back by the component itself, which reads them from
        /// the template's matching component. The cast relies on being handed a component of the
        /// same type.
        /// </summary>
        protected override void OnRecycled(Component template)
        {
            Recycles++;
            Health = ((Crate)template).Health;
        }

        public void Ring() => Calls++;
    }

    private sealed class Sticker : Component;

    private static (TestHost Host, SceneObject Template) Boot()
    {
        var host = new TestHost();
        host.LoadFixture(_ => { });
        var template = host.Engine.CreateTemplate("Crate");
        template.Tag = "Box";
        var lid = host.Engine.CreateObject("Lid", template);
        lid.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var hinge = host.Engine.CreateObject("Hinge", lid);
        // Hidden in the template so that a recycle has to restore a child's own active flag, not
        // just show the whole copy.
        hinge.SetActive(false);
        // A reference into the template's own tree; in a copy it must point at the copy's lid
        // instead.
        template.AddComponent<Crate>().Lid = lid;
        var animator = template.AddComponent<Animator>();
        animator.DefaultState = "idle";
        return (host, template);
    }

    /// <summary>A copy that has been played with: moved parts, new state, a pending call, then hidden.</summary>
    private static SceneObject PlayedCopy(TestHost host, SceneObject template)
    {
        var copy = host.Engine.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        // Lets the first run happen, so that a later second one can only come from recycling.
        host.Step();
        var crate = copy.GetComponent<Crate>()!;
        crate.Health = 0;
        // Due in one second, but just one more frame passes before the copy is hidden, so the call
        // is still waiting when the copy is recycled.
        crate.Invoke(crate.Ring, 1f);
        copy.GetComponent<Animator>()!.SetTrigger("die");
        var lid = copy.Transform.Find("Lid")!;
        lid.LocalPosition = new Vector3(2f, -1f, 0f);
        lid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        lid.Find("Hinge")!.Owner.SetActive(true);
        copy.Tag = "Broken";
        crate.Enabled = false;
        host.Step();
        copy.SetActive(false);
        return copy;
    }

    [Fact]
    public void A_recycled_copy_is_the_template_again_at_its_new_place_with_a_first_run_and_no_pending_calls()
    {
        var (host, template) = Boot();
        using var _ = host;
        var copy = PlayedCopy(host, template);
        var crate = copy.GetComponent<Crate>()!;
        // Taken before recycling, so the check below can demand exactly one more switch-on,
        // whatever the count was.
        int enables = crate.Enables;

        var at = new Vector3(-3f, 0f, 4f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Assert.True(host.Engine.Recycle(copy, template, at, turn));

        Assert.True(copy.ActiveInHierarchy);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(at, copy.Transform.Position);
        Assert.Equal(turn, copy.Transform.Rotation);
        Assert.Equal("Box", copy.Tag);
        var lid = copy.Transform.Find("Lid")!;
        Assert.Equal(new Vector3(0f, 1f, 0f), lid.LocalPosition);
        Assert.Equal(Quaternion.Identity, lid.LocalRotation);
        Assert.False(lid.Find("Hinge")!.Owner.ActiveSelf);
        Assert.Same(lid.Owner, crate.Lid);
        Assert.True(crate.Enabled);
        Assert.Equal(3, crate.Health);
        Assert.Equal(1, crate.Recycles);
        Assert.Equal(enables + 1, crate.Enables);
        var animator = copy.GetComponent<Animator>()!;
        Assert.Equal("idle", animator.CurrentState);
        Assert.Equal(0, animator.TriggerCount);

        // Two seconds is well past the one-second delay, so a Ring left over from the earlier life
        // would have run by now.
        host.StepSeconds(2f);
        // One first run from PlayedCopy and one after the recycle.
        Assert.Equal(2, crate.FirstRuns);
        Assert.Equal(0, crate.Calls);
        // The template itself is untouched.
        Assert.Equal(3, template.GetComponent<Crate>()!.Health);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Recycling_a_copy_makes_no_garbage()
    {
        var (host, template) = Boot();
        using var _ = host;
        var copy = PlayedCopy(host, template);
        // A full round before measuring, so that one-time allocations of a first recycle are not
        // counted.
        Assert.True(host.Engine.Recycle(copy, template, Vector3.Zero, Quaternion.Identity));
        host.Step();
        copy.SetActive(false);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool recycled = host.Engine.Recycle(copy, template, Vector3.One, Quaternion.Identity);
        // The counter covers this thread only and is read before the assertions, which may
        // allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(recycled);
        Assert.Equal(0, allocated);
    }

    public static TheoryData<string> Changes => new() { "component added", "component destroyed", "child added", "copy destroyed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_that_no_longer_has_the_template_s_shape_is_refused_and_left_as_it_is(string change)
    {
        var (host, template) = Boot();
        using var _ = host;
        var copy = PlayedCopy(host, template);
        // The first three cases change the copy's components or children, while the last destroys
        // the copy itself. Each starts from a copy that could otherwise be recycled.
        switch (change)
        {
            case "component added": copy.AddComponent<Sticker>(); break;
            case "component destroyed": host.Engine.Destroy(copy.GetComponent<Animator>()); break;
            case "child added": host.Engine.CreateObject("Extra", copy); break;
            case "copy destroyed": host.Engine.Destroy(copy); break;
        }
        // Destruction takes effect at the end of a frame, so without this step the destroyed
        // component or copy would still be there.
        host.Step();
        Assert.False(host.Engine.Recycle(copy, template, Vector3.One, Quaternion.Identity));
        Assert.False(copy.ActiveInHierarchy);
        // Health 0 was set in PlayedCopy; had OnRecycled run, it would be 3. A destroyed copy has
        // no crate to ask, hence the condition.
        if (copy.IsAlive()) Assert.Equal(0, copy.GetComponent<Crate>()!.Health);
    }
}
