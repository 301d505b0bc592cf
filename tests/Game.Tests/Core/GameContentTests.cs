/*
 * Runs the YAML scene loader on real files to check that the game's components can be wired from
 * text alone. Write lays scene and template files under a temporary root, and Load starts a host
 * that reads them through YamlSceneSource. One test fires and explodes through the loaded
 * GameManager and follows the results into the scene and the audio history. The other calls the
 * source directly and inspects the error for a misspelt sound.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Game.Core;
using Ironwake.Game.Train;

namespace Ironwake.Game.Tests.Core;

/// <summary>The game manager, the audio service and the gun's templates as a scene file writes them.</summary>
public sealed class GameContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "ironwake-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private GameHost Load(string scene)
    {
        var host = GameTestHost.Create(out _);
        // Component names in the YAML, such as RailMover, belong to the game, so the source is
        // given the assembly that holds GameManager.
        host.Scenes.AddSource(new YamlSceneSource(root, typeof(GameManager).Assembly));
        // If the scene does not start, the host's log lines become the failure message, which
        // shows what was wrong with the content.
        Assert.True(host.Start(scene), string.Join("\n", host.Log.RecentLines));
        return host;
    }

    /// <summary>
    /// Objects are referred to by name or by path, and templates by their path under the templates
    /// folder without the extension. Muzzle and Aim differ only in z, 1 against 5, which fixes the
    /// firing direction the test expects.
    /// </summary>
    private const string Yard = """
        name: Yard
        objects:
          - name: Game Manager
            components:
              - GameManager:
                  cameraWalk: Camera Walk
                  cameraTrain: Camera Train
                  walkControls: Walk Controls
                  trainControls: Train Controls
                  projectile: { template: Gun/Shot }
                  projectileSpawn: Good Train/Muzzle
                  projectileDestination: Good Train/Aim
                  particleExplosion: { template: Gun/Boom }
                  buttonStart: Button Start
                  buttonStop: Button Stop
          - name: Audio
            components:
              - AudioSource
              - AudioManager: { clipTorch: torch_click, clipShoot: gun_shot, clipExplode: explosion, clipPlayerHit: player_hit, clipScrap: scrap_pickup }
          - name: Camera Walk
            components: [Camera]
          - name: Camera Train
            active: false
            components: [Camera]
          - name: Walk Controls
          - name: Train Controls
            active: false
          - name: Button Start
          - name: Button Stop
            active: false
          - name: Good Train
            transform: { position: [0, 0, 0] }
            components:
              - RailMover
            children:
              - name: Muzzle
                transform: { position: [0, 2, 1] }
              - name: Aim
                transform: { position: [0, 2, 5] }
        """;

    [Fact]
    public void ASceneFileWiresTheGunAndNamesTheSoundsBySynthName()
    {
        Write("scenes/Yard.yaml", Yard);
        Write("templates/Gun/Shot.yaml", "name: Shot\ncomponents:\n  - Projectile: { Speed: 12, Distance: 40 }\n");
        Write("templates/Gun/Boom.yaml", "name: Boom\ncomponents:\n  - DestroyAfter: { Seconds: 1.5 }\n");
        using var host = Load("Yard");
        host.Step();

        GameManager.Instance!.FireProjectile();
        var shot = Assert.Single(host.Scene.Track<Projectile>().Items);
        // The 12 stands only in Shot.yaml, so finding it on the fired copy shows that template
        // values reach the copies.
        Assert.Equal(12f, shot.Speed);
        // Aim minus muzzle is (0, 2, 5) - (0, 2, 1) = (0, 0, 4), which normalises to (0, 0, 1).
        Assert.Equal(System.Numerics.Vector3.UnitZ, shot.FiringDirection);

        GameManager.Instance.ExplodeAt(new System.Numerics.Vector3(0, 1, 9));
        host.Step();
        var played = host.GetSystem<AudioSystem>().History.Select(r => r.Clip).ToList();
        Assert.Equal(new[] { "gun_shot", "explosion" }, played);

        // Just past the 1.5 seconds set in Boom.yaml, so the effect must have removed itself.
        host.StepSeconds(1.6);
        Assert.Empty(host.Scene.Track<DestroyAfter>().Items);
    }

    [Fact]
    public void AMisspeltSoundIsReportedWithItsFileAndLine()
    {
        Write("scenes/Yard.yaml", "name: Yard\nobjects:\n  - name: Audio\n    components:\n      - AudioManager: { clipShoot: gun_shoot }\n");
        var source = new YamlSceneSource(root, typeof(GameManager).Assembly);
        var ex = Assert.Throws<ContentException>(() => source.Build("Yard"));
        // The AudioManager entry is the fifth line of the text above, counting from one.
        Assert.Equal(5, ex.Line);
        // "gun_shot" is not contained in the misspelt "gun_shoot", so this passes only if the
        // message offers the correct name.
        Assert.Contains("gun_shot", ex.Problem);
    }
}
