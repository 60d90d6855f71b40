/*
 * Builds and caches GPU meshes for the engine's basic shapes at several levels of detail. Get
 * looks up a mesh and, on the first request for a detail, has Make fill that whole level; Base
 * gives the matrix that callers multiply in ahead of the world matrix. Both index arrays by the
 * enum values. Making meshes uploads them, so the first Get of each detail needs a live graphics
 * context. The meshes belong to this object, and Dispose unloads them.
 */
using System.Numerics;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// One uploaded mesh per <see cref="MeshShape"/> and detail, with the matrix that brings
/// raylib's mesh to the engine's convention (centred, unit size). A detail's meshes are made
/// the first time it is drawn, so levels never shown cost no memory.
/// </summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    /// <summary>
    /// Shape values serve as array indices, so a new shape needs this count raised, a base matrix
    /// and a line in Make; a base left unset is all zeros and flattens the shape to a point.
    /// </summary>
    private const int ShapeCount = 6;
    private const int DetailCount = 4;
    private static readonly Matrix4x4 Lift = Matrix4x4.CreateTranslation(0, -0.5f, 0); // cylinder and cone stand on y = 0

    private readonly Mesh[] _meshes = new Mesh[ShapeCount * DetailCount];
    private readonly bool[] _made = new bool[DetailCount];
    private readonly Matrix4x4[] _base = new Matrix4x4[ShapeCount];

    public ShapeMeshes()
    {
        _base[(int)MeshShape.Cube] = Matrix4x4.Identity;
        _base[(int)MeshShape.Sphere] = Matrix4x4.Identity;
        _base[(int)MeshShape.Cylinder] = Lift;
        _base[(int)MeshShape.Cone] = Lift;
        _base[(int)MeshShape.Plane] = Matrix4x4.Identity;
        _base[(int)MeshShape.Capsule] = Matrix4x4.Identity;
    }

    public Mesh Get(MeshShape shape, MeshDetail detail = MeshDetail.High)
    {
        var d = (int)detail;
        if (!_made[d]) Make(detail);
        // Levels lie one after another: detail 2, shape 3 is slot 2 * 6 + 3 = 15.
        return _meshes[d * ShapeCount + (int)shape];
    }

    public ref readonly Matrix4x4 Base(MeshShape shape) => ref _base[(int)shape];

    private void Make(MeshDetail detail)
    {
        var d = (int)detail;
        _made[d] = true;
        // Segments round the axis: a sphere or tree crown still reads round at the coarsest.
        var (rings, segments) = detail switch { MeshDetail.Low => (8, 10), MeshDetail.Medium => (14, 16), MeshDetail.High => (20, 24), _ => (22, 28) };
        var at = d * ShapeCount;
        _meshes[at + (int)MeshShape.Cube] = GenMeshCube(1, 1, 1);
        _meshes[at + (int)MeshShape.Sphere] = GenMeshSphere(0.5f, rings, segments);
        _meshes[at + (int)MeshShape.Cylinder] = GenMeshCylinder(0.5f, 1f, segments);
        _meshes[at + (int)MeshShape.Cone] = GenMeshCone(0.5f, 1f, segments);
        _meshes[at + (int)MeshShape.Plane] = GenMeshPlane(1, 1, 1, 1);
        _meshes[at + (int)MeshShape.Capsule] = MakeCapsule(rings / 2 + 2, segments);
    }

    /// <summary>A capsule 1 across and 2 tall: two hemispheres joined by a straight band.</summary>
    private static Mesh MakeCapsule(int capRings, int segments)
    {
        // Each cap has capRings + 1 rings, so the equator comes twice, at y = -0.5 and y = 0.5,
        // and the band lies between. With 6 cap rings and 10 segments: 14 rings of 11 vertices,
        // 154 in all, and 13 * 10 * 2 = 260 triangles.
        var rings = (capRings + 1) * 2;
        var columns = segments + 1; // the seam repeats so texture-free normals stay simple
        var vertexCount = rings * columns;
        var triangleCount = (rings - 1) * segments * 2;
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        // UnloadMesh later frees these arrays with raylib's own allocator, so they must come from
        // MemAlloc.
        mesh.Vertices = (float*)MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(triangleCount * 3 * sizeof(ushort)));

        var v = 0;
        for (var ring = 0; ring < rings; ring++)
        {
            var top = ring > capRings;
            var i = top ? ring - capRings - 1 : ring;
            // The lower cap runs from -90 degrees up to 0, the upper from 0 to 90, so y climbs
            // from -1 to 1.
            var theta = top ? MathF.PI / 2 * i / capRings : -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            var nr = MathF.Cos(theta);
            var ny = MathF.Sin(theta);
            var y = (top ? 0.5f : -0.5f) + 0.5f * ny;
            for (var s = 0; s < columns; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var (sin, cos) = MathF.SinCos(phi);
                mesh.Vertices[v * 3] = 0.5f * nr * cos;
                mesh.Vertices[v * 3 + 1] = y;
                mesh.Vertices[v * 3 + 2] = 0.5f * nr * sin;
                mesh.Normals[v * 3] = nr * cos;
                mesh.Normals[v * 3 + 1] = ny;
                mesh.Normals[v * 3 + 2] = nr * sin;
                v++;
            }
        }

        var k = 0;
        for (var ring = 0; ring < rings - 1; ring++)
        for (var s = 0; s < segments; s++)
        {
            // Indices are 16-bit; the finest level has 28 * 29 = 812 vertices, well within range.
            var a = (ushort)(ring * columns + s);
            var b = (ushort)((ring + 1) * columns + s);
            // counter-clockwise seen from outside
            mesh.Indices[k++] = a;
            mesh.Indices[k++] = b;
            mesh.Indices[k++] = (ushort)(b + 1);
            mesh.Indices[k++] = a;
            mesh.Indices[k++] = (ushort)(b + 1);
            mesh.Indices[k++] = (ushort)(a + 1);
        }
        // The upload writes the buffer ids into mesh, so it must precede the return. The arrays
        // stay allocated because StaticCasters reads corners from them.
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (var d = 0; d < _made.Length; d++)
        {
            if (!_made[d]) continue;
            for (var i = 0; i < ShapeCount; i++) UnloadMesh(_meshes[d * ShapeCount + i]);
        }
    }
}
