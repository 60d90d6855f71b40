using System.Numerics;
using Featherdrop.Platform.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.UI;

/// <summary>
/// Triangles of the interface in raylib's batch as it stands: quads (a triangle repeats its last
/// corner) from the shapes texture's white texel, the texture and the mode raylib's own
/// rectangles use, so nothing breaks the batch. Each is wound the way the screen's culling keeps.
/// </summary>
internal static class Shapes
{
    /// <summary>Starts triangles from the shapes texture; the colour is set with <see cref="Rl.Color4ub"/>.</summary>
    public static void Begin() => Begin(GetShapesTexture(), GetShapesTextureRectangle());

    /// <summary>Starts triangles from <paramref name="texture"/>, texture coordinates given per corner, or from a texel when <paramref name="texel"/> is set.</summary>
    public static void Begin(Texture2D texture, Rectangle texel)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        if (texture.Width > 0 && texel.Width > 0f)
            Rl.TexCoord2f((texel.X + texel.Width / 2f) / texture.Width, (texel.Y + texel.Height / 2f) / texture.Height);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Counter-clockwise on the screen (y down) whichever way it is given.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        if (Cross(a, b, c) > 0f) (b, c) = (c, b);
        Rl.Vertex2f(a.X, a.Y);
        Rl.Vertex2f(b.X, b.Y);
        Rl.Vertex2f(c.X, c.Y);
        Rl.Vertex2f(c.X, c.Y);
    }

    /// <summary>
    /// Triangles (a, b, c) and (a, c, d), each wound as <see cref="Triangle(Vector2, Vector2, Vector2)"/>
    /// winds it, in one quad where both turn the same way (raylib draws a quad as just these two):
    /// the same pixels for half the corners of two quads with a repeated corner each.
    /// </summary>
    public static void TrianglePair(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var flipFirst = Cross(a, b, c) > 0f;
        if (flipFirst != Cross(a, c, d) > 0f)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
            return;
        }
        if (flipFirst) (b, d) = (d, b);
        Rl.Vertex2f(a.X, a.Y);
        Rl.Vertex2f(b.X, b.Y);
        Rl.Vertex2f(c.X, c.Y);
        Rl.Vertex2f(d.X, d.Y);
    }

    /// <summary><see cref="TrianglePair(Vector2, Vector2, Vector2, Vector2)"/> with a texture coordinate at each corner.</summary>
    public static void TrianglePair(Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Vector2 d, Vector2 td)
    {
        var flipFirst = Cross(a, b, c) > 0f;
        if (flipFirst != Cross(a, c, d) > 0f)
        {
            Triangle(a, ta, b, tb, c, tc);
            Triangle(a, ta, c, tc, d, td);
            return;
        }
        if (flipFirst)
        {
            (b, d) = (d, b);
            (tb, td) = (td, tb);
        }
        Rl.TexCoord2f(ta.X, ta.Y);
        Rl.Vertex2f(a.X, a.Y);
        Rl.TexCoord2f(tb.X, tb.Y);
        Rl.Vertex2f(b.X, b.Y);
        Rl.TexCoord2f(tc.X, tc.Y);
        Rl.Vertex2f(c.X, c.Y);
        Rl.TexCoord2f(td.X, td.Y);
        Rl.Vertex2f(d.X, d.Y);
    }

    /// <summary>A triangle with a texture coordinate at each corner.</summary>
    public static void Triangle(Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc)
    {
        if (Cross(a, b, c) > 0f)
        {
            (b, c) = (c, b);
            (tb, tc) = (tc, tb);
        }
        Rl.TexCoord2f(ta.X, ta.Y);
        Rl.Vertex2f(a.X, a.Y);
        Rl.TexCoord2f(tb.X, tb.Y);
        Rl.Vertex2f(b.X, b.Y);
        Rl.TexCoord2f(tc.X, tc.Y);
        Rl.Vertex2f(c.X, c.Y);
        Rl.Vertex2f(c.X, c.Y);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
