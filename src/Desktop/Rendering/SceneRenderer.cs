using System.Numerics;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Rendering;
using Raylib_cs;
using EngineColor = Ironwake.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Ironwake.Desktop.Rendering;

/// <summary>
/// Draws a prepared <see cref="RenderFrame"/>: the sky, every renderer in view with per-pixel
/// light and fog, the particles as camera-facing quads and the debug lines. The world is
/// left-handed and the view and projection matrices are built by the engine's camera, so +X
/// lands on the right of the picture without mirroring anything. A shader that does not
/// compile is reported and the scene is drawn unlit instead.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlLines = 0x0001, RlQuads = 0x0007;

    private readonly PlatformLog log;
    private readonly GpuResources gpu;
    private Shader lit, sky, particles, depth;
    private RlMaterial litMaterial, skyMaterial, depthMaterial;
    private bool litOk, skyOk, particlesOk, depthOk;

    // The torch's shadow map: a depth texture drawn from the light before the scene.
    public const int ShadowMapSize = 1024;
    private uint shadowFbo, shadowDepth;
    private bool shadowReady, shadowFailed, shadowActive;
    private int locShadowVP, locShadowLight, locShadowNearFar, locShadowTexel;

    // Uniform locations of the lit shader.
    private int locViewPos, locAmbient, locFogColor, locFogDensity, locEmissive, locUnlit, locUvScale;
    private int locLightCount, locLightType, locLightPos, locLightDir, locLightColor, locLightRange, locLightCone;
    private int locSkyTint, locSkyFog, locMoonDir, locMoonColor, locShowMoon;
    private int locPartViewPos, locPartFogColor, locPartFogDensity;

    private readonly int[] lightType = new int[Shaders.MaxLights];
    private readonly float[] lightPos = new float[Shaders.MaxLights * 3];
    private readonly float[] lightDir = new float[Shaders.MaxLights * 3];
    private readonly float[] lightColor = new float[Shaders.MaxLights * 3];
    private readonly float[] lightRange = new float[Shaders.MaxLights];
    private readonly float[] lightCone = new float[Shaders.MaxLights * 2];

    public SceneRenderer(PlatformLog log, string? litFragmentOverride = null)
    {
        this.log = log;
        gpu = new GpuResources(log);
        lit = Compile("lit", Shaders.LitVertex, litFragmentOverride ?? Shaders.LitFragment, out litOk);
        sky = Compile("sky", Shaders.SkyVertex, Shaders.SkyFragment, out skyOk);
        particles = Compile("particle", Shaders.ParticleVertex, Shaders.ParticleFragment, out particlesOk);
        depth = Compile("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment, out depthOk);
        depthMaterial = Raylib.LoadMaterialDefault();
        if (depthOk) depthMaterial.Shader = depth;

        litMaterial = Raylib.LoadMaterialDefault();
        if (litOk)
        {
            litMaterial.Shader = lit;
            locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
            locAmbient = Raylib.GetShaderLocation(lit, "ambient");
            locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
            locFogDensity = Raylib.GetShaderLocation(lit, "fogDensity");
            locEmissive = Raylib.GetShaderLocation(lit, "emissive");
            locUnlit = Raylib.GetShaderLocation(lit, "unlit");
            locUvScale = Raylib.GetShaderLocation(lit, "uvScale");
            locLightCount = Raylib.GetShaderLocation(lit, "lightCount");
            locLightType = Raylib.GetShaderLocation(lit, "lightType");
            locLightPos = Raylib.GetShaderLocation(lit, "lightPos");
            locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
            locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
            locLightRange = Raylib.GetShaderLocation(lit, "lightRange");
            locLightCone = Raylib.GetShaderLocation(lit, "lightCone");
            locShadowVP = Raylib.GetShaderLocation(lit, "shadowVP");
            locShadowLight = Raylib.GetShaderLocation(lit, "shadowLight");
            locShadowNearFar = Raylib.GetShaderLocation(lit, "shadowNearFar");
            locShadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        }
        skyMaterial = Raylib.LoadMaterialDefault();
        if (skyOk)
        {
            skyMaterial.Shader = sky;
            locSkyTint = Raylib.GetShaderLocation(sky, "skyTint");
            locSkyFog = Raylib.GetShaderLocation(sky, "fogColor");
            locMoonDir = Raylib.GetShaderLocation(sky, "moonDir");
            locMoonColor = Raylib.GetShaderLocation(sky, "moonColor");
            locShowMoon = Raylib.GetShaderLocation(sky, "showMoon");
        }
        if (particlesOk)
        {
            locPartViewPos = Raylib.GetShaderLocation(particles, "viewPos");
            locPartFogColor = Raylib.GetShaderLocation(particles, "fogColor");
            locPartFogDensity = Raylib.GetShaderLocation(particles, "fogDensity");
        }
    }

    private static readonly Engine.Rendering.Mesh SkySphere = Shapes.Sphere(1f, segments: 24, rings: 12);

    /// <summary>Whether the lit shader compiled (otherwise everything is drawn unlit).</summary>
    public bool LitShaderReady => litOk;

    internal GpuResources Resources => gpu;
    internal Shader LitShader => lit;
    internal RlMaterial LitMaterial => litMaterial;

    private Shader Compile(string name, string vertex, string fragment, out bool ok)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        ok = s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(s);
        if (!ok)
            log.Error($"The {name} shader did not compile (the driver's reason is logged just above); that part of the scene is drawn {(name == "lit" ? "unlit" : "plainly")} instead.");
        return s;
    }

    /// <summary>Whether the last frame drew the shadow light's depth (the level has shadows and there is a spot light).</summary>
    public bool ShadowsDrawn => shadowActive;

    /// <summary>
    /// Draws what the shadow light sees into its depth map. Runs before the scene's own target
    /// is bound; leaves the window's framebuffer bound with a viewport of <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public void DrawShadows(RenderFrame frame, FrameStats stats, int width, int height)
    {
        shadowActive = false;
        if (!litOk || !depthOk || frame.ShadowLight == null || frame.Camera == null || !EnsureShadowMap()) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.ShadowViewProjection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var items = frame.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Material is { Unlit: true } || !gpu.TryGetMesh(item.Mesh, out var mesh)) continue;
            Raylib.DrawMesh(mesh, depthMaterial, Matrix4x4.Transpose(item.World));
            stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
        shadowActive = true;
    }

    private bool EnsureShadowMap()
    {
        if (shadowReady) return true;
        if (shadowFailed) return false;
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        if (shadowFbo != 0 && shadowDepth != 0)
        {
            Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowReady = Rlgl.FramebufferComplete(shadowFbo);
        }
        if (!shadowReady)
        {
            shadowFailed = true;
            log.Warning("The graphics driver cannot draw into a depth texture; the torch casts no shadows.");
        }
        return shadowReady;
    }

    /// <summary>Draws the frame into the current target, which is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(RenderFrame frame, DebugLines debug, FrameStats stats, int width, int height)
    {
        gpu.BeginFrame();
        var env = frame.Environment;
        Raylib.ClearBackground(ToRl(env.FogColor));
        var cam = frame.Camera;
        if (cam == null) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));

        DrawSky(frame, cam);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        SetFrameUniforms(frame);
        DrawMeshes(frame, stats);
        DrawParticles(frame, cam, stats);
        DrawDebug(debug, stats);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.Lights = frame.LightCount;
        stats.Culled = frame.Culled;
    }

    private void DrawSky(RenderFrame frame, Camera cam)
    {
        // Fetched every frame so the cache knows it is still in use.
        if (!skyOk || !gpu.TryGetMesh(SkySphere, out var skyMesh)) return;
        var env = frame.Environment;
        SetVec3(sky, locSkyTint, env.SkyTint.ToVector3());
        SetVec3(sky, locSkyFog, env.FogColor.ToVector3());
        var moon = frame.Moon;
        bool showMoon = env.ShowMoon && moon != null && -moon.Direction.Y > 0.02f;
        Raylib.SetShaderValue(sky, locShowMoon, showMoon ? 1 : 0, ShaderUniformDataType.Int);
        if (moon != null)
        {
            SetVec3(sky, locMoonDir, -Vector3.Normalize(moon.Direction));
            SetVec3(sky, locMoonColor, Vector3.Min(Vector3.One, moon.Color.ToVector3() * 0.9f + new Vector3(0.1f)));
        }
        // Half way to the far plane, centred on the eye, drawn behind everything.
        float radius = (cam.NearClip + cam.FarClip) * 0.5f;
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(frame.CameraPosition);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        // Seen from inside: the sphere's faces point out, so culling is off for it.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(skyMesh, skyMaterial, Matrix4x4.Transpose(model));
    }

    private void SetFrameUniforms(RenderFrame frame)
    {
        if (!litOk) return;
        var env = frame.Environment;
        SetVec3(lit, locViewPos, frame.CameraPosition);
        SetVec3(lit, locAmbient, env.AmbientColor.ToVector3());
        SetVec3(lit, locFogColor, env.FogColor.ToVector3());
        Raylib.SetShaderValue(lit, locFogDensity, Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
        int n = Math.Min(frame.LightCount, Shaders.MaxLights);
        bool soft = frame.Quality.SoftTorch;
        var lights = frame.Lights;
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            lightType[i] = (int)l.Type;
            Put3(lightPos, i, l.Transform.Position);
            Put3(lightDir, i, Vector3.Normalize(l.Direction));
            Put3(lightColor, i, l.Radiance);
            lightRange[i] = Math.Max(1e-3f, l.Range);
            var (cosOuter, cosInner) = l.ConeCosines(soft);
            lightCone[i * 2] = cosOuter;
            lightCone[i * 2 + 1] = cosInner;
        }
        Raylib.SetShaderValue(lit, locLightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, locShadowLight, shadowActive ? frame.ShadowLightIndex : -1, ShaderUniformDataType.Int);
        if (shadowActive)
        {
            Raylib.SetShaderValueMatrix(lit, locShadowVP, Matrix4x4.Transpose(frame.ShadowViewProjection));
            Raylib.SetShaderValue(lit, locShadowNearFar, new Vector2(frame.ShadowNear, frame.ShadowFar), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(lit, locShadowTexel, 1f / ShadowMapSize, ShaderUniformDataType.Float);
        }
        if (n == 0) return;
        Raylib.SetShaderValueV(lit, locLightType, lightType, ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(lit, locLightPos, lightPos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(lit, locLightDir, lightDir, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(lit, locLightColor, lightColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(lit, locLightRange, lightRange, ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(lit, locLightCone, lightCone, ShaderUniformDataType.Vec2, n);
    }

    private void DrawMeshes(RenderFrame frame, FrameStats stats)
    {
        var items = frame.Items;
        var map = litMaterial.Maps;
        // The shadow map rides in the material's second texture slot ("texture1").
        map[(int)MaterialMapIndex.Metalness].Texture = shadowActive
            ? new Texture2D { Id = shadowDepth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1 }
            : default;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!gpu.TryGetMesh(item.Mesh, out var mesh)) continue;
            var material = item.Material;
            var colour = (material?.BaseColor ?? EngineColor.White) * item.Renderer.Tint;
            map[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
            map[(int)MaterialMapIndex.Albedo].Texture = gpu.GetTexture(material?.Texture);
            if (litOk)
            {
                SetVec3(lit, locEmissive, (material?.Emissive ?? EngineColor.Black).ToVector3());
                Raylib.SetShaderValue(lit, locUnlit, material is { Unlit: true } ? 1 : 0, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(lit, locUvScale, material?.TextureScale ?? Vector2.One, ShaderUniformDataType.Vec2);
            }
            bool twoSided = material is { DoubleSided: true };
            if (twoSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(mesh, litMaterial, Matrix4x4.Transpose(item.World));
            if (twoSided) Rlgl.EnableBackfaceCulling();
            stats.DrawCalls++;
            stats.Triangles += item.Mesh.TriangleCount;
        }
    }

    private void DrawParticles(RenderFrame frame, Camera cam, FrameStats stats)
    {
        var emitters = frame.Emitters;
        if (emitters.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        if (particlesOk)
        {
            var env = frame.Environment;
            SetVec3(particles, locPartViewPos, frame.CameraPosition);
            SetVec3(particles, locPartFogColor, env.FogColor.ToVector3());
            Raylib.SetShaderValue(particles, locPartFogDensity, Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(particles);
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (emitter.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(gpu.White.Id);
            Rlgl.Begin(RlQuads);
            var ps = emitter.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var c = emitter.ColorOf(p);
                float half = emitter.SizeOf(p) * 0.5f;
                var at = emitter.WorldPositionOf(p);
                var r = right * half;
                var u = up * half;
                if (emitter.VelocityStretch > 0f)
                {
                    // A streak along the motion as the eye sees it, as wide as the sprite.
                    var toEye = Vector3.Normalize(frame.CameraPosition - at);
                    var v = emitter.WorldVelocityOf(p);
                    var across = v - Vector3.Dot(v, toEye) * toEye;
                    float len = across.Length();
                    if (len > 1e-4f)
                    {
                        var axis = across / len;
                        u = axis * (half + len * emitter.VelocityStretch * 0.5f);
                        r = Vector3.Normalize(Vector3.Cross(axis, toEye)) * half;
                    }
                }
                Rlgl.Color4ub(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));
                Corner(at - r - u, 0, 1);
                Corner(at + r - u, 1, 1);
                Corner(at + r + u, 1, 0);
                Corner(at - r + u, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (emitter.Additive) Raylib.EndBlendMode();
            stats.Particles += ps.Length;
            stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        if (particlesOk) Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawDebug(DebugLines debug, FrameStats stats)
    {
        var lines = debug.Lines;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin(RlLines);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Rlgl.Color4ub(EngineColor.ToByte(l.Color.R), EngineColor.ToByte(l.Color.G), EngineColor.ToByte(l.Color.B), EngineColor.ToByte(l.Color.A));
            Rlgl.Vertex3f(l.A.X, l.A.Y, l.A.Z);
            Rlgl.Vertex3f(l.B.X, l.B.Y, l.B.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        stats.DebugLines = lines.Count;
    }

    private static void Put3(float[] a, int i, Vector3 v)
    {
        a[i * 3] = v.X;
        a[i * 3 + 1] = v.Y;
        a[i * 3 + 2] = v.Z;
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    internal static RlColor ToRl(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    public void Dispose()
    {
        gpu.Dispose();
        if (litOk) Raylib.UnloadShader(lit);
        if (skyOk) Raylib.UnloadShader(sky);
        if (particlesOk) Raylib.UnloadShader(particles);
        if (depthOk) Raylib.UnloadShader(depth);
        if (shadowReady)
        {
            Rlgl.UnloadTexture(shadowDepth);
            Rlgl.UnloadFramebuffer(shadowFbo);
        }
    }
}
