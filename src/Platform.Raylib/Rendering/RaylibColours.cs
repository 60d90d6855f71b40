/*
 * Converts colours channel by channel between the engine's type and raylib's, and to a float
 * vector that leaves alpha out.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Raylib_cs;

namespace Featherdrop.Platform.Raylib.Rendering;

internal static class RaylibColours
{
    public static Color ToRaylib(this Colour c) => new(c.R, c.G, c.B, c.A);

    public static Colour ToColour(this Color c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector3(this Colour c) => new(c.RedFloat, c.GreenFloat, c.BlueFloat);
}
