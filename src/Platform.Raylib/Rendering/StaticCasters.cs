using System.Numerics;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// Shadow casters that have stood still for a while, merged per patch of ground into one mesh
/// each, so a town of houses, posts and trees casts in a few draws instead of one per shape.
/// A caster that moves, hides or goes leaves its patch, which is rebuilt without it; until it
/// has stood still again it is drawn on its own. Flat planes go in with both windings, so they
/// cast from either side while closed shapes keep casting from their far side only.
/// </summary>
internal sealed unsafe class StaticCasters : IDisposable
{
    /// <summary>Frames a caster must keep its pose before it is merged: characters pausing a moment stay out.</summary>
    public const int StillFrames = 45;

    /// <summary>Side of a patch of ground in world units: small enough to cull, large enough to merge.</summary>
    private const float PatchSize = 32f;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Patch> _patches = [];
    private readonly List<Patch> _patchList = [];
    private readonly List<MeshRenderer> _gone = [];
    private long _frame;

    /// <summary>Patches with a mesh to draw.</summary>
    public IReadOnlyList<Patch> Patches => _patchList;

    /// <summary>Casters merged into a patch now.</summary>
    public int MergedCount { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// Notes this frame's pose of a caster; true when a patch draws it (the caller then skips it).
    /// </summary>
    public bool Track(in RenderItem item)
    {
        if (item.Source is not { } source) return false;
        if (!_entries.TryGetValue(source, out var e))
        {
            e = new Entry { World = item.World, Shape = item.Shape };
            _entries.Add(source, e);
        }
        else if (e.Shape == item.Shape && e.World.Equals(item.World)) e.Still++;
        else
        {
            e.World = item.World;
            e.Shape = item.Shape;
            e.Still = 0;
            Leave(e);
        }
        e.Seen = _frame;
        if (e.Patch is null && e.Still >= StillFrames) Join(e);
        return e.Patch is not null;
    }

    /// <summary>Drops casters not seen this frame from their patches and rebuilds the patches that changed.</summary>
    public void EndFrame(ShapeMeshes meshes)
    {
        for (var i = 0; i < _patchList.Count; i++)
        {
            var patch = _patchList[i];
            var members = patch.Members;
            for (var m = 0; m < members.Count; m++)
                if (members[m].Seen != _frame && members[m].Patch == patch) Leave(members[m]);
        }
        MergedCount = 0;
        for (var i = 0; i < _patchList.Count; i++)
        {
            var patch = _patchList[i];
            if (patch.Dirty) Rebuild(patch, meshes);
            MergedCount += patch.Members.Count;
        }
        // Renderers of scenes gone long ago are let go now and then.
        if (_frame % 600 != 0) return;
        foreach (var (source, e) in _entries)
            if (_frame - e.Seen > 600) _gone.Add(source);
        for (var i = 0; i < _gone.Count; i++) _entries.Remove(_gone[i]);
        _gone.Clear();
    }

    private void Join(Entry e)
    {
        var box = Bounds.OfShape(e.Shape, e.World);
        var key = ((long)(int)MathF.Floor(box.Center.X / PatchSize) << 32) ^ (uint)(int)MathF.Floor(box.Center.Z / PatchSize);
        if (!_patches.TryGetValue(key, out var patch))
        {
            patch = new Patch();
            _patches.Add(key, patch);
            _patchList.Add(patch);
        }
        e.Patch = patch;
        patch.Members.Add(e);
        patch.Dirty = true;
    }

    private static void Leave(Entry e)
    {
        if (e.Patch is null) return;
        e.Patch.Dirty = true;
        e.Patch = null;
    }

    private static void Rebuild(Patch patch, ShapeMeshes meshes)
    {
        patch.Dirty = false;
        patch.Members.RemoveAll(m => m.Patch != patch);
        if (patch.HasMesh) UnloadMesh(patch.Mesh);
        patch.Mesh = default;
        if (patch.Members.Count == 0) return;

        var triangles = 0;
        for (var i = 0; i < patch.Members.Count; i++)
        {
            var e = patch.Members[i];
            var mesh = meshes.Get(e.Shape, MeshDetail.Low);
            triangles += TriangleCount(mesh) * (e.Shape == MeshShape.Plane ? 2 : 1);
        }
        var vertices = (float*)MemAlloc((uint)(triangles * 9 * sizeof(float)));
        var to = vertices;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 0; i < patch.Members.Count; i++)
        {
            var e = patch.Members[i];
            var mesh = meshes.Get(e.Shape, MeshDetail.Low);
            var world = meshes.Base(e.Shape) * e.World;
            var count = TriangleCount(mesh);
            for (var t = 0; t < count; t++)
            {
                var a = CasterBatch.Corner(mesh, t * 3, world);
                var b = CasterBatch.Corner(mesh, t * 3 + 1, world);
                var c = CasterBatch.Corner(mesh, t * 3 + 2, world);
                CasterBatch.Put(ref to, a, b, c);
                if (e.Shape == MeshShape.Plane) CasterBatch.Put(ref to, a, c, b);
                min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
                max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            }
        }
        var merged = new Mesh { VertexCount = triangles * 3, TriangleCount = triangles, Vertices = vertices };
        UploadMesh(ref merged, false);
        // Drawing needs only the uploaded copy.
        MemFree(merged.Vertices);
        merged.Vertices = null;
        patch.Mesh = merged;
        patch.Bounds = Bounds.FromMinMax(min, max);
    }

    private static int TriangleCount(in Mesh mesh) => mesh.Indices != null ? mesh.TriangleCount : mesh.VertexCount / 3;

    public void Dispose()
    {
        for (var i = 0; i < _patchList.Count; i++)
            if (_patchList[i].HasMesh) UnloadMesh(_patchList[i].Mesh);
        _patchList.Clear();
        _patches.Clear();
        _entries.Clear();
    }

    internal sealed class Entry
    {
        public Matrix4x4 World;
        public MeshShape Shape;
        public int Still;
        public long Seen;
        public Patch? Patch;
    }

    /// <summary>One patch of ground's merged casters.</summary>
    internal sealed class Patch
    {
        public readonly List<Entry> Members = [];
        public Mesh Mesh;
        public Bounds Bounds;
        public bool Dirty;

        public bool HasMesh => Mesh.VboId != null;
    }
}
