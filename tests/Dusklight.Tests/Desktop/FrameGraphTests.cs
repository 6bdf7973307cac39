/*
 * Checks the frame graph inside a TestHost, without a window: its key toggles it, and recording a
 * frame between Begin and End allocates nothing.
 */
using Dusklight.App;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Desktop;

public class FrameGraphTests
{
    [Fact]
    public void Its_key_shows_and_hides_the_graph_even_while_an_ad_holds_the_input()
    {
        using var host = new TestHost();
        var graph = FrameGraph.Attach(host.Engine);
        Assert.False(graph.Shown);
        host.Press(FrameGraph.ToggleKey);
        host.Step();
        Assert.True(graph.Shown);
        host.Engine.Input.Blocked = true;
        host.Press(FrameGraph.ToggleKey);
        host.Step();
        Assert.False(graph.Shown);
    }

    [Fact]
    public void Recording_frames_makes_no_garbage()
    {
        using var host = new TestHost();
        var graph = FrameGraph.Attach(host.Engine);
        // Warm-up: one-time allocations, such as those of first calls, fall before the count
        // starts.
        for (int i = 0; i < 300; i++) { graph.Begin(); host.Step(); graph.End(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { graph.Begin(); host.Step(); graph.End(); }
        // Counts this thread only, and includes what host.Step allocates.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
