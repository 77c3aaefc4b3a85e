/*
 * Packs a mesh into GPU buffers and draws many copies of it with one instanced call. Upload
 * records the vertex layout and index buffer in a vertex array, so Draw only has to bind that
 * array and aim the four transform columns at its batch's part of the instance buffer. The caller
 * owns that buffer and fills it before drawing; Unload frees only the mesh's own objects. Upload
 * and Draw need the same attribute locations, since Upload alone enables them.
 */
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>Where the instanced shader reads its vertex inputs.</summary>
internal readonly record struct MeshAttributes(int Position, int Normal, int TexCoord, int InstanceTransform);

/// <summary>
/// One mesh on the GPU for instanced drawing: interleaved position, normal and texture coordinate,
/// 16-bit indices, and a vertex array whose instance-transform columns are re-pointed at each batch
/// (<see cref="Draw"/>), so every mesh shares one per-frame instance buffer.
/// </summary>
internal readonly struct GpuMesh
{
    private const int FloatType = 0x1406;
    /// <summary>
    /// Eight floats make 32 bytes a vertex: position at byte 0, normal at 12, texture coordinate at
    /// 24.
    /// </summary>
    private const int Stride = 8 * sizeof(float);
    public const int InstanceStride = 16 * sizeof(float);

    public uint Vao { get; init; }
    public uint VertexBuffer { get; init; }
    public uint IndexBuffer { get; init; }
    public int IndexCount { get; init; }

    /// <summary>
    /// Normals and Uvs must be at least as long as Positions; a shorter one throws before any GPU
    /// object is made.
    /// </summary>
    public static unsafe GpuMesh Upload(MeshData data, in MeshAttributes at, uint instanceBuffer)
    {
        int n = data.Positions.Length;
        var interleaved = new float[n * 8];
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var nr = data.Normals[i];
            var uv = data.Uvs[i];
            int o = i * 8;
            interleaved[o] = p.X; interleaved[o + 1] = p.Y; interleaved[o + 2] = p.Z;
            interleaved[o + 3] = nr.X; interleaved[o + 4] = nr.Y; interleaved[o + 5] = nr.Z;
            interleaved[o + 6] = uv.X; interleaved[o + 7] = uv.Y;
        }
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo, ibo;
        fixed (float* v = interleaved) vbo = Rlgl.LoadVertexBuffer(v, interleaved.Length * sizeof(float), false);
        Attribute(at.Position, 3, Stride, 0);
        Attribute(at.Normal, 3, Stride, 3 * sizeof(float));
        Attribute(at.TexCoord, 2, Stride, 6 * sizeof(float));
        // Loaded while the vertex array is bound, which therefore remembers it as its index
        // buffer.
        fixed (ushort* ix = data.Indices) ibo = Rlgl.LoadVertexBufferElement(ix, data.Indices.Length * sizeof(ushort), false);
        if (at.InstanceTransform >= 0)
        {
            Rlgl.EnableVertexBuffer(instanceBuffer);
            for (int c = 0; c < 4; c++)
            {
                uint loc = (uint)(at.InstanceTransform + c);
                Rlgl.SetVertexAttribute(loc, 4, FloatType, false, InstanceStride, c * 4 * sizeof(float));
                Rlgl.EnableVertexAttribute(loc);
                // A divisor of 1 advances the column once per instance instead of once per vertex.
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
        }
        // The vertex array is unbound first; unbinding the index buffer before it would detach the
        // indices from the array.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return new GpuMesh { Vao = vao, VertexBuffer = vbo, IndexBuffer = ibo, IndexCount = data.Indices.Length };
    }

    private static void Attribute(int location, int size, int stride, int offset)
    {
        // A negative location means the shader has no such input.
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, FloatType, false, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Draws <paramref name="count"/> instances whose transforms start at <paramref name="firstInstance"/> of the instance buffer.</summary>
    public unsafe void Draw(in MeshAttributes at, uint instanceBuffer, int firstInstance, int count)
    {
        Rlgl.EnableVertexArray(Vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        // With firstInstance 3 the offset is 192 bytes, so the columns start at 192, 208, 224 and
        // 240.
        int offset = firstInstance * InstanceStride;
        for (int c = 0; c < 4; c++)
            Rlgl.SetVertexAttribute((uint)(at.InstanceTransform + c), 4, FloatType, false, InstanceStride, offset + c * 4 * sizeof(float));
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
    }

    /// <summary>
    /// Zero ids are skipped, so a default value can be unloaded. The ids remain in this struct and
    /// its copies, which must not be drawn afterwards.
    /// </summary>
    public void Unload()
    {
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        if (VertexBuffer != 0) Rlgl.UnloadVertexBuffer(VertexBuffer);
        if (IndexBuffer != 0) Rlgl.UnloadVertexBuffer(IndexBuffer);
    }
}
