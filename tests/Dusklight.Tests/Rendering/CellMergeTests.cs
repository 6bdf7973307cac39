/*
 * Checks that merging only the changed ground cells of a static batch leaves the same geometry as
 * merging all of it. The plain Street builds a small level and prepares a frame, so its tests
 * start from merged batches; a test then changes something and calls Frame, which steps the engine
 * and merges what is due. Looks copies the chunks out by cell, and AssertSameAsWholeMerge compares
 * that copy with the outcome of a forced whole merge. Other tests read chunk stamps, versions and
 * LastMergedCells to see how far the work spread, and one has a town merged in slices while it
 * loads.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Rendering;

/// <summary>
/// A static member hidden, shown, destroyed or added mid-level merges again only the ground cells it stands
/// in, and the result is what merging the whole batch again would give.
/// </summary>
public class CellMergeTests
{
    private static readonly Material Stone = Material.Create("Stone", new RenderColor(0.5f, 0.5f, 0.5f));
    private static readonly Material Wood = Material.Create("Wood", new RenderColor(0.4f, 0.3f, 0.2f), ProceduralTexture.Noise);
    private static readonly Material Paving = Material.Create("Paving", new RenderColor(0.3f, 0.3f, 0.32f), ProceduralTexture.Asphalt);
    private static readonly Material Glass = Material.Create("Glass", new RenderColor(0.6f, 0.8f, 1f, 0.4f));

    // Cell (3, 3), off the lawn: filled with balls up to what one chunk holds.
    private static readonly Vector3 FullCell = new(40f, 0.5f, 40f);

    /// <summary>A lit lawn under a steady lamp with props over several cells, a combined fence, a van shown later and a full cell.</summary>
    private sealed class Street : IDisposable
    {
        public readonly TestHost Host;
        /// <summary>
        /// Build fills these in, so with the named constructor they stay null, and Fence empty,
        /// until the scene of that name is built.
        /// </summary>
        public MeshRenderer Shed = null!, Kiosk = null!, Sheds = null!, Pane = null!;
        public SceneObject Van = null!;
        public MeshCombiner Combiner = null!;
        public readonly List<MeshRenderer> Fence = [];

        /// <summary>
        /// Prepares a frame at once, so the first merge, which takes in everything, is over before
        /// a test makes its change and counts merged cells.
        /// </summary>
        public Street()
        {
            Host = new TestHost();
            Host.LoadFixture(Build);
            Render.PrepareFrame();
        }

        /// <summary>The street as a scene of its own, with rows of posts over fifty more cells, to be loaded in the background after a bare one.</summary>
        public Street(string name)
        {
            Host = new TestHost(install: e =>
            {
                e.Scenes.Add("Start", b => b.Create("In Start"));
                e.Scenes.Add(name, b =>
                {
                    Build(b);
                    // Forty posts to a row, 3 m apart: post 41 stands at x -57, z -63. They all
                    // lie at z -60 or beyond, clear of the rest of the street.
                    for (int i = 0; i < 800; i++)
                        Prop(b, "Row post", MeshShape.Box, Wood, new Vector3(-60f + i % 40 * 3f, 0.5f, -60f - i / 40 * 3f), new Vector3(0.2f, 1f, 0.2f));
                });
            });
            Host.LoadScene("Start");
            // Its merging step joins the loads from here on, as the window's does.
            _ = Render;
        }

        /// <summary>
        /// Cells are 12 m wide and counted from the origin: the shed at (3, 2) is in cell (0, 0),
        /// and the two parts of Sheds are in (-1, -2) and (1, -2). The lamp, 4.5 m up with a range
        /// of 10, reaches the ground about 8.9 m around it, so some cells of the lawn are lit and
        /// others are not.
        /// </summary>
        private void Build(SceneBuilder b)
        {
            Prop(b, "Lawn", MeshShape.Plane, Paving, Vector3.Zero, new Vector3(48f, 1f, 48f));
            var lamp = b.Create("Lamp");
            lamp.Transform.Position = new Vector3(2f, 4.5f, 3f);
            var l = lamp.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Color = new RenderColor(1f, 0.78f, 0.46f);
            l.Intensity = 3.2f;
            l.Range = 10f;
            l.IsStatic = true;

            Shed = Prop(b, "Shed", MeshShape.Box, Wood, new Vector3(3f, 1f, 2f), new Vector3(2f, 2f, 3f));
            Kiosk = Prop(b, "Kiosk", MeshShape.Cylinder, Stone, new Vector3(-15f, 1.5f, 5f), new Vector3(2f, 3f, 2f));
            Prop(b, "Kerb", MeshShape.Box, Stone, new Vector3(0f, 0.1f, -6f), new Vector3(40f, 0.2f, 0.5f));
            // Two equal posts in one cell: the order of members decides between them.
            Prop(b, "Post", MeshShape.Box, Stone, new Vector3(5f, 1f, 5f), new Vector3(0.2f, 2f, 0.2f));
            Prop(b, "Post", MeshShape.Box, Wood, new Vector3(6f, 1f, 5f), new Vector3(0.2f, 2f, 0.2f));
            var sheds = b.Create("Sheds");
            Sheds = sheds.AddComponent<MeshRenderer>();
            Sheds.Model = new MeshModel("Sheds")
                .Add(MeshShape.Box, Wood, new Vector3(-2f, 1f, -14f), new Vector3(2f, 2f, 2f))
                .Add(MeshShape.Box, Stone, new Vector3(14f, 1f, -14f), new Vector3(2f, 2f, 2f));
            Sheds.Material = Stone;
            Sheds.IsStatic = true;
            Pane = Prop(b, "Pane", MeshShape.Box, Glass, new Vector3(-15f, 1f, -15f), new Vector3(2f, 2f, 0.1f));

            var fence = b.Create("Fence");
            Combiner = fence.AddComponent<MeshCombiner>();
            // The rails are not static themselves; the combiner on their parent gathers them into
            // a batch of its own. Their middles are at x -20, -12, -4 and 4, so the first is alone
            // in its cell.
            for (int i = 0; i < 4; i++) Fence.Add(Prop(b, "Rail " + i, MeshShape.Box, Wood, new Vector3(-20f + i * 8f, 0.5f, 20f), new Vector3(8f, 1f, 0.1f), fence, isStatic: false));

            Van = b.Create("Van");
            Prop(b, "Van body", MeshShape.Box, Stone, new Vector3(1f, 1f, 8f), new Vector3(4f, 2f, 2f), Van);
            // Hidden once its body is made, so the first merge leaves the van out and a later step
            // can show it.
            Van.SetActive(false);

            // Whole division: as many balls as fit, with less room left than one more needs, so a
            // single extra sphere overflows the chunk.
            int balls = MeshData.MaxVertices / PrimitiveGeometry.Get(MeshShape.Sphere).VertexCount;
            // Spreads the rows over 7 m whatever their number. The centres run from x 36.5 to
            // 44.25 and from z 36.5 to below 43.5, inside the cell's 36 to 48.
            float row = 7f / (balls / 32 + 1);
            for (int i = 0; i < balls; i++)
                Prop(b, "Ball", MeshShape.Sphere, Stone, FullCell + new Vector3(i % 32 * 0.25f - 3.5f, 0f, i / 32 * row - 3.5f), new Vector3(0.3f));
        }

        public RenderService Render => Host.Engine.Rendering();
        /// <summary>
        /// Looked up afresh at each use, and Single throws unless exactly one batch fits. A test
        /// that follows one batch through a change keeps it in a local.
        /// </summary>
        public StaticBatch Town => Render.StaticBatches.Single(b => b.Combiner is null && b.BakesLights);
        public StaticBatch Fenced => Render.StaticBatches.Single(b => b.Combiner == Combiner);
        public StaticBatch Panes => Render.StaticBatches.Single(b => b.Material == Glass);

        /// <summary>A static box made mid-level, as a game script spawns one.</summary>
        public MeshRenderer Add(string name, Vector3 at, Vector3 size, MeshShape shape = MeshShape.Box)
        {
            var o = Host.Engine.CreateObject(name);
            // Inactive until place, size, shape and material are set, so it joins the level
            // finished and not first as a bare object at the origin.
            o.SetActive(false);
            o.Transform.Position = at;
            o.Transform.LocalScale = size;
            var r = o.AddComponent<MeshRenderer>().Set(shape, Stone);
            r.IsStatic = true;
            o.SetActive(true);
            return r;
        }

        /// <summary>
        /// The engine steps first so that the change has gone through it; PrepareFrame then merges
        /// what the change left dirty.
        /// </summary>
        public void Frame()
        {
            Host.Step();
            Render.PrepareFrame();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Sets the local position, which is the world position too, because the parents used here, the
    /// fence and the van, stay at the origin.
    /// </summary>
    private static MeshRenderer Prop(SceneBuilder b, string name, MeshShape shape, Material material, Vector3 at, Vector3 size, SceneObject? parent = null, bool isStatic = true)
    {
        var o = b.Create(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>().Set(shape, material);
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>
    /// Copies of a chunk's data, since a later merge may reuse the chunk. Record equality would
    /// compare the arrays by reference, so the check goes through them one by one.
    /// </summary>
    private sealed record ChunkLook(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices, byte[] Colors, float[] Surface, float[] BakedLight, Vector3 Min, Vector3 Max);

    /// <summary>Each cell's chunks that hold anything, in index order.</summary>
    private static Dictionary<(int X, int Z), List<ChunkLook>> Looks(StaticBatch batch)
    {
        var cells = new Dictionary<(int, int), List<ChunkLook>>();
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var m = batch.GetChunk(c);
            // A cell that shrank can leave an empty chunk behind, which a whole merge need not
            // have. Skipping it keeps the two comparable.
            if (m.VertexCount == 0) continue;
            var cell = batch.GetChunkCell(c);
            // Chunks join their cell's list by rising index, so a cell's first, second and later
            // chunks can be paired even where their indexes in the batch differ.
            if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = [];
            // No colours read white and no glow or pattern zero: a reused chunk keeps the room it had for them.
            var colors = m.HasColors ? m.Colors.ToArray() : Enumerable.Repeat((byte)255, m.VertexCount * 4).ToArray();
            var surface = m.HasSurface ? m.Surface.ToArray() : new float[m.VertexCount * 4];
            list.Add(new ChunkLook(m.Positions.ToArray(), m.Normals.ToArray(), m.TexCoords.ToArray(), m.Indices.ToArray(),
                colors, surface, m.BakedLight.ToArray(), m.BoundsMin, m.BoundsMax));
        }
        return cells;
    }

    /// <summary>Merges every batch whole again and checks each cell's chunks came out as the cell by cell merge left them.</summary>
    private static void AssertSameAsWholeMerge(Street s, string step)
    {
        var batches = s.Render.StaticBatches.ToList();
        // ToList takes the copies now. Left lazy, the query would run after the second merge and
        // compare the whole merge with itself.
        var cellByCell = batches.Select(Looks).ToList();
        var counts = batches.Select(b => (b.InstanceCount, b.VertexCount)).ToList();
        s.Render.MergeAllAgain();
        s.Render.PrepareFrame();
        // The same batches in the same order, so index i stands for one batch before and after.
        Assert.Equal(batches, s.Render.StaticBatches);
        for (int i = 0; i < batches.Count; i++)
        {
            var whole = Looks(batches[i]);
            Assert.True(counts[i] == (batches[i].InstanceCount, batches[i].VertexCount), $"{step}: batch {i} counts {counts[i]}, whole {(batches[i].InstanceCount, batches[i].VertexCount)}");
            // Sorted, because the cells were met in chunk order, and that differs once a cell has
            // taken a chunk at the end.
            Assert.True(whole.Keys.Order().SequenceEqual(cellByCell[i].Keys.Order()), $"{step}: batch {i} holds other cells");
            foreach (var (cell, chunks) in whole)
            {
                var mine = cellByCell[i][cell];
                Assert.True(chunks.Count == mine.Count, $"{step}: cell {cell} has {mine.Count} chunks, whole {chunks.Count}");
                for (int c = 0; c < chunks.Count; c++)
                {
                    var (a, b) = (mine[c], chunks[c]);
                    string where = $"{step}: cell {cell} chunk {c}";
                    // Compared without any tolerance, so even members merged in another order
                    // within the cell would fail.
                    Assert.True(a.Positions.SequenceEqual(b.Positions), where + " positions");
                    Assert.True(a.Normals.SequenceEqual(b.Normals), where + " normals");
                    Assert.True(a.TexCoords.SequenceEqual(b.TexCoords), where + " texture coordinates");
                    Assert.True(a.Indices.SequenceEqual(b.Indices), where + " indices");
                    Assert.True(a.Colors.SequenceEqual(b.Colors), where + " colours");
                    Assert.True(a.Surface.SequenceEqual(b.Surface), where + " glow and patterns");
                    Assert.True(a.BakedLight.SequenceEqual(b.BakedLight), where + " baked light");
                    Assert.Equal(b.Min, a.Min);
                    Assert.Equal(b.Max, a.Max);
                }
            }
        }
    }

    [Fact]
    public void Members_hidden_shown_destroyed_and_added_mid_level_merge_as_a_whole_merge_would()
    {
        using var s = new Street();
        // Makes sure the lamp did bake into the town; otherwise the comparison of baked light
        // would have nothing to compare.
        Assert.Contains(Enumerable.Range(0, s.Town.ChunkCount), c => s.Town.GetChunk(c).HasBakedLight);

        // The steps run in this order on one street and lean on each other: the extra ball is
        // added before it is hidden, and rail 1 is put back after rails 1 and 2 were taken out.
        // The check after each step merges everything whole, so the next one starts from that
        // state.
        var steps = new (string What, Action Do)[]
        {
            ("the shed hidden", () => s.Shed.Owner.SetActive(false)),
            ("the van shown", () => s.Van.SetActive(true)),
            ("the kiosk destroyed", () => s.Host.Engine.Destroy(s.Kiosk.Owner)),
            ("a crate added in a cell of its own", () => s.Add("Crate", new Vector3(-40f, 0.5f, -40f), Vector3.One)),
            ("a ball added to the full cell", () => s.Add("Extra ball", FullCell, new Vector3(0.3f), MeshShape.Sphere)),
            ("two rails taken out by id", () =>
            {
                s.Combiner.RemoveInstance(s.Fence[1].InstanceId);
                s.Combiner.RemoveInstance(s.Fence[2].InstanceId);
            }),
            ("a rail put back", () => s.Combiner.RestoreInstance(s.Fence[1].InstanceId)),
            ("the model of two sheds hidden", () => s.Sheds.Owner.SetActive(false)),
            ("the shed shown again", () => s.Shed.Owner.SetActive(true)),
            ("the extra ball hidden", () => s.Host.Find("Extra ball").SetActive(false)),
            ("the pane hidden", () => s.Pane.Owner.SetActive(false)),
            ("the sheds shown again and the van hidden", () =>
            {
                s.Sheds.Owner.SetActive(true);
                s.Van.SetActive(false);
            }),
        };
        foreach (var (what, act) in steps)
        {
            act();
            s.Frame();
            AssertSameAsWholeMerge(s, what);
        }
    }

    [Fact]
    public void A_cell_that_outgrows_its_chunk_takes_one_at_the_end_and_leaves_it_empty_when_it_shrinks()
    {
        using var s = new Street();
        var town = s.Town;
        // Chunks are numbered from 0, so the old count is also the index of the chunk about to be
        // added.
        int before = town.ChunkCount;

        var ball = s.Add("Extra ball", FullCell, new Vector3(0.3f), MeshShape.Sphere);
        s.Frame();

        Assert.Equal(before + 1, town.ChunkCount);
        Assert.Equal((3, 3), town.GetChunkCell(before));
        Assert.True(town.GetChunk(before).VertexCount > 0);

        ball.Owner.SetActive(false);
        s.Frame();

        // The emptied chunk keeps its place, so the count does not fall. The closing check passes
        // over it because it has no vertices.
        Assert.Equal(before + 1, town.ChunkCount);
        Assert.Equal(0, town.GetChunk(before).VertexCount);
        AssertSameAsWholeMerge(s, "the extra ball hidden");
    }

    public static TheoryData<string> Changes => ["hidden", "destroyed", "added beside it", "shown again"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_one_cell_leaves_the_other_cells_and_batches_alone(string change)
    {
        using var s = new Street();
        // To be shown again the shed must first be hidden, and that merged, before the stamps are
        // taken; otherwise the hiding and the showing would fall into one merge.
        if (change == "shown again")
        {
            s.Shed.Owner.SetActive(false);
            s.Frame();
        }
        var town = s.Town;
        // A chunk gets a new stamp when it is merged, so stamps kept from before tell which chunks
        // were made again.
        var stamps = Enumerable.Range(0, town.ChunkCount).Select(town.GetChunkStamp).ToArray();
        var versions = s.Render.StaticBatches.ToDictionary(b => b, b => b.Version);

        switch (change)
        {
            case "hidden": s.Shed.Owner.SetActive(false); break;
            case "destroyed": s.Host.Engine.Destroy(s.Shed.Owner); break;
            case "added beside it": s.Add("Crate", new Vector3(4f, 0.5f, 4f), Vector3.One); break;
            case "shown again": s.Shed.Owner.SetActive(true); break;
        }
        s.Frame();

        // The shed stands in cell (0, 0), where the lamp's light is cut finely into the lawn.
        Assert.Equal(1, town.LastMergedCells);
        for (int c = 0; c < stamps.Length; c++)
        {
            bool mine = town.GetChunkCell(c) == (0, 0);
            // Checks both ways at once: a chunk of cell (0, 0) must have a new stamp (true !=
            // false), and a chunk of another cell its old one (false != true).
            Assert.True(mine != (town.GetChunkStamp(c) == stamps[c]), $"chunk {c} of cell {town.GetChunkCell(c)}");
        }
        Assert.Equal(stamps.Length, town.ChunkCount);
        foreach (var (b, version) in versions)
            if (b != town) Assert.True(version == b.Version, $"{b.Material} merged again");
        Assert.True(town.Version > versions[town]);
    }

    /// <summary>
    /// Rail 0 is centred on x -20, between the lines at -24 and -12, with no other rail in its
    /// cell. One cell and one chunk change and three of the four rails remain. The lawn lies under
    /// that cell too, but it belongs to the town's batch, whose version must stay.
    /// </summary>
    [Fact]
    public void Taking_a_rail_out_by_id_merges_only_the_fence_cell_it_stands_in()
    {
        using var s = new Street();
        var fence = s.Fenced;
        var stamps = Enumerable.Range(0, fence.ChunkCount).Select(fence.GetChunkStamp).ToArray();
        int townVersion = s.Town.Version;

        s.Combiner.RemoveInstance(s.Fence[0].InstanceId);
        s.Frame();

        Assert.Equal(townVersion, s.Town.Version);
        Assert.Equal(1, fence.LastMergedCells);
        Assert.Equal(1, Enumerable.Range(0, fence.ChunkCount).Count(c => fence.GetChunkStamp(c) != stamps[c]));
        Assert.Equal(3, fence.InstanceCount);
    }

    /// <summary>
    /// Both changes fall between two merges. Equal counts show the shed is neither lost nor held
    /// twice, and the comparison shows its geometry is right.
    /// </summary>
    [Fact]
    public void A_member_hidden_and_shown_again_before_the_next_merge_is_merged_once()
    {
        using var s = new Street();
        int vertices = s.Town.VertexCount, instances = s.Town.InstanceCount;

        s.Shed.Owner.SetActive(false);
        s.Shed.Owner.SetActive(true);
        s.Frame();

        Assert.Equal(instances, s.Town.InstanceCount);
        Assert.Equal(vertices, s.Town.VertexCount);
        AssertSameAsWholeMerge(s, "the shed hidden and shown");
    }

    [Fact]
    public void A_town_loading_in_the_background_is_merged_a_part_a_slice_as_a_whole_merge_would()
    {
        using var s = new Street("Town");
        // Time moves 4 ms a read and not with the machine, so slices end at the same points in
        // each run: three reads make 12 ms, over the 10 ms allowed.
        double now = 0;
        // Every third read of the clock ends the slice: the town's batch cannot be merged in one.
        s.Host.Engine.Scenes.LoadClock = () => now += 0.004;
        s.Host.Engine.Scenes.LoadSliceSeconds = 0.010;
        s.Host.Engine.Scenes.BackgroundLoadFrames = 1;
        s.Render.MergeBatchesInParts = true;
        var op = s.Host.Engine.Scenes.LoadSceneInBackground("Town");
        int partMerged = 0;
        // Calls Host.Step and not Frame, so the test itself prepares no frame until the load is
        // done. The limit of 2000 turns a load that never ends into a failure and not a hang.
        for (int frames = 0; !op.IsDone; frames++)
        {
            Assert.True(frames < 2000, "the town never took over");
            s.Host.Step();
            // Pending, still dirty and with cells already merged: a batch caught halfway. More
            // than two such frames show that the merge was spread out.
            if (s.Render.StaticBatches.Any(b => b is { IsPending: true, IsDirty: true, LastMergedCells: > 0 })) partMerged++;
        }
        s.Frame();

        Assert.True(partMerged > 2, $"part merged in {partMerged} frames");
        Assert.Equal("Town", s.Host.Engine.Scenes.ActiveScene!.Name);
        Assert.All(s.Render.StaticBatches, b => Assert.False(b.IsPending || b.IsDirty));
        Assert.Contains(Enumerable.Range(0, s.Town.ChunkCount), c => s.Town.GetChunk(c).HasBakedLight);
        AssertSameAsWholeMerge(s, "merged across the loading frames");
    }

    /// <summary>
    /// A changed member touches its own cells, but a changed static light must give new stamps even
    /// to chunks it never reached, such as those of the full cell some 50 m away.
    /// </summary>
    [Fact]
    public void A_change_of_the_static_lights_still_merges_the_whole_batch()
    {
        using var s = new Street();
        var town = s.Town;
        var stamps = Enumerable.Range(0, town.ChunkCount).Select(town.GetChunkStamp).ToArray();

        s.Host.Find("Lamp").SetActive(false);
        s.Frame();

        Assert.True(town.LastMergedCells > 1);
        // The number of chunks may differ after the merge, so only indexes present both before and
        // after are compared.
        for (int c = 0; c < Math.Min(stamps.Length, town.ChunkCount); c++) Assert.NotEqual(stamps[c], town.GetChunkStamp(c));
        for (int c = 0; c < town.ChunkCount; c++) Assert.False(town.GetChunk(c).HasBakedLight);
    }
}
