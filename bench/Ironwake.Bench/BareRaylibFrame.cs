/*
 * Replays one captured game frame through plain raylib calls, as a baseline for the engine's own
 * renderer. The constructor does the preparation: it loads shaders and render targets, sets the
 * uniforms that stay fixed, and flattens the frame's items and particles into lists. DrawScene
 * then replays those lists: the shadow map first, then lit meshes, sky and particles, and last a
 * stretch to the window if the picture was drawn smaller. It reads nothing from the frame again,
 * so each call draws the same picture. Construction, drawing and Dispose all need the window's
 * graphics context.
 */
using System.Numerics;
using Ironwake.Desktop.Rendering;
using Ironwake.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Ironwake.Bench;

/// <summary>
/// One frame of the game written down once and drawn again by a plain raylib program: the same
/// uploaded meshes and textures, the same colours, lights (each object's own list), shadow pass,
/// sky, particle quads, shader text, resolution scale and edge smoothing, with its own compiled shaders, its own
/// render targets and none of the engine's frame, culling, light choice or caches. What the
/// engine costs over this is its overhead for the same picture.
/// </summary>
internal sealed unsafe class BareRaylibFrame : IDisposable
{
    /// <summary>
    /// Everything one mesh draw needs, already resolved from item and material so the draw loop
    /// does no lookups. Shadowed picks the shader build in the main pass; CastsShadow matters only
    /// in the shadow pass, and one can be set without the other.
    /// </summary>
    private readonly record struct Draw(Raylib_cs.Mesh Mesh, Matrix4x4 World, Texture2D Texture, RlColor Colour,
        Vector3 Emissive, int Unlit, Vector2 UvScale, bool TwoSided, ObjectLights Lights, bool CastsShadow, bool Shadowed);

    /// <summary>An object's own lights as the lit shader takes them with each draw.</summary>
    private sealed record ObjectLights(int Count, float[] Place, float[] Axis, float[] Radiance, float[] Falloff)
    {
        /// <summary>
        /// Cuts each listed light's values out of the frame's flat arrays, four floats for a place
        /// and three for the rest. Light 2 takes Place 8 to 11 and Direction 6 to 8. The four
        /// results keep the list's order, so entry k in each belongs to the same light.
        /// </summary>
        public static ObjectLights Of(LightArrays frame, IReadOnlyList<int> lights) => new(lights.Count,
            lights.SelectMany(i => frame.Place.Skip(i * 4).Take(4)).ToArray(),
            lights.SelectMany(i => frame.Direction.Skip(i * 3).Take(3)).ToArray(),
            lights.SelectMany(i => frame.Color.Skip(i * 3).Take(3)).ToArray(),
            lights.SelectMany(i => frame.Falloff.Skip(i * 3).Take(3)).ToArray());
    }

    /// <summary>
    /// Corners run lower left, lower right, upper right, upper left as the camera sees them;
    /// DrawScene pairs its texture coordinates with that order.
    /// </summary>
    private readonly record struct Quad(Vector3 A, Vector3 B, Vector3 C, Vector3 D, RlColor Colour);

    /// <summary>
    /// Kept in the order of the frame's items; nothing here sorts them by depth, texture or shader.
    /// </summary>
    private readonly List<Draw> draws = new();
    private readonly List<(bool Additive, Quad[] Quads)> particles = new();
    private readonly Shader sky, depth, particle, upscale;
    private RlMaterial skyMaterial, depthMaterial;
    // The lit shader's builds as the engine picks them: with the shadow code for what the torch
    // lights, without it for the rest; wet code while the ground is wet.
    private readonly LitBuild plain;
    /// <summary>
    /// Set exactly when shadows is true. A draw is marked Shadowed only in that case too, which is
    /// why DrawScene may use it without a null check.
    /// </summary>
    private readonly LitBuild? shadowed;
    private readonly Raylib_cs.Mesh skyMesh;
    /// <summary>
    /// Held transposed: System.Numerics keeps translation in the fourth row, raylib in the fourth
    /// column. A matrix passed on without the transpose would distort or misplace everything drawn
    /// with it.
    /// </summary>
    private readonly Matrix4x4 view, projection, skyModel, shadowVP;
    private readonly RlColor clear;
    private readonly bool shadows, smooth;
    private readonly uint shadowFbo, shadowDepth;
    /// <summary>
    /// Left at its default, with id 0, when the picture is drawn at full size; DrawScene and
    /// Dispose test the id to know whether there is a target.
    /// </summary>
    private readonly RenderTexture2D target;
    private readonly int renderWidth, renderHeight;

    /// <summary>
    /// Needs an open window and a GpuResources that already holds the frame's meshes, since items
    /// without one are dropped. The size given here fixes the render resolution and is not worked
    /// out again later.
    /// </summary>
    public BareRaylibFrame(RenderFrame frame, GpuResources gpu, int width, int height)
    {
        // The scale is held between 0.1 and 1, so the picture is never drawn larger than the
        // window. A 1280 x 720 window at 0.5 renders 640 x 360; at 1 both sizes match and no
        // target is made. The lower bound of one pixel keeps a tiny window from asking for an
        // empty texture.
        float scale = Math.Clamp(frame.Quality.ResolutionScale, 0.1f, 1f);
        renderWidth = Math.Max(1, (int)(width * scale));
        renderHeight = Math.Max(1, (int)(height * scale));
        if (renderWidth < width || renderHeight < height)
        {
            target = Raylib.LoadRenderTexture(renderWidth, renderHeight);
            Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        shadows = frame.ShadowLight != null;
        var wet = frame.Environment.Wetness > 0f ? LitFeatures.Wet : LitFeatures.None;
        var arrays = new LightArrays();
        // Filled once for all lights. The light indices in the items' lists and ShadowLightIndex
        // both point into these arrays.
        arrays.Fill(frame);
        plain = new LitBuild(frame, wet);
        if (shadows) shadowed = new LitBuild(frame, wet | LitFeatures.Shadows);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        particle = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        smooth = frame.Quality.SmoothEdges;
        // With a null vertex shader raylib supplies its default one. The texel uniform is the size
        // of one rendered pixel in texture coordinates, 1/640 by 1/360 in a 640 x 360 target, and
        // not that of a window pixel.
        upscale = Raylib.LoadShaderFromMemory(null, Shaders.UpscaleFragment);
        Raylib.SetShaderValue(upscale, Raylib.GetShaderLocation(upscale, "texel"), new Vector2(1f / renderWidth, 1f / renderHeight), ShaderUniformDataType.Vec2);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        view = Matrix4x4.Transpose(frame.View);
        projection = Matrix4x4.Transpose(frame.Projection);
        clear = Rl(frame.Environment.FogColor);

        var env = frame.Environment;
        if (shadows)
        {
            shadowVP = Matrix4x4.Transpose(frame.ShadowViewProjection);
            // A framebuffer with a depth texture and no colour. The false asks for a real texture
            // instead of a renderbuffer, because the lit shader has to sample it afterwards.
            shadowFbo = Rlgl.LoadFramebuffer();
            shadowDepth = Rlgl.LoadTextureDepth(SceneRenderer.ShadowMapSize, SceneRenderer.ShadowMapSize, false);
            Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            var lit = shadowed!.Shader;
            // The shadow light goes through the same gathering as a list of one, so its arrays
            // have the layout the uniforms expect: four floats of place and three of each other
            // value.
            var torch = ObjectLights.Of(arrays, new[] { frame.ShadowLightIndex });
            Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "shadowPlace"), torch.Place, ShaderUniformDataType.Vec4, 1);
            Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "shadowAxis"), torch.Axis, ShaderUniformDataType.Vec3, 1);
            Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "shadowRadiance"), torch.Radiance, ShaderUniformDataType.Vec3, 1);
            Raylib.SetShaderValueV(lit, Raylib.GetShaderLocation(lit, "shadowFalloff"), torch.Falloff, ShaderUniformDataType.Vec3, 1);
            Raylib.SetShaderValueMatrix(lit, Raylib.GetShaderLocation(lit, "shadowVP"), shadowVP);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowNearFar"), new Vector2(frame.ShadowNear, frame.ShadowFar), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowTexel"), 1f / SceneRenderer.ShadowMapSize, ShaderUniformDataType.Float);
            // DrawMesh binds the textures in a material's maps, so placing the depth texture in
            // the metalness slot gets it bound with each shadowed draw. rlgl returned only an id,
            // so the texture struct is filled in by hand.
            shadowed.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = shadowDepth, Width = SceneRenderer.ShadowMapSize, Height = SceneRenderer.ShadowMapSize, Mipmaps = 1 };
        }

        foreach (var item in frame.Items)
        {
            // An item whose mesh is not uploaded is left out altogether, so DrawCount can be lower
            // than the number of items.
            if (!gpu.TryGetMesh(item.Mesh, out var mesh)) continue;
            var m = item.Material;
            var lights = frame.LightsOf(item);
            // True when the frame has a shadow light and this object's list holds it. That light
            // is then taken out of the object's own list, or it would be added twice: with lights
            // 0, 2, 5 and shadow light 2, the own list becomes 0, 5. Unlit objects get an empty
            // list.
            bool shadowed = shadows && lights.Contains((byte)frame.ShadowLightIndex);
            // The shadowed build adds the shadow light by itself, after the object's own list.
            var own = ObjectLights.Of(arrays, m is { Unlit: true } ? Array.Empty<int>()
                : lights.ToArray().Where(b => !shadowed || b != frame.ShadowLightIndex).Select(b => (int)b).ToArray());
            // A missing material counts as white, lit, single-sided, without emission and with a
            // texture scale of one. Unlit objects never cast a shadow, whatever the item says.
            draws.Add(new Draw(mesh, Matrix4x4.Transpose(item.World), gpu.GetTexture(m?.Texture),
                Rl((m?.BaseColor ?? Engine.Color.White) * item.Renderer.Tint), (m?.Emissive ?? Engine.Color.Black).ToVector3(),
                m is { Unlit: true } ? 1 : 0, m?.TextureScale ?? Vector2.One, m is { DoubleSided: true },
                own, m is not { Unlit: true } && item.CastsShadow, shadowed));
        }

        // The sky: the same sphere, uniforms and placement as the engine's.
        skyMesh = Upload(Shapes.Sphere(1f, segments: 24, rings: 12));
        Vec3(sky, "skyTint", env.SkyTint.ToVector3());
        Vec3(sky, "fogColor", env.FogColor.ToVector3());
        var moon = frame.Moon;
        // The moon's direction is the way its light travels, so the negated Y is its height in the
        // sky. A Y of -0.5 shows it; -0.01 lies too near the horizon and hides it, as does a moon
        // below it.
        bool showMoon = env.ShowMoon && moon != null && -moon.Direction.Y > 0.02f;
        Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "showMoon"), showMoon ? 1 : 0, ShaderUniformDataType.Int);
        if (moon != null)
        {
            Vec3(sky, "moonDir", -Vector3.Normalize(moon.Direction));
            // Lifts each channel by 0.1 so a dark moon stays visible, and cuts it at 1: 0.5
            // becomes 0.55, and 1.2 would give 1.18 and becomes 1.
            Vec3(sky, "moonColor", Vector3.Min(Vector3.One, moon.Color.ToVector3() * 0.9f + new Vector3(0.1f)));
        }
        var cam = frame.Camera!;
        // The unit sphere is scaled to the midpoint between the clip planes so that neither cuts
        // it away: near 0.1 and far 200 give a radius of 100.05. Scale comes before translation,
        // otherwise the camera position would be scaled as well.
        skyModel = Matrix4x4.Transpose(Matrix4x4.CreateScale((cam.NearClip + cam.FarClip) * 0.5f) * Matrix4x4.CreateTranslation(frame.CameraPosition));

        // The particles as they stood: camera-facing quads.
        Vec3(particle, "viewPos", frame.CameraPosition);
        Vec3(particle, "fogColor", env.FogColor.ToVector3());
        Raylib.SetShaderValue(particle, Raylib.GetShaderLocation(particle, "fogDensity"), Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
        // One pair of axes serves all particles, so the quads are parallel to the view plane and
        // are not turned towards the camera one by one.
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        foreach (var e in frame.Emitters)
        {
            var ps = e.Particles;
            var quads = new Quad[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                // Half the size goes each way from the centre: a particle of size 0.4 reaches 0.2
                // along right and up.
                float half = e.SizeOf(ps[i]) * 0.5f;
                var at = e.WorldPositionOf(ps[i]);
                var r = right * half;
                var u = up * half;
                quads[i] = new Quad(at - r - u, at + r - u, at + r + u, at - r + u, Rl(e.ColorOf(ps[i])));
            }
            particles.Add((e.Additive, quads));
        }
    }

    /// <summary>
    /// Counts the meshes of the main pass; the sky, the particles and the second drawing of shadow
    /// casters are not in it.
    /// </summary>
    public int DrawCount => draws.Count;
    public int ParticleCount => particles.Sum(p => p.Quads.Length);

    /// <summary>Draws the frame into the back buffer; the caller presents it (after its own overlay).</summary>
    public void DrawScene(int width, int height)
    {
        Raylib.ClearBackground(clear);
        // Has to come before BeginTextureMode: the lit shader reads the finished map, and the pass
        // ends by unbinding its framebuffer, which would unbind the scaled target as well.
        if (shadows) DrawShadowPass(width, height);
        bool scaled = target.Id != 0;
        if (scaled) Raylib.BeginTextureMode(target);
        // Clears whatever is bound now. A scaled target has its own colour and depth, which the
        // clear of the back buffer did not touch.
        Raylib.ClearBackground(clear);
        // Anything still batched has to be drawn before the matrices change, or it would come out
        // under the scene's camera.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // All draws share two materials and two shaders, so each one must set every per-object
        // value again; a skipped one would keep what the previous object left there.
        foreach (var d in draws)
        {
            var build = d.Shadowed ? shadowed! : plain;
            var lit = build.Shader;
            build.Material.Maps[0].Texture = d.Texture;
            build.Material.Maps[0].Color = d.Colour;
            Raylib.SetShaderValue(lit, build.Emissive, d.Emissive, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, build.Unlit, d.Unlit, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(lit, build.UvScale, d.UvScale, ShaderUniformDataType.Vec2);
            var own = d.Lights;
            // The count is sent even when it is zero, so that an object without lights does not
            // reuse the previous object's; only the array uploads can be skipped.
            Raylib.SetShaderValue(lit, build.ObjectLightCount, own.Count, ShaderUniformDataType.Int);
            if (own.Count > 0)
            {
                Raylib.SetShaderValueV(lit, build.Place, own.Place, ShaderUniformDataType.Vec4, own.Count);
                Raylib.SetShaderValueV(lit, build.Axis, own.Axis, ShaderUniformDataType.Vec3, own.Count);
                Raylib.SetShaderValueV(lit, build.Radiance, own.Radiance, ShaderUniformDataType.Vec3, own.Count);
                Raylib.SetShaderValueV(lit, build.Falloff, own.Falloff, ShaderUniformDataType.Vec3, own.Count);
            }
            if (d.TwoSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(d.Mesh, build.Material, d.World);
            if (d.TwoSided) Rlgl.EnableBackfaceCulling();
        }
        // The sky follows the solid objects with the depth test still on, so it fills only pixels
        // they left open. Culling is off because the camera is inside the sphere. The particles
        // below keep both settings: solid objects hide them, but they do not hide each other
        // through depth.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(skyMesh, skyMaterial, skyModel);
        if (particles.Count > 0)
        {
            Raylib.BeginShaderMode(particle);
            foreach (var (additive, quads) in particles)
            {
                // Changing the blend mode makes raylib draw what is batched, so each emitter's
                // quads are blended in their own mode.
                if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(0x0007);
                foreach (var q in quads)
                {
                    Rlgl.Color4ub(q.Colour.R, q.Colour.G, q.Colour.B, q.Colour.A);
                    // The corners carry 0 to 1 across the quad, with V running down: A at the
                    // lower left has (0, 1) and D at the upper left (0, 0).
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                if (additive) Raylib.EndBlendMode();
            }
            // Until now the quads are only collected; they must be drawn while the particle shader
            // and the camera matrices are still in place.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Depth writing must be on again before the next frame, because clearing the depth buffer
        // obeys this mask too. The lines around it return rlgl to its state for 2D drawing, which
        // the caller's overlay relies on.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (!scaled) return;
        Raylib.EndTextureMode();
        if (smooth) Raylib.BeginShaderMode(upscale);
        // Render textures are stored bottom row first, so the negative source height turns the
        // picture upright while it is stretched to the window.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, renderWidth, -renderHeight), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        if (smooth) Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws the casters' depth as the shadow light sees them. It expects the back buffer to be
    /// bound and leaves it bound, with 2D state and the window's viewport.
    /// </summary>
    private void DrawShadowPass(int width, int height)
    {
        // Draws what is pending first; otherwise it would end up in the shadow map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, SceneRenderer.ShadowMapSize, SceneRenderer.ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(shadowVP);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        foreach (var d in draws)
            if (d.CastsShadow) Raylib.DrawMesh(d.Mesh, depthMaterial, d.World);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // The viewport still has the shadow map's size here, and drawing straight to the back
        // buffer would be squeezed into that square.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Copies only positions and indices, so it suits a mesh whose shader needs no normals or
    /// texture coordinates, as for the sky. Indices become 16 bits wide, which limits a mesh to
    /// 65,536 vertices. UploadMesh writes the buffer ids into the struct, so it is returned only
    /// afterwards.
    /// </summary>
    private static Raylib_cs.Mesh Upload(Engine.Rendering.Mesh mesh)
    {
        var m = new Raylib_cs.Mesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocIndices();
        mesh.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        var indices = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Indices.Length; i++) indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>One build of the lit shader with the frame's uniforms set once (they never change here).</summary>
    private sealed class LitBuild
    {
        public readonly Shader Shader;
        /// <summary>
        /// One material for all draws of this build; DrawScene overwrites its first map's texture
        /// and colour before each draw.
        /// </summary>
        public RlMaterial Material;
        /// <summary>
        /// Looked up once so the draw loop needs no searches by name. A uniform that a variant does
        /// not have gives -1, and setting it then does nothing.
        /// </summary>
        public readonly int ObjectLightCount, Place, Axis, Radiance, Falloff, Emissive, Unlit, UvScale;

        public LitBuild(RenderFrame frame, LitFeatures features)
        {
            var lit = Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitVariant(Shaders.LitFragment, features));
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = lit;
            var env = frame.Environment;
            Vec3(lit, "viewPos", frame.CameraPosition);
            Vec3(lit, "ambient", env.AmbientColor.ToVector3());
            Vec3(lit, "fogColor", env.FogColor.ToVector3());
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "fogDensity"), Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "wetness"), Math.Clamp(env.Wetness, 0f, 1f), ShaderUniformDataType.Float);
            ObjectLightCount = Raylib.GetShaderLocation(lit, "objectLightCount");
            Place = Raylib.GetShaderLocation(lit, "lightPlace");
            Axis = Raylib.GetShaderLocation(lit, "lightAxis");
            Radiance = Raylib.GetShaderLocation(lit, "lightRadiance");
            Falloff = Raylib.GetShaderLocation(lit, "lightFalloff");
            Emissive = Raylib.GetShaderLocation(lit, "emissive");
            Unlit = Raylib.GetShaderLocation(lit, "unlit");
            UvScale = Raylib.GetShaderLocation(lit, "uvScale");
        }
    }

    /// <summary>
    /// Looks the name up on each call, so it is meant for setup and not for the draw loop.
    /// </summary>
    private static void Vec3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

    private static RlColor Rl(Engine.Color c) => new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));

    /// <summary>
    /// Releases what the constructor loaded for itself. The meshes and textures in the draw list
    /// come from GpuResources and stay with it. The target and the shadow map are released only if
    /// they were made. Call it once, before the window closes.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(plain.Shader);
        if (shadowed != null) Raylib.UnloadShader(shadowed.Shader);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(particle);
        Raylib.UnloadShader(upscale);
        Raylib.UnloadMesh(skyMesh);
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (shadows)
        {
            Rlgl.UnloadTexture(shadowDepth);
            Rlgl.UnloadFramebuffer(shadowFbo);
        }
    }
}
