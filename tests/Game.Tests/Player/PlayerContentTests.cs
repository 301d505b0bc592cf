using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Player;

/// <summary>
/// The player as a scene file tunes it: content/scenes/fixtures/Tuned Player.yaml places the rig
/// and overrides every field a scene sets; each is reachable by its name and arrives where the
/// scene put it, and the rest of the rig's wiring (feet, holder, camera, torch) comes with it.
/// </summary>
public class PlayerContentTests
{
    [Fact]
    public void ARigTunedInASceneFileLoadsAndWalks()
    {
        using var host = GameTestHost.Create(out _, frame: 0.02f);
        RigTemplate.AttachContent(host);
        Assert.True(host.Start("Fixture Tuned Player"), string.Join("\n", host.Log.RecentLines));

        var player = PlayerController.Instance!;
        Assert.Equal(6f, player.speed);
        Assert.Equal(-20f, player.gravity);
        Assert.Equal(1f, player.jumpHeight);
        Assert.Equal(0.3f, player.groundDistance);
        Assert.Equal(LayerMask.Of(0), player.groundMask);
        Assert.Equal(3, player.Object.Layer);
        Assert.Equal("Ground Check", player.groundCheck!.Name);
        Assert.Equal("Camera Container", player.cameraContainer!.Name);
        Assert.Equal(new[] { World.Item.KEY, World.Item.FILLED_JERRYCAN }, player.Inventory);
        Assert.Equal(0.4f, player.GetComponent<CharacterCapsule>()!.Radius);
        var look = host.Scene.Find("Main Camera")!.GetComponent<MouseLook>()!;
        Assert.Equal((80f, 5f, 60f), (look.sensitivity, look.sensitivityTouch, look.pitchLimit));
        Assert.Equal(2f, host.Scene.Find("Torch")!.GetComponent<Torch>()!.speed);

        host.Step(60, 0.02f);
        Assert.Equal(3f, player.Health);
        Assert.Same(host.Scene.Find("Torch")!.GetComponent<Torch>(), player.Torch);
        Assert.Same(host.Scene.Find("Main Camera")!.GetComponent<Camera>(), player.cam);
        Assert.NotNull(player.controller);
        Assert.True(player.isGrounded);

        host.Input.SetKey(Key.W, true);
        host.Step(50, 0.02f);
        Assert.InRange(player.Transform.Position.Z, 5.7f, 6.3f);
    }
}
