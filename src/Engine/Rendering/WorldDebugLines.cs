using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// Puts collider outlines, the walkable surface and agents' paths around the camera into the
/// developer overlay's lines. They are gathered only while the overlay is shown.
/// </summary>
[AutoSystem]
public sealed class WorldDebugLines : EngineSystem
{
    private Action<DebugLines>? collect;
    private readonly Physics.DebugLines outlines = new() { MaxLines = 50_000 };

    protected internal override void OnSceneLoaded(Scenes.Scene scene)
    {
        var render = Host.FindSystem<RenderSystem>();
        if (render == null || collect != null) return;
        collect = Collect;
        render.Debug.Collecting += collect;
    }

    private void Collect(DebugLines lines)
    {
        var camera = Host.FindSystem<RenderSystem>()?.MainCamera;
        var around = camera?.Transform.Position ?? Vector3.Zero;
        outlines.Clear();
        Host.FindSystem<PhysicsSystem>()?.CollectDebugLines(outlines, around);
        Host.FindSystem<NavigationSystem>()?.CollectDebugLines(outlines, around);
        foreach (var l in outlines.Lines)
            lines.AddLine(l.From, l.To, new Color(l.Colour.X, l.Colour.Y, l.Colour.Z, l.Colour.W));
    }
}
