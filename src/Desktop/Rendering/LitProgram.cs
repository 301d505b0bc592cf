using System.Numerics;
using Ironwake.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Ironwake.Desktop.Rendering;

/// <summary>
/// One build of the lit shader (with or without the shadow code), its material and the
/// locations of its uniforms. A new scene-wide uniform goes in <see cref="SetFrame"/> (set once
/// a frame), a new per-material one in <see cref="SetSurface"/>.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public RlMaterial Material;
    public readonly bool Ok;
    public readonly bool HasShadows;

    private readonly int locViewPos, locAmbient, locFogColor, locFogDensity, locWetness, locEmissive, locUnlit, locUvScale;
    private readonly int locLightCount, locLightType, locLightPos, locLightDir, locLightColor, locLightRange, locLightCone;
    private readonly int locObjectLightCount, locPlace, locAxis, locRadiance, locFalloff;
    private readonly int locShadowVP, locShadowLight, locShadowNearFar, locShadowTexel;
    private readonly int locShadowPlace, locShadowAxis, locShadowRadiance, locShadowFalloff;

    // Last values sent, so a draw sends only what changed.
    private Vector3 lastEmissive = new(float.NaN);
    private int lastUnlit = -1;
    private Vector2 lastUvScale = new(float.NaN);
    // The object's own lights, copied out of the frame's for each draw.
    private LightArrays? frameLights;
    private readonly byte[] objectLights = new byte[Shaders.MaxObjectLights];
    private int objectLightCount = -1;
    private readonly float[] place = new float[Shaders.MaxObjectLights * 4];
    private readonly float[] axis = new float[Shaders.MaxObjectLights * 3];
    private readonly float[] radiance = new float[Shaders.MaxObjectLights * 3];
    private readonly float[] falloff = new float[Shaders.MaxObjectLights * 3];

    public LitProgram(Shader shader, bool ok, bool hasShadows)
    {
        Shader = shader;
        Ok = ok;
        HasShadows = hasShadows;
        Material = Raylib.LoadMaterialDefault();
        if (!ok) return;
        Material.Shader = shader;
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locWetness = Raylib.GetShaderLocation(shader, "wetness");
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locUvScale = Raylib.GetShaderLocation(shader, "uvScale");
        locLightCount = Raylib.GetShaderLocation(shader, "lightCount");
        locLightType = Raylib.GetShaderLocation(shader, "lightType");
        locLightPos = Raylib.GetShaderLocation(shader, "lightPos");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locLightRange = Raylib.GetShaderLocation(shader, "lightRange");
        locLightCone = Raylib.GetShaderLocation(shader, "lightCone");
        locObjectLightCount = Raylib.GetShaderLocation(shader, "objectLightCount");
        locPlace = Raylib.GetShaderLocation(shader, "lightPlace");
        locAxis = Raylib.GetShaderLocation(shader, "lightAxis");
        locRadiance = Raylib.GetShaderLocation(shader, "lightRadiance");
        locFalloff = Raylib.GetShaderLocation(shader, "lightFalloff");
        locShadowPlace = Raylib.GetShaderLocation(shader, "shadowPlace");
        locShadowAxis = Raylib.GetShaderLocation(shader, "shadowAxis");
        locShadowRadiance = Raylib.GetShaderLocation(shader, "shadowRadiance");
        locShadowFalloff = Raylib.GetShaderLocation(shader, "shadowFalloff");
        locShadowVP = Raylib.GetShaderLocation(shader, "shadowVP");
        locShadowLight = Raylib.GetShaderLocation(shader, "shadowLight");
        locShadowNearFar = Raylib.GetShaderLocation(shader, "shadowNearFar");
        locShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
    }

    /// <summary>The uniforms that hold for the whole frame: eye, air and the frame's lights.</summary>
    public void SetFrame(RenderFrame frame, LightArrays lights, int shadowLight, int shadowMapSize)
    {
        if (!Ok) return;
        var env = frame.Environment;
        Set(locViewPos, frame.CameraPosition);
        Set(locAmbient, env.AmbientColor.ToVector3());
        Set(locFogColor, env.FogColor.ToVector3());
        Raylib.SetShaderValue(Shader, locFogDensity, Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locWetness, Math.Clamp(env.Wetness, 0f, 1f), ShaderUniformDataType.Float);
        int n = lights.Count;
        frameLights = lights;
        if (shadowLight >= 0 && locShadowVP >= 0)
        {
            Set(locShadowPlace, shadowLight, lights.Place, 4, ShaderUniformDataType.Vec4);
            Set(locShadowAxis, shadowLight, lights.Direction, 3, ShaderUniformDataType.Vec3);
            Set(locShadowRadiance, shadowLight, lights.Color, 3, ShaderUniformDataType.Vec3);
            Set(locShadowFalloff, shadowLight, lights.Falloff, 3, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueMatrix(Shader, locShadowVP, Matrix4x4.Transpose(frame.ShadowViewProjection));
            Raylib.SetShaderValue(Shader, locShadowNearFar, new Vector2(frame.ShadowNear, frame.ShadowFar), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, locShadowTexel, 1f / shadowMapSize, ShaderUniformDataType.Float);
        }
        lastEmissive = new Vector3(float.NaN);
        lastUnlit = -1;
        lastUvScale = new Vector2(float.NaN);
        objectLightCount = -1;
        // The frame's lights as they are described (kind, position, range, cone), for a shader
        // that reads them so: the plain reference the window tests compare with. The lit shader
        // does not (each draw brings its own), and these cost nothing in a build without them.
        if (locLightType < 0 || n == 0) return;
        Raylib.SetShaderValue(Shader, locLightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, locShadowLight, shadowLight, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, locLightType, lights.Type, ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(Shader, locLightPos, lights.Position, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, locLightDir, lights.Direction, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, locLightColor, lights.Color, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, locLightRange, lights.Range, ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(Shader, locLightCone, lights.Cone, ShaderUniformDataType.Vec2, n);
    }

    /// <summary>
    /// The uniforms of one draw: its surface and the lights that reach it, but for
    /// <paramref name="leftOut"/> (the shadow light, which the shadowed build adds by itself; -1 for none).
    /// </summary>
    public void SetSurface(Engine.Rendering.Material? material, ReadOnlySpan<byte> lights, int leftOut = -1)
    {
        if (!Ok) return;
        var emissive = (material?.Emissive ?? Engine.Color.Black).ToVector3();
        if (emissive != lastEmissive) Set(locEmissive, lastEmissive = emissive);
        int unlit = material is { Unlit: true } ? 1 : 0;
        if (unlit != lastUnlit) Raylib.SetShaderValue(Shader, locUnlit, lastUnlit = unlit, ShaderUniformDataType.Int);
        var uv = material?.TextureScale ?? Vector2.One;
        if (uv != lastUvScale) Raylib.SetShaderValue(Shader, locUvScale, lastUvScale = uv, ShaderUniformDataType.Vec2);
        // Neighbours in the draw order are often lit by the same lights: sent only when they change.
        int n = 0;
        bool same = true;
        if (unlit == 0)
            for (int i = 0; i < lights.Length && n < objectLights.Length; i++)
            {
                if (lights[i] == leftOut) continue;
                same &= objectLights[n] == lights[i];
                objectLights[n++] = lights[i];
            }
        if (same && n == objectLightCount) return;
        objectLightCount = n;
        Raylib.SetShaderValue(Shader, locObjectLightCount, n, ShaderUniformDataType.Int);
        if (n == 0 || frameLights is not { } frame) return;
        for (int k = 0; k < n; k++)
        {
            int i = objectLights[k];
            frame.Place.AsSpan(i * 4, 4).CopyTo(place.AsSpan(k * 4));
            frame.Direction.AsSpan(i * 3, 3).CopyTo(axis.AsSpan(k * 3));
            frame.Color.AsSpan(i * 3, 3).CopyTo(radiance.AsSpan(k * 3));
            frame.Falloff.AsSpan(i * 3, 3).CopyTo(falloff.AsSpan(k * 3));
        }
        Raylib.SetShaderValueV(Shader, locPlace, place, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, locAxis, axis, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, locRadiance, radiance, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, locFalloff, falloff, ShaderUniformDataType.Vec3, n);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private void Set(int loc, int light, float[] values, int size, ShaderUniformDataType type) =>
        Raylib.SetShaderValueV(Shader, loc, values.AsSpan(light * size, size), type, 1);

    public void Dispose()
    {
        if (Ok) Raylib.UnloadShader(Shader);
    }
}

/// <summary>The frame's lights laid out as the lit shader's uniform arrays.</summary>
internal sealed class LightArrays
{
    public readonly int[] Type = new int[Shaders.MaxLights];
    public readonly float[] Position = new float[Shaders.MaxLights * 3];
    public readonly float[] Direction = new float[Shaders.MaxLights * 3];
    public readonly float[] Color = new float[Shaders.MaxLights * 3];
    public readonly float[] Range = new float[Shaders.MaxLights];
    public readonly float[] Cone = new float[Shaders.MaxLights * 2];
    /// <summary>Where the light comes from: a position (w 1), or for a sun the way back to it (w 0).</summary>
    public readonly float[] Place = new float[Shaders.MaxLights * 4];
    /// <summary>1/range² (0 for a sun), and the cone's smoothstep as a scale and offset of the cosine toward the light (0, 1: no cone).</summary>
    public readonly float[] Falloff = new float[Shaders.MaxLights * 3];
    public int Count;

    public void Fill(RenderFrame frame)
    {
        int n = Math.Min(frame.LightCount, Shaders.MaxLights);
        bool soft = frame.Quality.SoftTorch;
        var lights = frame.Lights;
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            Type[i] = (int)l.Type;
            Put3(Position, i, l.Transform.Position);
            Put3(Direction, i, Vector3.Normalize(l.Direction));
            Put3(Color, i, l.Radiance);
            Range[i] = Math.Max(1e-3f, l.Range);
            var (cosOuter, cosInner) = l.ConeCosines(soft);
            Cone[i * 2] = cosOuter;
            Cone[i * 2 + 1] = cosInner;
            bool sun = l.Type == LightType.Directional;
            var place = sun ? -Vector3.Normalize(l.Direction) : l.Transform.Position;
            Place[i * 4] = place.X;
            Place[i * 4 + 1] = place.Y;
            Place[i * 4 + 2] = place.Z;
            Place[i * 4 + 3] = sun ? 0f : 1f;
            Falloff[i * 3] = sun ? 0f : 1f / (Range[i] * Range[i]);
            if (l.Type == LightType.Spot)
            {
                // smoothstep(outer, inner, cos) with cos = dot(-l, axis): t = cos·a - outer·a, a = 1/(inner - outer).
                float a = 1f / (cosInner - cosOuter);
                Falloff[i * 3 + 1] = -a;
                Falloff[i * 3 + 2] = -cosOuter * a;
            }
            else
            {
                Falloff[i * 3 + 1] = 0f;
                Falloff[i * 3 + 2] = 1f;
            }
        }
        Count = n;
    }

    private static void Put3(float[] a, int i, Vector3 v)
    {
        a[i * 3] = v.X;
        a[i * 3 + 1] = v.Y;
        a[i * 3 + 2] = v.Z;
    }
}
