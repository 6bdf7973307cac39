/*
 * Checks that static mesh batches do not pile up when a scene is loaded again and again in a host
 * where nothing is drawn.
 */
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Desktop;

public class BatchLifetimeTests
{
    [Fact]
    public void Batches_of_unloaded_scenes_are_dropped_even_when_no_window_draws()
    {
        using var host = new TestHost(install: e => e.Scenes.Add("Street", b =>
        {
            var block = b.Create("Block");
            block.AddComponent<MeshCombiner>();
            for (int i = 0; i < 20; i++)
            {
                var o = b.Create("Brick " + i, block);
                var r = o.AddComponent<MeshRenderer>();
                r.IsStatic = true;
            }
        }));
        host.LoadScene("Street");
        int first = host.Engine.Rendering().StaticBatches.Count;
        Assert.True(first > 0);
        // If old batches were kept, 50 reloads would leave about 51 times the first count instead
        // of the same number.
        for (int i = 0; i < 50; i++) host.LoadScene("Street");
        Assert.Equal(first, host.Engine.Rendering().StaticBatches.Count);
    }
}
