/*
 * Opens the debug overlay over a scene with one box collider and counts the lines gathered, first
 * closed and then open.
 */
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public class WorldDebugLinesTests
{
    [Fact]
    public void TheOverlayShowsColliderOutlinesOnlyWhileItIsOpen()
    {
        using var host = WithScene(() => new[] { Obj("Crate", new BoxCollider()), Obj("Eye", new Camera { IsMain = true }) });
        var debug = host.GetSystem<RenderSystem>().Debug;
        int seen = -1;
        // Overwrites the -1 with the lines already added when this handler runs, so the collider
        // outlines must come from an earlier subscriber.
        debug.Collecting += d => seen = d.Count;
        host.Step(1);
        Assert.Equal(-1, seen); // closed: nothing is gathered
        debug.Visible = true;
        host.Step(1);
        Assert.True(seen >= 12, $"a box outline has at least 12 edges, saw {seen} lines");
    }
}
