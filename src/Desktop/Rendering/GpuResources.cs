using System.Numerics;
using Ironwake.Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = Ironwake.Engine.Rendering.Mesh;
using EngineTexture = Ironwake.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;
using RlColor = Raylib_cs.Color;

namespace Ironwake.Desktop.Rendering;

/// <summary>
/// The graphics card's copies of the engine's meshes and textures. Each is uploaded the first time
/// it is drawn and again only when its Version moved; ones no frame has drawn for a while (a
/// scene that was left) are let go.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private sealed class MeshEntry
    {
        public RlMesh Gpu;
        public int Version;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> staleMeshes = new();
    private readonly List<EngineTexture> staleTextures = new();
    private readonly PlatformLog log;
    private long frame;

    /// <summary>Frames a resource may go undrawn before it is let go.</summary>
    public int KeepFrames { get; set; } = 600;

    public int Uploads { get; private set; }
    public int MeshCount => meshes.Count;

    public GpuResources(PlatformLog log) { this.log = log; }

    public Texture2D White { get; } = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 == 0) Sweep();
    }

    /// <summary>The uploaded mesh, uploading (again) when needed; false for one that cannot be drawn.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu)
    {
        if (meshes.TryGetValue(mesh, out var e))
        {
            if (e.Version != mesh.Version)
            {
                Raylib.UnloadMesh(e.Gpu);
                e.Gpu = Upload(mesh);
                e.Version = mesh.Version;
            }
            e.LastUsed = frame;
            gpu = e.Gpu;
            return gpu.VaoId != 0 || gpu.VboId != null;
        }
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
        {
            gpu = default;
            return false;
        }
        e = new MeshEntry { Gpu = Upload(mesh), Version = mesh.Version, LastUsed = frame };
        meshes[mesh] = e;
        gpu = e.Gpu;
        return true;
    }

    private readonly List<EngineTexture> toPaint = new();

    /// <summary>
    /// Paints, side by side on several cores, the textures of this frame's renderers that are not
    /// painted yet (a scene's first frame), instead of one after another as each is uploaded.
    /// </summary>
    public void PaintAhead(IReadOnlyList<Engine.Rendering.DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].Material?.Texture;
            if (t != null && !t.IsPainted && !toPaint.Contains(t)) toPaint.Add(t);
        }
        if (toPaint.Count == 0) return;
        if (toPaint.Count == 1) _ = toPaint[0].Pixels;
        else Parallel.ForEach(toPaint, t => _ = t.Pixels);
        toPaint.Clear();
    }

    public Texture2D GetTexture(EngineTexture? texture)
    {
        if (texture == null) return White;
        if (textures.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.Version)
            {
                Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture);
                e.Version = texture.Version;
            }
            e.LastUsed = frame;
            return e.Gpu;
        }
        e = new TextureEntry { Gpu = Upload(texture), Version = texture.Version, LastUsed = frame };
        textures[texture] = e;
        return e.Gpu;
    }

    private RlMesh Upload(EngineMesh mesh)
    {
        Uploads++;
        var m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        mesh.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        var colours = m.ColorsAs<RlColor>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = mesh.Colors[i];
            colours[i] = new RlColor(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));
        }
        var indices = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Indices.Length; i++) indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private Texture2D Upload(EngineTexture texture)
    {
        Texture2D t;
        // Mipmaps are averaged here rather than by the driver: a software GPU makes each level
        // with a draw of its own (and compiles a shader for the first), a hundred times slower.
        bool mipmapped = texture.Filter == Engine.Rendering.TextureFilter.Trilinear;
        int levels = 1;
        var pixels = mipmapped ? MipChain.Build(texture.Pixels, texture.Width, texture.Height, out levels) : texture.Pixels;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = mipmapped ? levels : 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (t.Id == 0)
        {
            log.Warning($"Texture \"{texture.Name}\" could not be uploaded; drawing plain white instead.");
            return White;
        }
        Raylib.SetTextureFilter(t, texture.Filter switch
        {
            Engine.Rendering.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Engine.Rendering.TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Trilinear,
        });
        Raylib.SetTextureWrap(t, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Uploads++;
        return t;
    }

    private void Sweep()
    {
        staleMeshes.Clear();
        foreach (var (mesh, e) in meshes)
            if (frame - e.LastUsed > KeepFrames) staleMeshes.Add(mesh);
        foreach (var mesh in staleMeshes)
        {
            Raylib.UnloadMesh(meshes[mesh].Gpu);
            meshes.Remove(mesh);
        }
        staleTextures.Clear();
        foreach (var (texture, e) in textures)
            if (frame - e.LastUsed > KeepFrames) staleTextures.Add(texture);
        foreach (var texture in staleTextures)
        {
            var gpu = textures[texture].Gpu;
            if (gpu.Id != White.Id) Raylib.UnloadTexture(gpu);
            textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in textures.Values)
            if (e.Gpu.Id != White.Id) Raylib.UnloadTexture(e.Gpu);
        meshes.Clear();
        textures.Clear();
    }
}
