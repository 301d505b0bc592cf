using System.Numerics;
using Raylib_cs;

namespace Ironwake.Desktop.Rendering;

/// <summary>
/// The brightness setting: while it is not 1, the whole picture (the world and the UI) is drawn
/// into a window-sized texture first, and that texture reaches the window through a gamma curve.
/// At 1 nothing is drawn twice.
/// </summary>
internal sealed class GammaPass : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float gamma;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(pow(max(c.rgb, vec3(0.0)), vec3(1.0 / gamma)), 1.0);
        }
        """;

    private Shader shader;
    private int gammaLoc = -1;
    private bool compiled, failed;
    private RenderTexture2D target;
    private bool hasTarget;

    /// <summary>Whether <paramref name="brightness"/> asks for the pass (and the shader is there to do it).</summary>
    public bool Wanted(float brightness)
    {
        if (MathF.Abs(brightness - 1f) < 1e-3f || !float.IsFinite(brightness) || brightness <= 0f) return false;
        if (!compiled && !failed)
        {
            shader = Raylib.LoadShaderFromMemory(null, Fragment);
            compiled = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(shader);
            failed = !compiled;
            if (compiled) gammaLoc = Raylib.GetShaderLocation(shader, "gamma");
        }
        return compiled;
    }

    /// <summary>Starts drawing into the pass's texture instead of the window.</summary>
    public void Begin(int width, int height)
    {
        if (!hasTarget || target.Texture.Width != width || target.Texture.Height != height)
        {
            DropTarget();
            target = Raylib.LoadRenderTexture(width, height);
            hasTarget = true;
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the texture and draws it to the window through the curve.</summary>
    public void End(float brightness)
    {
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(shader, gammaLoc, brightness, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(shader);
        int w = target.Texture.Width, h = target.Texture.Height;
        // Render textures are upside down: draw with a negative source height.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    private void DropTarget()
    {
        if (!hasTarget) return;
        Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }

    public void Dispose()
    {
        DropTarget();
        if (compiled) Raylib.UnloadShader(shader);
        compiled = false;
    }
}
