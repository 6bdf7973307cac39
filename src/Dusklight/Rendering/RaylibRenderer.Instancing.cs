using System.Numerics;
using System.Runtime.InteropServices;
using Dusklight.Engine;
using Raylib_cs;
using EngineMaterial = Dusklight.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Dusklight.App;

/// <summary>
/// Moving shapes: the engine's draw list culls them one by one and groups the opaque ones that
/// draw alike (one mesh, one kind of surface); each group is one instanced draw, its members'
/// placements, colours and glows in one vertex buffer uploaded once a frame. A crowd of 200
/// figures is a draw per body part and detail level (and per set of lights), not 2,400 draws.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>What one instance carries to the shader: its placement, glow and colour (as the material's bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct InstanceVertex
    {
        public Matrix4x4 World;
        public Vector3 Emissive;
        public Color Color;
    }

    private static readonly int InstanceStride = sizeof(InstanceVertex);

    private readonly DynamicDrawList dynamicDraws = new();
    private LitPrograms? instancedPrograms;
    private InstanceVertex[] instanceData = new InstanceVertex[4096];
    private uint instanceBuffer;
    private int instanceCapacity;

    private LitPrograms InstancedPrograms => instancedPrograms ??= new LitPrograms(engine.Log, instanced: true);

    /// <summary>Shader variants warmed at start: the single draws' and the instanced ones'.</summary>
    private int VariantCount => programs.Set(brighten: false).Length + InstancedPrograms.Set(brighten: false).Length;

    /// <summary>Queues the moving shapes in view: the sky's and see-through ones alone, the opaque ones a group a draw.</summary>
    private void QueueDynamic(RenderService render, in DrawView view)
    {
        dynamicDraws.Collect(render.DynamicRenderers, view, lights, fallbackMaterial);
        foreach (ref readonly var d in dynamicDraws.Sky) Queue(ref sky, ref skyCount, MeshOf(d.Shape, d.Mesh), d.Material, d.World, d.Distance, 0);
        foreach (ref readonly var d in dynamicDraws.Transparent) Queue(ref transparent, ref transparentCount, MeshOf(d.Shape, d.Mesh), d.Material, d.World, d.Distance, d.Lights);
        var groups = dynamicDraws.Groups;
        for (int g = 0; g < groups.Length; g++)
        {
            ref readonly var group = ref groups[g];
            Queue(ref opaque, ref opaqueCount, MeshOf(group.Kind.Shape, group.Kind.Mesh), group.Material, Matrix4x4.Identity, group.Distance, group.Lights);
            opaque[opaqueCount - 1].Instanced = true;
            opaque[opaqueCount - 1].Group = g;
        }
        UploadInstances(dynamicDraws.Instances);
    }

    private Mesh MeshOf(MeshShape shape, MeshData? geometry) => geometry is null ? unitMeshes[(int)shape] : SharedMesh(geometry);

    /// <summary>Writes every group's members into the instance buffer, group after group, in one upload.</summary>
    private void UploadInstances(ReadOnlySpan<ShapeDraw> members)
    {
        if (members.Length == 0) return;
        if (instanceData.Length < members.Length) instanceData = new InstanceVertex[Math.Max(members.Length, instanceData.Length * 2)];
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i].Material;
            instanceData[i] = new InstanceVertex
            {
                World = members[i].World,
                Emissive = new Vector3(m.Emissive.R, m.Emissive.G, m.Emissive.B),
                Color = ToColor(m.Color),
            };
        }
        UploadInstances(members.Length);
    }

    /// <summary>Sends the first <paramref name="count"/> instances to the buffer, which grows with the staging array.</summary>
    private void UploadInstances(int count)
    {
        fixed (InstanceVertex* data = instanceData)
        {
            if (instanceCapacity < count)
            {
                if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
                instanceCapacity = instanceData.Length;
                instanceBuffer = Rlgl.LoadVertexBuffer(data, instanceCapacity * InstanceStride, true);
            }
            Rlgl.UpdateVertexBuffer(instanceBuffer, data, count * InstanceStride, 0);
        }
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Draws one queued group: every member in one call, lit by the lights that reach any of them.</summary>
    private void DrawGroup(in DrawItem item)
    {
        ref readonly var group = ref dynamicDraws.Groups[item.Group];
        var material = item.Material;
        int count = LightSelection.CountOf(item.Lights);
        var texturing = material.Texture != ProceduralTexture.None ? Texturing.Single : Texturing.None;
        var program = InstancedPrograms.For(count, texturing, material.Unlit, lighting.Brighten);
        if (program is null || program.InstanceTransform < 0)
        {
            // Without the instanced shader, each member is drawn alone as before.
            foreach (ref readonly var d in dynamicDraws.Members(group))
                Draw(new DrawItem { Distance = d.Distance, Mesh = item.Mesh, Material = d.Material, Matrix = d.World, Lights = d.Lights });
            return;
        }
        Prepare(program, material, item.Lights);
        lightSlots += program.WithLights ? count * group.Count : 0;
        DrawInstances(program, item.Mesh, MaterialFor(material), group.First, group.Count);
        drawCalls++;
        triangles += item.Mesh.TriangleCount * group.Count;
    }

    /// <summary>Draws instances <paramref name="first"/> on of the buffer with <paramref name="p"/>, the view's matrices as set by the 3D mode.</summary>
    private void DrawInstances(LitProgram p, Mesh mesh, RlMaterial rl, int first, int count)
    {
        Rlgl.EnableShader(p.Shader.Id);
        // The view and projection alone: each instance's placement is applied in the shader.
        Rlgl.SetUniformMatrix(p.Mvp, Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview() * Rlgl.GetMatrixTransform());
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(rl.Maps[(int)MaterialMapIndex.Albedo].Texture.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = first * InstanceStride;
        for (int c = 0; c < 4; c++) InstanceAttribute(p.InstanceTransform + c, 4, Rlgl.FLOAT, false, offset + c * 16);
        InstanceAttribute(p.InstanceEmissive, 3, Rlgl.FLOAT, false, offset + 64);
        InstanceAttribute(p.InstanceColor, 4, Rlgl.UNSIGNED_BYTE, true, offset + 76);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        // The mesh's other draws (alone, with other programs) read none of these.
        for (int c = 0; c < 4; c++) EndInstanceAttribute(p.InstanceTransform + c);
        EndInstanceAttribute(p.InstanceEmissive);
        EndInstanceAttribute(p.InstanceColor);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static void InstanceAttribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, InstanceStride, offset);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    private static void EndInstanceAttribute(int location)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttributeDivisor((uint)location, 0);
        Rlgl.DisableVertexAttribute((uint)location);
    }

    /// <summary>Draws instanced variant <paramref name="index"/> once (one box at the origin), so its first real draw does not stall.</summary>
    private void WarmUpInstanced(int index)
    {
        var p = InstancedPrograms.Set(brighten: false)[index];
        if (p is null || p.InstanceTransform < 0) return;
        instanceData[0] = new InstanceVertex { World = Matrix4x4.Identity, Color = Color.White };
        UploadInstances(1);
        var rl = p.Texturing == Texturing.Single ? MaterialFor(WarmUpTextured) : MaterialFor(WarmUpPlain);
        var cam = new Camera3D(new Vector3(0, 0, -3), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        DrawInstances(p, unitMeshes[0], rl, 0, 1);
        Raylib.EndMode3D();
    }

    private void DisposeInstancing()
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        instancedPrograms?.Dispose();
    }
}
