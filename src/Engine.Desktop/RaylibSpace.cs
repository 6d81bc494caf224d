using System.Numerics;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The engine's world turns clockwise seen from above (forward +Z, right +X); the window
/// library's is the mirror image. Everything drawn passes through here, z flipped.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Vector3 FromRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);
}
