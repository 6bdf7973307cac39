/*
 * Checks how a static batch divides its merged geometry among ground cells 12 m wide. Each test
 * describes a scene to Build, which loads it in a short-lived host, has one frame prepared so that
 * the merge happens, and hands back the batch. Slab supplies the pieces, and TopArea adds up the
 * upward faces over the chunks, so a gap or an overlap left by a cut shows as a wrong area.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Rendering;

/// <summary>Merged static geometry is cut by ground cells so each mesh has tight bounds.</summary>
public class BatchCellTests
{
    private static readonly Material Asphalt = Material.Create("Asphalt", new RenderColor(0.2f, 0.2f, 0.2f));

    /// <summary>
    /// Single throws unless exactly one batch came out, so a scene that makes none or two fails
    /// here. The chunks are read after the host is disposed.
    /// </summary>
    private static StaticBatch Build(Action<SceneBuilder> build)
    {
        var host = new TestHost();
        host.LoadFixture(build);
        var render = host.Engine.Rendering();
        render.PrepareFrame();
        var batch = render.StaticBatches.Single();
        host.Dispose();
        return batch;
    }

    private static MeshRenderer Slab(SceneBuilder b, MeshShape shape, Vector3 at, Vector3 size, Quaternion? turn = null)
    {
        var o = b.Create("Slab");
        o.Transform.Position = at;
        o.Transform.Rotation = turn ?? Quaternion.Identity;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>().Set(shape, Asphalt);
        r.IsStatic = true;
        return r;
    }

    /// <summary>Area of the upward-facing triangles of every chunk.</summary>
    private static float TopArea(StaticBatch batch)
    {
        float area = 0f;
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var m = batch.GetChunk(c);
            var idx = m.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 a = m.GetPosition(idx[t]), b = m.GetPosition(idx[t + 1]), d = m.GetPosition(idx[t + 2]);
                // The cross product points along the normal and is twice the triangle's area long.
                // Faces within about 8 degrees of straight up pass; a triangle without area does
                // not, as 0 is not above 0.
                var cross = Vector3.Cross(b - a, d - a);
                if (cross.Y > 0.99f * cross.Length()) area += cross.Length() * 0.5f;
            }
        }
        return area;
    }

    /// <summary>
    /// The last value is the number of chunks: eight cuts make nine of the road, and six strips
    /// each way make 36 of the lawn.
    /// </summary>
    public static TheoryData<string, MeshShape, Vector3, Vector3, int> LongSlabs => new()
    {
        // A road from x 0 to 100: cut at x 12, 24, ... 96; 10 m wide, so never across.
        { "a road", MeshShape.Box, new Vector3(50, 0, 0), new Vector3(100, 0.2f, 10), 9 },
        // A lawn from -30 to 30 both ways: six strips each way.
        { "a lawn", MeshShape.Plane, new Vector3(0, 0, 0), new Vector3(60, 1, 60), 36 },
        // 12.4 m long: one cut at x 12 would leave a 0.4 m sliver, so it stays whole.
        { "a slab a little longer than a cell", MeshShape.Box, new Vector3(6.2f, 0, 3), new Vector3(12.4f, 1, 2), 1 },
    };

    [Theory]
    [MemberData(nameof(LongSlabs))]
    public void Long_slabs_are_cut_at_the_cell_lines_without_gaps(string what, MeshShape shape, Vector3 at, Vector3 size, int chunks)
    {
        var batch = Build(b => Slab(b, shape, at, size));

        Assert.True(chunks == batch.ChunkCount, $"{what}: {batch.ChunkCount} chunks");
        Assert.Equal(1, batch.InstanceCount);
        Assert.Equal(size.X * size.Z, TopArea(batch), 1);
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var m = batch.GetChunk(c);
            // The upper limit of 12.5 leaves room for the 12.4 m slab that is kept whole; the
            // lower one catches slivers.
            Assert.InRange(m.BoundsMax.X - m.BoundsMin.X, 0.5f, StaticBatch.CellSize + 0.5f);
            Assert.InRange(m.BoundsMax.Z - m.BoundsMin.Z, 0.5f, StaticBatch.CellSize + 0.5f);
        }
        // Texture coordinates follow world positions (over the material's tiling), so the cuts leave no seam.
        var first = batch.GetChunk(0);
        for (int v = 0; v < first.VertexCount; v++)
        {
            var p = first.GetPosition(v);
            var uv = new Vector2(first.TexCoords[v * 2], first.TexCoords[v * 2 + 1]);
            if (first.GetNormal(v).Y > 0.99f) Assert.True(Vector2.Distance(new Vector2(p.X, p.Z) / Asphalt.TextureScale, uv) < 1e-4f, $"{uv} at {p}");
        }
    }

    /// <summary>
    /// At 45 degrees no edge runs along a cell line. The vertex count must be the box's own, which
    /// a cut would have raised.
    /// </summary>
    [Fact]
    public void A_slab_turned_off_the_grid_stays_whole()
    {
        var batch = Build(b => Slab(b, MeshShape.Box, Vector3.Zero, new Vector3(100, 0.2f, 10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)));

        Assert.Equal(1, batch.ChunkCount);
        Assert.Equal(PrimitiveGeometry.Get(MeshShape.Box).VertexCount, batch.VertexCount);
    }

    [Fact]
    public void A_slab_turned_a_quarter_turn_is_cut_along_its_new_length()
    {
        // The turn lays the 100 m along z, from 0 to 100, and the 10 m along x, from -2 to 8.
        // Lines from z 12 to 96 make nine chunks, and each still reaches x 8 because none is cut
        // at x 0.
        var batch = Build(b => Slab(b, MeshShape.Box, new Vector3(3, 0, 50), new Vector3(100, 0.2f, 10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)));

        Assert.Equal(9, batch.ChunkCount);
        Assert.Equal(1000f, TopArea(batch), 1);
        for (int c = 0; c < batch.ChunkCount; c++) Assert.InRange(batch.GetChunk(c).BoundsMax.X, 7.9f, 8.1f);
    }

    /// <summary>
    /// One renderer carries both boxes, yet each counts as an instance. A chunk holding the two
    /// would be 42 m wide, far over the limit of 2.1.
    /// </summary>
    [Fact]
    public void Parts_of_one_model_go_to_the_cells_they_stand_in()
    {
        var batch = Build(b =>
        {
            var o = b.Create("Row of sheds");
            var model = new MeshModel("Sheds")
                .Add(MeshShape.Box, Asphalt, new Vector3(0, 1, 0), new Vector3(2, 2, 2))
                .Add(MeshShape.Box, Asphalt, new Vector3(40, 1, 0), new Vector3(2, 2, 2));
            var r = o.AddComponent<MeshRenderer>();
            r.Model = model;
            r.Material = Asphalt;
            r.IsStatic = true;
        });

        Assert.Equal(2, batch.ChunkCount);
        Assert.Equal(2, batch.InstanceCount);
        Assert.All(Enumerable.Range(0, 2), c => Assert.True(batch.GetChunk(c).BoundsMax.X - batch.GetChunk(c).BoundsMin.X < 2.1f));
    }

    [Fact]
    public void In_a_cell_what_stands_tallest_is_drawn_first_and_the_ground_last()
    {
        // Made ground first, then a kerb and a wall standing on it.
        var batch = Build(b =>
        {
            Slab(b, MeshShape.Plane, new Vector3(6, 0, 6), new Vector3(10, 1, 10));
            Slab(b, MeshShape.Box, new Vector3(4, 0.1f, 6), new Vector3(8, 0.2f, 1));
            Slab(b, MeshShape.Box, new Vector3(6, 1.5f, 9), new Vector3(8, 3f, 0.3f));
        });

        Assert.Equal(1, batch.ChunkCount);
        var chunk = batch.GetChunk(0);
        // Vertices in drawing order: the wall's 24, the kerb's 24, the ground's 4 last.
        Assert.Equal(52, chunk.VertexCount);
        // The wall is 0.3 thick about z 9, so it lies between 8.85 and 9.15; the kerb, 1 wide
        // about z 6, lies between 5.5 and 6.5.
        for (int v = 0; v < 24; v++) Assert.InRange(chunk.GetPosition(v).Z, 8.8f, 9.2f);
        for (int v = 24; v < 48; v++) Assert.InRange(chunk.GetPosition(v).Z, 5.4f, 6.6f);
        for (int v = 48; v < 52; v++) Assert.Equal(0f, chunk.GetPosition(v).Y, 3);
        // Rounds the last index down to a multiple of four: 48 to 51 all give 48, so the last
        // triangle must be the ground's.
        Assert.Equal(48, chunk.Indices[^1] - chunk.Indices[^1] % 4);
    }
}
