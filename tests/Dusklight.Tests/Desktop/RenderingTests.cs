/*
 * Checks the engine's rendering data without opening a window: primitive shapes, merged static
 * meshes, the mesh combiner, cameras, lights, the view volume and effects. Most tests build a
 * small scene through TestHost.LoadFixture, call PrepareFrame on the render service and then
 * inspect its StaticBatches and DynamicRenderers. Changes made to the scene afterwards are looked
 * for after another PrepareFrame. Prop, ColoursByRow and Bytes are the shared helpers for placing
 * shapes and reading back merged colours.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Desktop;

public class RenderingTests
{
    /// <summary>
    /// Stone and Wood are shared by the tests of this class, so a test must not change them; those
    /// needing another look make their own material.
    /// </summary>
    private static readonly Material Stone = Material.Create("Stone", new RenderColor(0.5f, 0.5f, 0.5f));
    private static readonly Material Wood = Material.Create("Wood", new RenderColor(0.4f, 0.3f, 0.2f));

    /// <summary>
    /// The position is local, which is also the world position while no parent is given. Shapes are
    /// static by default, so they merge unless a test says otherwise, and the renderer is returned
    /// so a test can hide or destroy its owner later.
    /// </summary>
    private static MeshRenderer Prop(SceneBuilder b, string name, MeshShape shape, Material material, Vector3 at, bool isStatic = true, SceneObject? parent = null)
    {
        var obj = b.Create(name, parent);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>().Set(shape, material);
        r.IsStatic = isStatic;
        return r;
    }

    public static TheoryData<MeshShape> Shapes => [MeshShape.Box, MeshShape.Sphere, MeshShape.Cylinder, MeshShape.Capsule, MeshShape.Cone, MeshShape.Plane];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_face_outwards_and_fit_their_box(MeshShape shape)
    {
        var mesh = PrimitiveGeometry.Get(shape);
        Assert.True(mesh.TriangleCount > 0);
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.GetPosition(idx[t]), b = mesh.GetPosition(idx[t + 1]), c = mesh.GetPosition(idx[t + 2]);
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, and its length is twice the triangle's area.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction to compare, so it is passed over before the
            // sign test.
            if (face.LengthSquared() < 1e-10f) continue; // poles of round shapes
            // The sum serves as the average of the corner normals; only the sign of its dot
            // product with the face matters, so it needs no normalizing.
            var n = mesh.GetNormal(idx[t]) + mesh.GetNormal(idx[t + 1]) + mesh.GetNormal(idx[t + 2]);
            Assert.True(Vector3.Dot(face, n) > 0f, $"{shape}: triangle {t / 3} winds against its normals");
        }
        // A capsule is two units high, a plane has no height and the other shapes are one unit
        // high.
        float halfHeight = shape switch { MeshShape.Capsule => 1f, MeshShape.Plane => 0f, _ => 0.5f };
        Assert.InRange(mesh.BoundsMax.Y, halfHeight - 1e-4f, halfHeight + 1e-4f);
        // The lower limit leaves room for round shapes whose vertices do not land exactly on the X
        // axis.
        Assert.InRange(mesh.BoundsMax.X, 0.45f, 0.5f + 1e-4f);
    }

    [Fact]
    public void Opaque_static_renderers_merge_across_materials_and_moving_ones_draw_alone()
    {
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            for (int i = 0; i < 10; i++) Prop(b, "Wall", MeshShape.Box, Stone, new Vector3(i, 0, 0));
            for (int i = 0; i < 4; i++) Prop(b, "Post", MeshShape.Cylinder, Wood, new Vector3(i, 0, 2));
            Prop(b, "Crate", MeshShape.Box, Wood, Vector3.Zero, isStatic: false);
        });
        var render = host.Engine.Rendering();
        // Batches are read only after this call, which brings them up to date with the scene.
        render.PrepareFrame();

        // The 10 stone walls and 4 wooden posts fall into one batch of 14 despite their two
        // materials; the crate is not static and is left to the dynamic list.
        var batch = Assert.Single(render.StaticBatches);
        Assert.True(batch.BakesLook);
        Assert.Equal(14, batch.InstanceCount);
        Assert.Equal(1, batch.ChunkCount);
        Assert.Equal(10 * PrimitiveGeometry.Get(MeshShape.Box).VertexCount + 4 * PrimitiveGeometry.Get(MeshShape.Cylinder).VertexCount, batch.VertexCount);
        // Drawn white: the colours are the vertices'.
        Assert.Equal(RenderColor.White, batch.Material!.Color);
        Assert.Single(render.DynamicRenderers);
        // Merged geometry sits where the objects are.
        Assert.Equal(9.5f, batch.GetChunk(0).BoundsMax.X, 4);
    }

    /// <summary>Colour bytes of every vertex of a batch, by whether it lies on the row at z = 2 (the posts).</summary>
    private static (HashSet<uint> Walls, HashSet<uint> Posts) ColoursByRow(StaticBatch batch)
    {
        // Sets drop repeats, so a row drawn in one colour yields a single entry however many
        // vertices it has.
        var walls = new HashSet<uint>();
        var posts = new HashSet<uint>();
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var m = batch.GetChunk(c);
            Assert.True(m.HasColors);
            var colours = m.Colors;
            // Walls stand at z = 0 and reach 0.5 and posts at z = 2 begin at 1.5, so a limit of 1
            // parts them without touching either. Each colour is four bytes, read as one number.
            for (int v = 0; v < m.VertexCount; v++)
                (m.GetPosition(v).Z > 1f ? posts : walls).Add(BitConverter.ToUInt32(colours.Slice(v * 4, 4)));
        }
        return (walls, posts);
    }

    /// <summary>
    /// Packs a colour in the byte order in which ColoursByRow reads it, with alpha fixed at 255, so
    /// it suits opaque colours only. Stone's 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    private static uint Bytes(RenderColor c) => BitConverter.ToUInt32([(byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), 255]);

    [Fact]
    public void Each_material_s_colour_glow_and_tiling_land_on_its_own_vertices()
    {
        // Differs from Stone in colour, glow and tiling at once, so a value landing on the wrong
        // vertices shows. Its glow goes above 1 and must come back unclamped.
        var lamp = new Material("Lamp glass") { Color = new RenderColor(0.9f, 0.8f, 0.6f), Emissive = new RenderColor(1.2f, 0.9f, 0.5f), TextureScale = 4f };
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            Prop(b, "Wall", MeshShape.Box, Stone, new Vector3(0, 0, 0));
            Prop(b, "Wall", MeshShape.Box, Stone, new Vector3(1, 0, 0));
            Prop(b, "Lamp", MeshShape.Sphere, lamp, new Vector3(0, 0, 2));
        });
        var render = host.Engine.Rendering();
        render.PrepareFrame();

        var batch = Assert.Single(render.StaticBatches);
        var (walls, posts) = ColoursByRow(batch);
        Assert.Equal([Bytes(Stone.Color)], walls);
        Assert.Equal([Bytes(lamp.Color)], posts);
        var m = batch.GetChunk(0);
        Assert.True(m.HasSurface);
        for (int v = 0; v < m.VertexCount; v++)
        {
            var p = m.GetPosition(v);
            // Compared without tolerance: the glow has to arrive unchanged on the lamp and be
            // exactly zero on the walls sharing its mesh.
            Assert.Equal(p.Z > 1f ? new Vector3(1.2f, 0.9f, 0.5f) : Vector3.Zero, m.GetEmissive(v));
            // Texture coordinates are world positions over each material's tiling.
            var uv = new Vector2(m.TexCoords[v * 2], m.TexCoords[v * 2 + 1]);
            // The lamp's tiling of 4 turns a mapped coordinate of 2 into 0.5. The normal is passed
            // because the mapping depends on which way the surface faces.
            var expected = MeshData.BoxMapping(p, m.GetNormal(v)) / (p.Z > 1f ? lamp.TextureScale : Stone.TextureScale);
            Assert.True(Vector2.Distance(expected, uv) < 1e-4f, $"vertex {v}: {uv}, not {expected}");
        }
    }

    [Fact]
    public void A_glowing_member_that_leaves_takes_its_glow_with_it()
    {
        var bulb = new Material("Bulb") { Color = new RenderColor(0.9f, 0.9f, 0.8f), Emissive = new RenderColor(1.5f, 1.2f, 0.6f) };
        MeshRenderer lamp = null!;
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            // The wall comes after the lamp, so after the lamp leaves its vertices take the lamp's old places.
            lamp = Prop(b, "Lamp", MeshShape.Sphere, bulb, new Vector3(0, 0, 2));
            // A quarter-unit spacing keeps the 40 walls within ten units, and they must all end up
            // in the lamp's batch for Single to hold.
            for (int i = 0; i < 40; i++) Prop(b, "Wall", MeshShape.Box, Stone, new Vector3(i * 0.25f, 0, 0));
        });
        var render = host.Engine.Rendering();
        render.PrepareFrame();
        var batch = render.StaticBatches.Single();
        // Makes sure there was a glow to lose; otherwise the zeros checked below would prove
        // nothing.
        Assert.True(batch.GetChunk(0).HasSurface);

        lamp.Owner.SetActive(false);
        render.PrepareFrame();

        // The batch object stays the same across the rebuild, but its chunk is fetched anew to see
        // the current vertices.
        var m = batch.GetChunk(0);
        Assert.Equal(40 * PrimitiveGeometry.Get(MeshShape.Box).VertexCount, m.VertexCount);
        // Holds if the glow data is zeroed and equally if it is gone, since an empty span gives
        // the loop nothing to check.
        foreach (float g in m.Surface) Assert.Equal(0f, g);
        Assert.Equal([Bytes(Stone.Color)], ColoursByRow(batch).Walls);
    }

    [Fact]
    public void Grey_patterns_share_a_mesh_with_plain_surfaces_and_the_rest_keep_their_own()
    {
        var bricks = Material.Create("Bricks", new RenderColor(0.6f, 0.3f, 0.2f), ProceduralTexture.Bricks);
        var lawn = Material.Create("Lawn", new RenderColor(0.2f, 0.4f, 0.1f), ProceduralTexture.Grass);
        var tiles = Material.Create("Tiles", new RenderColor(0.7f, 0.7f, 0.6f), ProceduralTexture.Checks);
        var glass = Material.Create("Glass", new RenderColor(0.5f, 0.6f, 0.7f, 0.4f));
        var smoked = Material.Create("Smoked glass", new RenderColor(0.2f, 0.2f, 0.2f, 0.6f));
        var moon = new Material("Moon") { Color = RenderColor.White, Unlit = true };
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            Prop(b, "Wall", MeshShape.Box, Stone, new Vector3(0, 0, 0));
            Prop(b, "Brick wall", MeshShape.Box, bricks, new Vector3(2, 0, 0));
            Prop(b, "Lawn", MeshShape.Box, lawn, new Vector3(4, 0, 0));
            Prop(b, "Tiled floor", MeshShape.Box, tiles, new Vector3(6, 0, 0));
            Prop(b, "Window", MeshShape.Box, glass, new Vector3(4, 0, 0));
            Prop(b, "Other window", MeshShape.Box, smoked, new Vector3(5, 0, 0));
            Prop(b, "Moon", MeshShape.Sphere, moon, new Vector3(6, 0, 0));
        });
        var render = host.Engine.Rendering();
        render.PrepareFrame();

        // Plain, bricks and grass together; the checks; each glass on its own; the unlit moon.
        Assert.Equal(5, render.StaticBatches.Count);
        var mixed = render.StaticBatches.Single(b => b.MixesPatterns);
        Assert.Equal(3, mixed.InstanceCount);
        // The patterns are stored per vertex, so the batch's own material carries none.
        Assert.Equal(ProceduralTexture.None, mixed.Material!.Texture);
        var m = mixed.GetChunk(0);
        for (int v = 0; v < m.VertexCount; v++)
        {
            float x = m.GetPosition(v).X;
            // Boxes are one unit wide and stand at x = 0, 2 and 4, so the limits 1 and 3 fall in
            // the gaps: a brick vertex lies between 1.5 and 2.5.
            var expected = x < 1f ? ProceduralTexture.None : x < 3f ? ProceduralTexture.Bricks : ProceduralTexture.Grass;
            Assert.Equal(expected, m.GetPattern(v));
        }
        var checks = render.StaticBatches.Single(b => b.Material!.Texture == ProceduralTexture.Checks);
        // Checks have their colours baked like the others but do not share a mesh with other
        // patterns.
        Assert.True(checks.BakesLook);
        Assert.False(checks.MixesPatterns);
        Assert.Equal(1, checks.InstanceCount);
        var unlit = render.StaticBatches.Single(b => b.Material!.Unlit);
        Assert.Equal(1, unlit.InstanceCount);
        Assert.False(unlit.MixesPatterns);
        // A see-through surface keeps its own material (drawn far first, with its alpha).
        foreach (var see in new[] { glass, smoked })
        {
            // Transparent batches are found by the material itself, which they carry instead of a
            // baked white one; two different glasses therefore give two batches.
            var batch = render.StaticBatches.Single(b => b.Material == see);
            Assert.False(batch.BakesLook);
            Assert.Equal(1, batch.InstanceCount);
        }
    }

    [Fact]
    public void A_static_renderer_that_is_hidden_or_destroyed_leaves_its_merged_mesh()
    {
        // Filled in by the scene callback, which has run by the time LoadFixture returns.
        MeshRenderer hidden = null!, destroyed = null!;
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            hidden = Prop(b, "A", MeshShape.Box, Stone, Vector3.Zero);
            destroyed = Prop(b, "B", MeshShape.Box, Stone, Vector3.UnitX);
            Prop(b, "C", MeshShape.Box, Stone, Vector3.UnitY);
        });
        var render = host.Engine.Rendering();
        render.PrepareFrame();
        var batch = render.StaticBatches.Single();
        // Kept to compare later: a change of members must raise the number.
        int version = batch.Version;

        hidden.Owner.SetActive(false);
        host.Engine.Destroy(destroyed.Owner);
        // The engine is stepped after Destroy, before the frame is prepared. Hiding needs no step,
        // as the reactivation at the end of this test shows.
        host.Step();
        render.PrepareFrame();

        Assert.Equal(1, batch.InstanceCount);
        Assert.True(batch.Version > version);
        hidden.Owner.SetActive(true);
        render.PrepareFrame();
        // The hidden box comes back into the same batch object, while the destroyed one stays out:
        // 3 - 2 + 1 = 2.
        Assert.Equal(2, batch.InstanceCount);
    }

    [Fact]
    public void A_hidden_or_destroyed_member_takes_its_own_vertices_out_of_a_mesh_shared_with_other_materials()
    {
        MeshRenderer hiddenPost = null!, destroyedPost = null!;
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            Prop(b, "Wall", MeshShape.Box, Stone, new Vector3(0, 0, 0));
            Prop(b, "Wall", MeshShape.Box, Stone, new Vector3(1, 0, 0));
            hiddenPost = Prop(b, "Post", MeshShape.Cylinder, Wood, new Vector3(0, 0, 2));
            destroyedPost = Prop(b, "Post", MeshShape.Cylinder, Wood, new Vector3(1, 0, 2));
        });
        var render = host.Engine.Rendering();
        render.PrepareFrame();
        var batch = render.StaticBatches.Single();
        // Counts come from the shapes themselves, so a finer cylinder would not break the sums
        // below.
        int box = PrimitiveGeometry.Get(MeshShape.Box).VertexCount, post = PrimitiveGeometry.Get(MeshShape.Cylinder).VertexCount;
        Assert.Equal(2 * box + 2 * post, batch.VertexCount);

        hiddenPost.Owner.SetActive(false);
        render.PrepareFrame();
        Assert.Equal(2 * box + post, batch.VertexCount);
        host.Engine.Destroy(destroyedPost.Owner);
        host.Step();
        render.PrepareFrame();

        Assert.Equal(2 * box, batch.VertexCount);
        var (walls, posts) = ColoursByRow(batch);
        // The totals alone could match if the wrong vertices were cut; an empty post row and pure
        // stone walls show that the right ones went.
        Assert.Empty(posts);
        Assert.Equal([Bytes(Stone.Color)], walls);
    }

    [Fact]
    public void The_combiner_removes_listed_instances_in_order_and_warns_about_unknown_ids()
    {
        MeshCombiner combiner = null!;
        var parts = new List<MeshRenderer>();
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            var root = b.Create("Combined");
            combiner = root.AddComponent<MeshCombiner>();
            // The parts are not static, so it is the combiner on their parent that merges them,
            // and none may remain in the dynamic list.
            for (int i = 0; i < 5; i++) parts.Add(Prop(b, "Part " + i, MeshShape.Box, Stone, new Vector3(i, 0, 0), isStatic: false, parent: root));
        });
        var render = host.Engine.Rendering();
        render.PrepareFrame();
        Assert.Empty(render.DynamicRenderers);
        Assert.Equal(5, combiner.MemberCount);

        // Removal goes by the renderer's instance id, and the result tells whether the combiner
        // knew that id.
        Assert.True(combiner.RemoveInstance(parts[1].InstanceId));
        Assert.True(combiner.RemoveInstance(parts[3].InstanceId));
        // No part has this id, so the call returns false, changes nothing and logs the one warning
        // counted below.
        Assert.False(combiner.RemoveInstance(-42));
        render.PrepareFrame();

        var batch = render.StaticBatches.Single(b => b.Combiner == combiner);
        // Five parts less the two removed; the refused id does not count. Restoring one of them
        // later makes four.
        Assert.Equal(3, batch.InstanceCount);
        Assert.True(combiner.IsRemoved(parts[1].InstanceId));
        Assert.False(combiner.IsRemoved(parts[0].InstanceId));
        Assert.Equal(1, host.CountLog("Mesh combiner 'Combined' has no instance -42 to remove."));
        Assert.True(combiner.RestoreInstance(parts[1].InstanceId));
        render.PrepareFrame();
        Assert.Equal(4, batch.InstanceCount);
    }

    [Fact]
    public void Merged_meshes_split_before_sixteen_bit_indices_run_out()
    {
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            // 1,000 spheres in one ground cell: more vertices than one mesh may hold.
            for (int i = 0; i < 1000; i++) Prop(b, "Ball", MeshShape.Sphere, Stone, new Vector3(i % 20 * 0.3f, 0, i / 20 * 0.3f));
        });
        var render = host.Engine.Rendering();
        render.PrepareFrame();
        var batch = render.StaticBatches.Single();
        Assert.True(batch.ChunkCount >= 2);
        // The lower limit rejects empty chunks, the upper one keeps each vertex reachable by a
        // 16-bit index.
        for (int c = 0; c < batch.ChunkCount; c++) Assert.InRange(batch.GetChunk(c).VertexCount, 1, MeshData.MaxVertices);
        // The total over the chunks shows that splitting neither dropped nor repeated a sphere.
        Assert.Equal(1000 * PrimitiveGeometry.Get(MeshShape.Sphere).VertexCount, batch.VertexCount);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_instance_ids_and_are_drawn()
    {
        using var host = new TestHost();
        // Loads an empty scene first, so the copy is the only renderer that could be drawn.
        host.LoadFixture(_ => { });
        var template = host.Engine.CreateTemplate("Zombie");
        var original = template.AddComponent<MeshRenderer>().Set(MeshShape.Capsule, Wood);
        var copy = host.Engine.Instantiate(template, Vector3.One, Quaternion.Identity);
        var r = copy.GetComponent<MeshRenderer>()!;
        Assert.NotEqual(original.InstanceId, r.InstanceId);
        // Read without PrepareFrame: the dynamic list already holds the copy, while the template's
        // own renderer never enters it.
        Assert.Contains(r, host.Engine.Rendering().DynamicRenderers);
        Assert.DoesNotContain(original, host.Engine.Rendering().DynamicRenderers);
    }

    [Fact]
    public void The_main_camera_is_the_shown_one_tagged_MainCamera_else_the_first_shown()
    {
        Camera other = null!, main = null!;
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            other = b.Create("Security Camera").AddComponent<Camera>();
            var player = b.Create("Player Camera");
            // The tagged camera is created second, so picking by creation order alone would give
            // the wrong one.
            player.Tag = Camera.MainCameraTag;
            main = player.AddComponent<Camera>();
        });
        Assert.Same(main, Camera.Main(host.Engine));
        main.Owner.SetActive(false);
        Assert.Same(other, Camera.Main(host.Engine));
        // Disabling the component counts like hiding its owner: with the first camera hidden and
        // this one disabled, there is no main camera and the result is null.
        other.Enabled = false;
        Assert.Null(Camera.Main(host.Engine));
    }

    [Fact]
    public void Lights_reaching_a_view_are_the_nearest_shown_ones_with_moon_and_ambient()
    {
        Light flash = null!;
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            var sky = b.Create("Sky").AddComponent<Atmosphere>();
            sky.AmbientColor = new RenderColor(0.1f, 0.1f, 0.1f);
            var moon = b.Create("Moon").AddComponent<Light>();
            moon.Kind = LightKind.Directional;
            var glow = b.Create("Glow").AddComponent<Light>();
            glow.Kind = LightKind.Ambient;
            glow.Color = new RenderColor(0.1f, 0f, 0f);
            glow.Intensity = 0.5f;
            for (int i = 0; i < 12; i++)
            {
                var lamp = b.Create("Lamp " + i);
                // Lamp 0 stands 120 units away and Lamp 11 only 10, so the order of creation is
                // the reverse of the order by distance.
                lamp.Transform.Position = new Vector3(0, 0, 10 * (12 - i));
                lamp.AddComponent<Light>().Range = 5f;
            }
            var f = b.Create("Flash");
            f.Transform.Position = new Vector3(0, 50, 0);
            flash = f.AddComponent<Light>();
            flash.Range = 100f;
            // Starts hidden to show that an inactive light is not collected, then is switched on
            // for the second query.
            f.SetActive(false);
        });
        var render = host.Engine.Rendering();
        // The caller owns the array; its length equals the cap on local lights, and the call fills
        // it from the nearest on.
        var local = new Light?[RenderService.MaxLocalLights];

        int n = render.CollectLights(Vector3.Zero, local, out var directional, out var ambient);
        Assert.Equal(RenderService.MaxLocalLights, n);
        Assert.NotNull(directional);
        // The sky's 0.1 plus the ambient light's 0.1 at half intensity makes 0.15.
        Assert.Equal(0.15f, ambient.R, 4);
        Assert.Equal("Lamp 11", local[0]!.Name);
        Assert.DoesNotContain(local, l => l is not null && l.Name is "Lamp 0" or "Lamp 1" or "Lamp 2" or "Lamp 3");

        flash.Owner.SetActive(true);
        render.CollectLights(Vector3.Zero, local, out _, out _);
        // Nearness takes range into account: the flash is 50 units away but reaches 100, so it
        // comes before Lamp 11, which is 10 away and reaches 5.
        Assert.Same(flash, local[0]);
    }

    [Fact]
    public void The_view_volume_keeps_what_is_in_front_and_drops_what_is_behind()
    {
        using var host = new TestHost();
        Camera cam = null!;
        host.LoadFixture(b => cam = b.Create("Eye").AddComponent<Camera>());
        // The camera is left at the origin unturned and looks along +Z, so the box around z = 10
        // is in view and the one around z = -10 is behind it.
        var f = Frustum.For(cam, 16f / 9f);
        Assert.True(f.Intersects(new Vector3(-1, -1, 9), new Vector3(1, 1, 11)));
        Assert.False(f.Intersects(new Vector3(-1, -1, -11), new Vector3(1, 1, -9)));
        // With a radius of 1 the sphere still ends 9 units beyond the far plane.
        Assert.False(f.Intersects(new Vector3(0, 0, cam.FarPlane + 10), 1f));
        Assert.True(f.Intersects(new Vector3(0, 0, 0.5f), 0.2f));
        // A point inside the box has distance 0; from x = 4 to the face at x = 1 it is 3.
        Assert.Equal(0f, Frustum.DistanceToBox(Vector3.Zero, -Vector3.One, Vector3.One));
        Assert.Equal(3f, Frustum.DistanceToBox(new Vector3(4, 0, 0), -Vector3.One, Vector3.One), 4);
    }

    [Fact]
    public void Night_vision_switches_off_when_a_new_scene_loads()
    {
        using var host = new TestHost();
        host.LoadFixture(_ => { });
        var effects = host.Engine.Rendering().Effects;
        effects.NightVision = true;
        effects.Fade = new RenderColor(0, 0, 0, 2f);
        // An alpha of 2 is accepted, but the clamped value reads 1.
        Assert.Equal(1f, effects.Fade.ClampedAlpha);
        // The effects object fetched before this load is checked after it, so loading must reset
        // that object and not merely swap in another.
        host.LoadFixture(_ => { });
        Assert.False(effects.NightVision);
    }

    [Theory]
    [InlineData(float.NaN, 60f)]
    [InlineData(0f, 1f)]
    [InlineData(500f, 179f)]
    public void Camera_values_stay_usable(float fov, float expected)
    {
        using var host = new TestHost();
        Camera cam = null!;
        host.LoadFixture(b => cam = b.Create("Eye").AddComponent<Camera>());
        cam.FieldOfView = fov;
        // A far plane behind the near one must be corrected; the test asks only that the order
        // holds, not for a certain value.
        cam.FarPlane = -3f;
        // Out-of-range angles go to the nearest limit, 0 to 1 and 500 to 179, while NaN has no
        // nearest limit and gives 60.
        Assert.Equal(expected, cam.FieldOfView);
        Assert.True(cam.FarPlane > cam.NearPlane);
    }
}
