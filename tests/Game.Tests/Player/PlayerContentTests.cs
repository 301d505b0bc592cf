using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Player;

/// <summary>The player's rig as a scene file writes it: every field a scene sets is reachable by its name.</summary>
public class PlayerContentTests : IDisposable
{
    private const string Rig = """
        name: Player Rig
        objects:
          - name: Player
            tag: Player
            layer: 3
            components:
              - PlayerController:
                  speed: 6
                  gravity: -20
                  jumpHeight: 1
                  maxHealth: 3
                  groundDistance: 0.3
                  groundCheck: Player/Ground Check
                  groundMask: [0]
                  cameraContainer: Player/Camera Container
                  Inventory: [KEY, FILLED_JERRYCAN]
              - PlayerInput
              - CharacterCapsule: { Radius: 0.4, Height: 1.8, Center: [0, 0.9, 0] }
            children:
              - name: Camera Container
                transform: { position: [0, 1.6, 0] }
                children:
                  - name: Main Camera
                    components:
                      - Camera: { IsMain: true }
                      - MouseLook: { sensitivity: 80, sensitivityTouch: 5, playerBody: Player, pitchLimit: 60 }
              - name: Ground Check
                transform: { position: [0, 0.05, 0] }
          - name: Torch
            components:
              - Torch: { target: Player/Camera Container, torchPos: Player/Camera Container, speed: 2 }
              - Light: { Type: Spot }
          - name: Floor
            components:
              - BoxCollider: { Size: [50, 1, 50], Center: [0, -0.5, 0] }
        """;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironwake-player-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ARigWrittenInASceneFileLoadsAndWalks()
    {
        var root = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "rig.yaml"), Rig);

        using var host = GameTestHost.Create(out _, frame: 0.02f);
        host.Scenes.AddSource(new YamlSceneSource(root, typeof(PlayerController).Assembly));
        Assert.True(host.Start("Player Rig"), string.Join("\n", host.Log.RecentLines));

        var player = PlayerController.Instance!;
        Assert.Equal(6f, player.speed);
        Assert.Equal(-20f, player.gravity);
        Assert.Equal(1f, player.jumpHeight);
        Assert.Equal(0.3f, player.groundDistance);
        Assert.Equal(LayerMask.Of(0), player.groundMask);
        Assert.Equal("Ground Check", player.groundCheck!.Name);
        Assert.Equal("Camera Container", player.cameraContainer!.Name);
        Assert.Equal(new[] { World.Item.KEY, World.Item.FILLED_JERRYCAN }, player.Inventory);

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
