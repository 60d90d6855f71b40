using System.Numerics;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// This frame's moving shadow casters in one draw: their triangles are placed in the world on
/// the CPU and sent as one buffer, since a software renderer pays more for each draw than for
/// a few thousand vertices. Two buffers in turn, so a frame never writes the one the renderer
/// may still be reading. Flat planes go in with both windings, so they cast from either side.
/// </summary>
internal sealed unsafe class CasterBatch : IDisposable
{
    private readonly Mesh[] _buffers = new Mesh[2];
    private readonly int[] _capacity = new int[2];
    private float* _data;
    private int _dataCapacity; // vertices
    private int _count;        // vertices

    public int VertexCount => _count;

    public void Begin() => _count = 0;

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="world"/>.</summary>
    public void Add(in Mesh mesh, in Matrix4x4 world, bool bothSides)
    {
        var triangles = mesh.Indices != null ? mesh.TriangleCount : mesh.VertexCount / 3;
        Reserve(_count + triangles * 3 * (bothSides ? 2 : 1));
        var to = _data + _count * 3;
        for (var t = 0; t < triangles; t++)
        {
            var a = Corner(mesh, t * 3, world);
            var b = Corner(mesh, t * 3 + 1, world);
            var c = Corner(mesh, t * 3 + 2, world);
            Put(ref to, a, b, c);
            if (bothSides) Put(ref to, a, c, b);
        }
        _count = (int)((to - _data) / 3);
    }

    /// <summary>Draws what was added into the buffer of <paramref name="slot"/> (0 or 1); the draw calls made.</summary>
    public int Draw(int slot, Material material)
    {
        if (_count == 0) return 0;
        if (_capacity[slot] < _count)
        {
            if (_capacity[slot] > 0) UnloadMesh(_buffers[slot]);
            var capacity = Math.Max(4096, (int)BitOperations.RoundUpToPowerOf2((uint)_count));
            var mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
            mesh.Vertices = (float*)MemAlloc((uint)(capacity * 3 * sizeof(float)));
            UploadMesh(ref mesh, true);
            MemFree(mesh.Vertices); // the buffer is refilled from our own copy every frame
            mesh.Vertices = null;
            _buffers[slot] = mesh;
            _capacity[slot] = capacity;
        }
        var buffer = _buffers[slot];
        UpdateMeshBuffer(buffer, 0, _data, _count * 3 * sizeof(float), 0);
        buffer.VertexCount = _count;
        buffer.TriangleCount = _count / 3;
        DrawMesh(buffer, material, Matrix4x4.Identity);
        return 1;
    }

    private void Reserve(int vertices)
    {
        if (vertices <= _dataCapacity) return;
        var capacity = Math.Max(4096, (int)BitOperations.RoundUpToPowerOf2((uint)vertices));
        _data = (float*)MemRealloc(_data, (uint)(capacity * 3 * sizeof(float)));
        _dataCapacity = capacity;
    }

    internal static Vector3 Corner(in Mesh mesh, int corner, in Matrix4x4 world)
    {
        var index = mesh.Indices != null ? mesh.Indices[corner] : corner;
        var p = new Vector3(mesh.Vertices[index * 3], mesh.Vertices[index * 3 + 1], mesh.Vertices[index * 3 + 2]);
        return Vector3.Transform(p, world);
    }

    internal static void Put(ref float* to, Vector3 a, Vector3 b, Vector3 c)
    {
        to[0] = a.X; to[1] = a.Y; to[2] = a.Z;
        to[3] = b.X; to[4] = b.Y; to[5] = b.Z;
        to[6] = c.X; to[7] = c.Y; to[8] = c.Z;
        to += 9;
    }

    public void Dispose()
    {
        for (var i = 0; i < _buffers.Length; i++)
            if (_capacity[i] > 0) UnloadMesh(_buffers[i]);
        if (_data != null) MemFree(_data);
        _data = null;
    }
}
