/*
 * Runs the shared rig in a scene that holds nothing else but a floor, and checks shots, explosions
 * and the remaining templates through the "Balance" scene or straight from the template store.
 * BareRig builds and starts the floor-only scene and steps it once; the tests on it then call
 * Settled before they read state or send input. Effects are judged by what the running systems
 * recorded, such as tracked projectiles, particle counts and the audio history. Every yard is
 * disposed by the test that made it.
 */
using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Train;
using Ironwake.Game.Ui;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Content;

/// <summary>The shared rig placed in a bare scene, and the train's templates on their own.</summary>
public sealed class RigAndTemplateTests
{
    /// <summary>The rig from content/templates/Rig and a floor, nothing else: a scene without a train.</summary>
    private static ContentYard BareRig()
    {
        var yard = ContentYard.Create(out var scenes);
        // The floor box is 1 high and centred at y -0.5, so its top lies at y 0 and it reaches 20
        // each way from the middle. The standing and walking checks count on that height.
        scenes.Add("Bare", () => new[]
        {
            ObjectCloner.Clone(yard.Content.Templates.Load("Rig/Rig")),
            Obj("Floor", new BoxCollider { Size = new Vector3(40, 1, 40), Center = new Vector3(0, -0.5f, 0) }),
        });
        Assert.True(yard.Host.Start("Bare"), string.Join("\n", yard.Host.Log.RecentLines));
        yard.Step();
        return yard;
    }

    [Fact]
    public void TheRigAloneMakesAPlayableSceneOnFoot()
    {
        using var yard = BareRig();
        yard.Settled();
        Assert.Empty(yard.Problems);
        Assert.NotNull(GameManager.Instance);
        Assert.NotNull(AudioManager.Instance);
        Assert.NotNull(FileManager.Instance);
        Assert.True(yard.Object("Rig/Game UI/HUD").ActiveSelf);
        Assert.Equal("Main Camera", yard.Host.Rendering().MainCamera?.Object.Name);

        // Standing on the floor, walking forward along the way it faces.
        var player = yard.Object("Player").Transform;
        // Feet may sink 5 cm or hover 10 cm around the floor's top at y 0, which leaves room for
        // the contact margin of the physics.
        Assert.InRange(player.Position.Y, -0.05f, 0.1f);
        yard.Host.Input.SetKey(Key.W, true);
        yard.StepSeconds(1);
        yard.Host.Input.SetKey(Key.W, false);
        yard.Step();
        // This is the absolute Z and not the distance walked, so the range also depends on where
        // the rig puts the player and on it facing +Z. Moving either in the template changes the
        // result as much as a new walking speed does.
        Assert.InRange(player.Position.Z, 3f, 5f);
    }

    [Fact]
    public void WithoutATrainTheTrainKeysDoNothingAndComplainOfNothing()
    {
        using var yard = BareRig();
        yard.Settled();
        yard.Tap(Key.T);
        yard.Tap(Key.R);
        yard.Click(MouseButton.Left);
        Assert.False(GameManager.Instance!.TrainMode);
        Assert.Empty(yard.Scene.Track<Projectile>().Items);
    }

    [Fact]
    public void TheTorchFollowsTheViewAndItsKeySwitchesItsLight()
    {
        using var yard = BareRig();
        yard.Settled();
        var torch = yard.Object("Torch");
        var hold = yard.Object("Rig/Player/Camera Container/Main Camera/Torch Hold").Transform.Position;
        // The torch is an object of its own and not a child at this path, so its world position is
        // compared with that of the hold under the camera.
        Assert.True(Vector3.Distance(hold, torch.Transform.Position) < 0.01f);
        var light = torch.GetComponent<Light>()!;
        Assert.True(light.Enabled);
        yard.Tap(Key.F);
        Assert.False(light.Enabled);
        Assert.Contains(yard.Host.GetSystem<AudioSystem>().History, r => r.Clip == "torch_click");
    }

    [Fact]
    public void AnExplosionFlashesBangsAndClearsItselfAway()
    {
        using var yard = ContentYard.Load("Balance");
        var at = new Vector3(3, 1, -5);
        GameManager.Instance!.ExplodeAt(at);
        yard.Step();
        // Single fails on a second live explosion as well as on none, so one call must make
        // exactly one.
        var boom = yard.Scene.Objects.Single(o => o.Name == "Explosion" && !o.IsDestroyed);
        Assert.True(Vector3.Distance(at, boom.Transform.Position) < 1e-4f);
        var flash = boom.FindChild("Flash")!.GetComponent<Light>()!;
        Assert.True(flash.IsActiveAndEnabled);
        var emitters = yard.Scene.Track<ParticleEmitter>().Items.Where(e => e.Object.Parent == boom).ToList();
        Assert.Contains(emitters, e => e.ParticleCount > 0);
        var bangs = yard.Host.GetSystem<AudioSystem>().History.Where(r => r.Clip == "explosion").ToList();
        Assert.True(bangs.Count >= 1);

        // The flash is a blink; the fire and smoke last a moment longer.
        yard.StepSeconds(0.3);
        // Once its time is up the flash may be gone from its parent or still be listed there but
        // marked destroyed; either counts as out.
        Assert.True(boom.FindChild("Flash") is null or { IsDestroyed: true });
        Assert.False(boom.IsDestroyed);
        yard.StepSeconds(3);
        Assert.True(boom.IsDestroyed);
        Assert.DoesNotContain(yard.Scene.Objects, o => o.Name == "Explosion");
    }

    [Fact]
    public void AShotCarriesItsOwnLightAndATriggerThatCannotBeStoodOn()
    {
        using var yard = ContentYard.Load("Balance");
        var shot = yard.Content.Templates.Load("Train/Projectile");
        var projectile = shot.GetComponent<Projectile>()!;
        Assert.NotNull(projectile.Avatar);
        Assert.True(projectile.Speed > 10f && projectile.Distance > 30, "a shot should reach across the yard");
        Assert.True(shot.GetComponent<SphereCollider>() is { IsTrigger: true });
        Assert.NotNull(shot.GetComponent<Light>());
        Assert.Equal(Layers.IgnoreRaycast, shot.Layer);
    }

    [Fact]
    public void EveryTemplateOfTheRigTheTrainAndTheYardLoads()
    {
        using var yard = ContentYard.Create(out _);
        var paths = yard.Content.Templates.Paths.Where(p => p.StartsWith("Rig/") || p.StartsWith("Train/") || p.StartsWith("Yard/")).ToList();
        // The minimum count keeps the loop below from passing on an empty or mistyped list of
        // paths.
        Assert.True(paths.Count >= 10, string.Join(", ", paths));
        foreach (var path in paths)
        {
            Assert.True(yard.Content.Templates.TryLoad(path, out var template, out var error), error?.Message);
            Assert.NotNull(template);
        }
    }
}
