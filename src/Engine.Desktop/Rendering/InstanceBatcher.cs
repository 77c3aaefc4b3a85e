using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// Collects mesh instances, each with a look (mesh, texture, emission, flags, culled faces) and an
/// ordering key, and draws every run of one look with a single instanced call. All instances of a
/// frame share one GPU buffer, written once per <see cref="Flush"/> at a growing offset. Steady-state
/// frames allocate nothing: buffers grow only when the scene does.
/// </summary>
internal sealed unsafe class InstanceBatcher : IDisposable
{
    private readonly InstancedLitShader shader;
    private readonly CullState cull;
    private MeshCache? meshes;
    // A frame's looks are its different mesh, level of detail and material pairs: the game's frames
    // show up to about 40 (38 over nine runs); a table that doubled from a small one did so in a Play
    // frame of a process's first run.
    private Look[] looks = new Look[256];
    private int lookCount;
    private int lastLook = -1;

    private Matrix4x4[] pending = new Matrix4x4[256];
    private int[] pendingLook = new int[256];
    private long[] keys = new long[256];
    private int[] order = new int[256];
    private Matrix4x4[] staging = new Matrix4x4[256];
    private int count;

    private uint buffer;
    private int capacity;
    private int cursor;

    public InstanceBatcher(InstancedLitShader shader, CullState cull)
    {
        this.shader = shader;
        this.cull = cull;
        Allocate(1024);
    }

    public uint Buffer => buffer;
    /// <summary>The meshes to draw with; made after the batcher because their vertex arrays point at its buffer.</summary>
    public MeshCache Meshes { set => meshes = value; }
    /// <summary>When set, every drawn instance is added here with its mesh (the benchmark rebuilds a frame's triangles from it).</summary>
    internal List<(int Mesh, Matrix4x4 Instance)>? Recording { get; set; }

    /// <summary>Instances drawn since <see cref="BeginFrame"/>.</summary>
    public int DrawnInstances { get; private set; }

    public void BeginFrame()
    {
        cursor = 0;
        lookCount = 0;
        lastLook = -1;
        count = 0;
        DrawnInstances = 0;
    }

    /// <summary>The index of a look for <see cref="Add"/>; equal looks share one index for the frame.</summary>
    public int LookOf(int mesh, uint texture, Vector4 texTransform, Vector3 emission, Vector4 flags, int cullFaces)
    {
        var look = new Look(mesh, texture, texTransform, emission, flags, cullFaces);
        if (lastLook >= 0 && looks[lastLook].Equals(look)) return lastLook;
        for (int i = 0; i < lookCount; i++)
            if (looks[i].Equals(look)) return lastLook = i;
        if (lookCount == looks.Length) Array.Resize(ref looks, looks.Length * 2);
        looks[lookCount] = look;
        return lastLook = lookCount++;
    }

    /// <summary>Queues an instance (see <see cref="GlSpace.Instance"/>); <see cref="Flush"/> draws in ascending key order.</summary>
    public void Add(int look, in Matrix4x4 instance, long key)
    {
        if (count == pending.Length)
        {
            int n = count * 2;
            Array.Resize(ref pending, n);
            Array.Resize(ref pendingLook, n);
            Array.Resize(ref keys, n);
            Array.Resize(ref order, n);
            Array.Resize(ref staging, n);
        }
        pending[count] = instance;
        pendingLook[count] = look;
        keys[count] = key;
        order[count] = count;
        count++;
    }

    /// <summary>Draws what was queued, by key, a call per run of equal looks; sorts only when asked (the caller may have queued in order).</summary>
    public void Flush(bool sort)
    {
        if (count == 0 || meshes == null || !shader.IsValid) { count = 0; return; }
        if (sort) Array.Sort(keys, order, 0, count);
        if (cursor + count > capacity)
        {
            // The instances already drawn this frame were read at their draw; a new buffer starts over.
            Allocate(Math.Max(capacity * 2, count));
            cursor = 0;
        }
        for (int i = 0; i < count; i++) staging[i] = pending[order[i]];
        fixed (Matrix4x4* data = staging) Rlgl.UpdateVertexBuffer(buffer, data, count * GpuMesh.InstanceStride, cursor * GpuMesh.InstanceStride);

        // Whatever raylib's own batch holds was issued before these meshes and is drawn before them.
        Rlgl.DrawRenderBatchActive();
        shader.Begin();
        var at = shader.Attributes;
        for (int start = 0; start < count;)
        {
            int look = pendingLook[order[start]];
            int end = start + 1;
            while (end < count && pendingLook[order[end]] == look) end++;
            ref readonly var l = ref looks[look];
            cull.Apply(l.CullFaces);
            shader.SetSurface(l.Texture, l.TexTransform, l.Emission, l.Flags);
            meshes.Get(l.Mesh).Draw(at, buffer, cursor + start, end - start);
            if (Recording != null)
                for (int i = start; i < end; i++) Recording.Add((l.Mesh, staging[i]));
            start = end;
        }
        shader.End();
        DrawnInstances += count;
        cursor += count;
        count = 0;
    }

    private void Allocate(int instances)
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        capacity = instances;
        buffer = Rlgl.LoadVertexBuffer(null, capacity * GpuMesh.InstanceStride, true);
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        buffer = 0;
    }

    private readonly record struct Look(int Mesh, uint Texture, Vector4 TexTransform, Vector3 Emission, Vector4 Flags, int CullFaces);
}
