using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The lit shapes' shader: their shading is already in the vertex colours, so a fragment is its
/// colour, without the default shader's texture read (a white texel times the colour, the same
/// result) that a software renderer pays for on every pixel.
/// </summary>
internal static class FlatShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The flat shader; null when the driver refuses it and the default shader must do.</summary>
    public static Shader? TryLoad()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // A shader that does not compile comes back as the default one.
        return shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? null : shader;
    }

    public static void Unload(Shader shader)
    {
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(shader);
        }
    }
}
