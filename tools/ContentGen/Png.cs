using Fivefold.Engine.Rendering;

namespace Fivefold.ContentGen;

/// <summary>Writes 8-bit RGBA pictures as PNG: the engine's encoder, which the game uses for the pictures it draws itself.</summary>
public static class Png
{
    public static byte[] Encode(byte[] rgba, int width, int height) => PngEncoder.Encode(rgba, width, height);
}
