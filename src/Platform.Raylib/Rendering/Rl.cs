using System.Runtime.InteropServices;
using Raylib_cs;

namespace Featherdrop.Platform.Raylib.Rendering;

/// <summary>
/// rlgl's per-vertex calls without the managed-to-native transition: each only writes into
/// raylib's batch, and the interface's shapes make thousands of them a frame. Falls back to
/// raylib-cs's own calls when the library's exports can't be found.
/// </summary>
internal static unsafe class Rl
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2fFn;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2fFn;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ubFn;

    static Rl()
    {
        if (!NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "rlVertex2f", out var vertex)
            || !NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var texCoord)
            || !NativeLibrary.TryGetExport(lib, "rlColor4ub", out var colour)) return;
        Vertex2fFn = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)vertex;
        TexCoord2fFn = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)texCoord;
        Color4ubFn = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)colour;
    }

    public static void Vertex2f(float x, float y)
    {
        if (Vertex2fFn != null) Vertex2fFn(x, y);
        else Rlgl.Vertex2f(x, y);
    }

    public static void TexCoord2f(float u, float v)
    {
        if (TexCoord2fFn != null) TexCoord2fFn(u, v);
        else Rlgl.TexCoord2f(u, v);
    }

    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (Color4ubFn != null) Color4ubFn(r, g, b, a);
        else Rlgl.Color4ub(r, g, b, a);
    }
}
