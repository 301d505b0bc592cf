using System.Diagnostics;
using System.Numerics;
using Ironwake.Desktop;
using Ironwake.Desktop.Tests.Fixtures;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Raylib_cs;

namespace Ironwake.Bench;

/// <summary>
/// Frames per second of the desktop window at 1280x720 on the benchmark scene (several hundred
/// lit, fogged, textured meshes and a few lamps), against a bare raylib loop drawing the same
/// uploaded meshes with the same shader in the same window. Needs a display: run it under
/// xvfb-run when there is none. Arguments: [frames] [mesh count] [quality index].
/// </summary>
public static unsafe class RenderBench
{
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: needs a display; run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Ironwake.Bench -- render");
            return 1;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        int count = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 400;
        int quality = args.Length > 2 && int.TryParse(args[2], out var q) ? q : -1;

        var backend = RaylibBackend.Create(new DesktopOptions { Width = 1280, Height = 720, Fullscreen = false, VSync = false, TargetFps = 0, RememberWindow = false });
        using var host = new GameHost(backend, new HostOptions { Seed = 1, UseFiles = false, LogToStandardError = false });
        var scenes = new Engine.Scenes.CodeSceneSource().Add("crowd", () => RenderFixtures.Crowd(count));
        host.Scenes.AddSource(scenes);
        if (!host.Start("crowd")) return 2;
        var render = host.GetSystem<RenderSystem>();
        if (quality >= 0) render.Quality.Current = quality;

        for (int i = 0; i < 60; i++) host.RunFrame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.RunFrame(1f / 60f);
        double engineMs = clock.Elapsed.TotalMilliseconds / frames;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var stats = backend.Stats;
        Console.WriteLine($"render: quality \"{render.Quality.CurrentLevel.Name}\", {count} meshes at 1280x720, {stats.DrawCalls} draw calls, {stats.Triangles:N0} triangles, {stats.Lights} lights");
        Console.WriteLine($"render: engine frame     {engineMs,7:0.000} ms  ({1000 / engineMs,6:0} fps), {allocated / (double)frames:0} bytes allocated per frame");

        double bareMs = BareLoop(backend, render.Frame, frames);
        Console.WriteLine($"render: bare raylib loop {bareMs,7:0.000} ms  ({1000 / bareMs,6:0} fps)");
        Console.WriteLine($"render: engine / bare = {engineMs / bareMs:0.00}");
        return 0;
    }

    // The same meshes, already uploaded, drawn with the same shader and matrices and nothing else:
    // no culling, no light choice, no uniforms per draw, no engine frame.
    private static double BareLoop(RaylibBackend backend, RenderFrame frame, int frames)
    {
        var renderer = backend.Renderer!;
        var gpu = renderer.Resources;
        var material = renderer.Lit.Material;
        var draws = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Texture2D Texture, Raylib_cs.Color Colour)>();
        foreach (var item in frame.Items)
            if (gpu.TryGetMesh(item.Mesh, out var m))
            {
                var col = item.Material?.BaseColor ?? Engine.Color.White;
                draws.Add((m, Matrix4x4.Transpose(item.World), gpu.GetTexture(item.Material?.Texture),
                    new Raylib_cs.Color(Engine.Color.ToByte(col.R), Engine.Color.ToByte(col.G), Engine.Color.ToByte(col.B), (byte)255)));
            }
        var projection = Matrix4x4.Transpose(frame.Projection);
        var view = Matrix4x4.Transpose(frame.View);
        var map = material.Maps;
        void One()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            foreach (var d in draws)
            {
                map[0].Texture = d.Texture;
                map[0].Color = d.Colour;
                Raylib.DrawMesh(d.Mesh, material, d.World);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 60; i++) One();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) One();
        return clock.Elapsed.TotalMilliseconds / frames;
    }
}
