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
        Host.FindSystem<PhysicsSystem>()?.CollectDebugLines(lines, around);
        Host.FindSystem<NavigationSystem>()?.CollectDebugLines(lines, around);
    }
}
