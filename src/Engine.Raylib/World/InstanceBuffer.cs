using System.Numerics;
using Raylib_cs;
using NativeMesh = Raylib_cs.Mesh;

namespace Engine.Raylib.World;

/// <summary>
/// One vertex buffer of per-instance matrices for the whole frame: filled on the CPU, uploaded
/// once, and each instanced draw points its mesh's instance attributes at its own slice. raylib's
/// own instanced draw makes and frees a buffer on every call, which costs a software renderer more
/// than drawing a small mesh does.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int MatrixBytes = 64;

    // Matrices per buffer update: 6 KiB, under the 8 KiB Mesa's GL thread copies into its queue.
    private const int UploadPiece = 96;

    private Matrix4x4[] staging = new Matrix4x4[256];
    private uint vbo;
    private int gpuCapacity;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds a matrix in the shaders' layout (one column of the model matrix per attribute) and returns its index.</summary>
    public int Add(in Matrix4x4 instance)
    {
        if (Count == staging.Length)
            Array.Resize(ref staging, staging.Length * 2);
        staging[Count] = instance;
        return Count++;
    }

    /// <summary>Sends this frame's matrices to the GPU, growing the buffer when they no longer fit.</summary>
    public void Upload()
    {
        if (Count == 0)
            return;
        if (Count > gpuCapacity)
        {
            if (vbo != 0)
                Rlgl.UnloadVertexBuffer(vbo);
            gpuCapacity = staging.Length;
            fixed (Matrix4x4* data = staging)
                vbo = Rlgl.LoadVertexBuffer(data, gpuCapacity * MatrixBytes, true);
            return;
        }
        // In pieces a threaded GL driver can queue: it waits for the GPU on a larger update.
        fixed (Matrix4x4* data = staging)
        {
            for (int at = 0; at < Count; at += UploadPiece)
                Rlgl.UpdateVertexBuffer(vbo, data + at, Math.Min(UploadPiece, Count - at) * MatrixBytes, at * MatrixBytes);
        }
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of the mesh from matrix <paramref name="first"/> with
    /// the shader already in use, its attribute <paramref name="location"/> the first of the four
    /// columns.
    /// </summary>
    public void Draw(in NativeMesh mesh, int location, int first, int count)
    {
        if (count <= 0 || location < 0 || !Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        Rlgl.EnableVertexBuffer(vbo);
        for (uint column = 0; column < 4; column++)
        {
            uint at = (uint)location + column;
            Rlgl.SetVertexAttribute(at, 4, GlFloat, false, MatrixBytes, first * MatrixBytes + (int)column * 16);
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        if (mesh.Indices != null)
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (vbo != 0)
            Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        gpuCapacity = 0;
    }
}
