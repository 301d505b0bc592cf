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
    // The lit shader's builds by the features they hold (see LitFeatures); the wet ones are
    // made when the ground first gets wet.
    private readonly LitProgram?[] programs = new LitProgram?[4];
    private readonly string litFragment;
    private readonly LightArrays lightArrays = new();
    private readonly bool skyFirst;
    private Shader sky, particles, depth, upscale;
    private bool upscaleOk;
    private int locUpscaleTexel;
    private RlMaterial skyMaterial, depthMaterial;
    private bool litOk, skyOk, particlesOk, depthOk;

    // The torch's shadow map: a depth texture drawn from the light before the scene.
    public const int ShadowMapSize = 1024;
    private uint shadowFbo, shadowDepth;
    private bool shadowReady, shadowFailed, shadowActive;

    private int locSkyTint, locSkyFog, locMoonDir, locMoonColor, locShowMoon;
    private int locPartViewPos, locPartFogColor, locPartFogDensity;

    /// <param name="litFragmentOverride">Another lit fragment shader (tests: one that does not compile, or the plain reference).</param>
    /// <param name="skyFirst">Draw the sky before the scene, under it, as the plain reference does (tests compare the two).</param>
    public SceneRenderer(PlatformLog log, string? litFragmentOverride = null, bool skyFirst = false)
    {
        this.log = log;
        this.skyFirst = skyFirst;
        gpu = new GpuResources(log);
        litFragment = litFragmentOverride ?? Shaders.LitFragment;
        var plainShader = Compile("lit", Shaders.LitVertex, Shaders.LitVariant(litFragment, LitFeatures.None), out litOk);
        programs[(int)LitFeatures.None] = new LitProgram(plainShader, litOk, hasShadows: false);
        bool shadowOk = false;
        if (litOk)
        {
            var shadowShader = Compile("shadowed lit", Shaders.LitVertex, Shaders.LitVariant(litFragment, LitFeatures.Shadows), out shadowOk);
            if (!shadowOk) log.Warning("The torch casts no shadows: its shader did not compile.");
            programs[(int)LitFeatures.Shadows] = new LitProgram(shadowShader, shadowOk, hasShadows: true);
        }
        shadowsOk = shadowOk;
        sky = Compile("sky", Shaders.SkyVertex, Shaders.SkyFragment, out skyOk);
        particles = Compile("particle", Shaders.ParticleVertex, Shaders.ParticleFragment, out particlesOk);
        depth = Compile("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment, out depthOk);
        upscale = Compile("edge smoothing", null, Shaders.UpscaleFragment, out upscaleOk);
        if (upscaleOk) locUpscaleTexel = Raylib.GetShaderLocation(upscale, "texel");
        depthMaterial = Raylib.LoadMaterialDefault();
        if (depthOk) depthMaterial.Shader = depth;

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

    private readonly bool shadowsOk;

    internal GpuResources Resources => gpu;

    /// <summary>
    /// The build of the lit shader with <paramref name="features"/>, made on first use. A wet
    /// build that does not compile leaves the ground looking dry rather than unlit.
    /// </summary>
    private LitProgram Program(LitFeatures features)
    {
        var program = programs[(int)features];
        if (program != null) return program;
        var shader = Compile("wet lit", Shaders.LitVertex, Shaders.LitVariant(litFragment, features), out bool ok);
        if (!ok)
        {
            log.Warning("Wet ground is drawn dry: its shader did not compile.");
            return programs[(int)features] = Program(features & ~LitFeatures.Wet);
        }
        return programs[(int)features] = new LitProgram(shader, ok, (features & LitFeatures.Shadows) != 0);
    }

    /// <summary>Whether a scene drawn smaller than the window has its edges smoothed as it is stretched (the render bench turns it off to price it).</summary>
    internal bool SmoothUpscale { get; set; } = true;

    /// <summary>
    /// Stretches the scene, drawn into <paramref name="scene"/> at <paramref name="sceneWidth"/> ×
    /// <paramref name="sceneHeight"/>, over the window's <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public void DrawUpscaled(Texture2D scene, int sceneWidth, int sceneHeight, int width, int height, bool smoothEdges)
    {
        bool smooth = smoothEdges && SmoothUpscale && upscaleOk;
        if (smooth)
        {
            Raylib.SetShaderValue(upscale, locUpscaleTexel, new Vector2(1f / sceneWidth, 1f / sceneHeight), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(upscale);
        }
        // Render textures are upside down: draw with a negative source height.
        Raylib.DrawTexturePro(scene, new Rectangle(0, 0, sceneWidth, -sceneHeight), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        if (smooth) Raylib.EndShaderMode();
    }

    private Shader Compile(string name, string? vertex, string fragment, out bool ok)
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
        if (!shadowsOk || !depthOk || frame.ShadowLight == null || frame.Camera == null || !EnsureShadowMap()) return;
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
            // Only what the torch's cone reaches can stand between it and a lit point.
            if (item.Material is { Unlit: true } || !item.CastsShadow) continue;
            if (!gpu.TryGetMesh(item.Mesh, out var mesh)) continue;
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
        gpu.PaintAhead(frame.Items);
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

        if (skyFirst) DrawSky(frame, cam, depthTest: false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Wet code only while the ground is wet; shadow code only for what the torch lights.
        var wet = litOk && frame.Environment.Wetness > 0f ? LitFeatures.Wet : LitFeatures.None;
        var plain = Program(wet);
        var shadowed = shadowActive ? Program(LitFeatures.Shadows | wet) : null;
        lightArrays.Fill(frame);
        plain.SetFrame(frame, lightArrays, -1, ShadowMapSize);
        shadowed?.SetFrame(frame, lightArrays, frame.ShadowLightIndex, ShadowMapSize);
        DrawMeshes(frame, plain, shadowed, stats);
        // Last among the solid things, on the far plane: only the pixels nothing covered run the sky's shader.
        if (!skyFirst) DrawSky(frame, cam, depthTest: true);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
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

    private void DrawSky(RenderFrame frame, Camera cam, bool depthTest)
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
        if (depthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        // Seen from inside: the sphere's faces point out, so culling is off for it.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(skyMesh, skyMaterial, Matrix4x4.Transpose(model));
    }

    private void DrawMeshes(RenderFrame frame, LitProgram plain, LitProgram? shadowed, FrameStats stats)
    {
        var items = frame.Items;
        // The shadow map rides in the shadowed build's second texture slot ("texture1"); the
        // build without shadows has no such sampler and nothing is bound there.
        plain.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        if (shadowed != null)
            shadowed.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = shadowDepth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1 };
        int shadowLight = frame.ShadowLightIndex;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!gpu.TryGetMesh(item.Mesh, out var mesh)) continue;
            var surface = item.Material;
            var lights = frame.LightsOf(item);
            var program = shadowed != null && lights.Contains((byte)shadowLight) ? shadowed : plain;
            var material = program.Material;
            var map = material.Maps;
            var colour = (surface?.BaseColor ?? EngineColor.White) * item.Renderer.Tint;
            map[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
            map[(int)MaterialMapIndex.Albedo].Texture = gpu.GetTexture(surface?.Texture);
            program.SetSurface(surface, lights, program == shadowed ? shadowLight : -1);
            bool twoSided = surface is { DoubleSided: true };
            if (twoSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(item.World));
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

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    internal static RlColor ToRl(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    public void Dispose()
    {
        gpu.Dispose();
        // A build that fell back to another sits in two slots: dispose each once.
        for (int i = 0; i < programs.Length; i++)
            if (programs[i] is { } p && Array.IndexOf(programs, p) == i) p.Dispose();
        if (skyOk) Raylib.UnloadShader(sky);
        if (particlesOk) Raylib.UnloadShader(particles);
        if (depthOk) Raylib.UnloadShader(depth);
        if (upscaleOk) Raylib.UnloadShader(upscale);
        if (shadowReady)
        {
            Rlgl.UnloadTexture(shadowDepth);
            Rlgl.UnloadFramebuffer(shadowFbo);
        }
    }
}
