using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// raylib's default shader without its texture fetch: the colour is the vertex colour. Untextured
/// drawing samples raylib's white texel, so what it draws is the same, while a software GL fills each
/// pixel in about half the time. Loaded on first use; when it does not compile, the default shader
/// stays in use.
/// </summary>
internal sealed class FlatShader : IDisposable
{
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader shader;
    private bool tried;
    private bool on;

    /// <summary>
    /// Untextured drawing from here on: rlgl's shader becomes the flat one. rlgl draws its batch at
    /// every change of shader, so callers switch only when the kind of drawing changes.
    /// </summary>
    public void Use()
    {
        if (on || !TryGet(out var flat))
        {
            return;
        }

        on = true;
        BeginShaderMode(flat);
    }

    /// <summary>Back to raylib's default shader, for textured drawing.</summary>
    public void Stop()
    {
        if (!on)
        {
            return;
        }

        on = false;
        EndShaderMode();
    }

    /// <summary>The shader, or false when only the default one can draw.</summary>
    public bool TryGet(out Shader flat)
    {
        if (!tried)
        {
            tried = true;
            shader = LoadShaderFromMemory(null, FragmentShader);
        }
        flat = shader;
        return IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
    }

    public void Dispose()
    {
        if (IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            UnloadShader(shader);
        }

        shader = default;
        tried = false;
    }
}
