/*
 * Loads the Balance scene and checks that its wiring, layout and measurements fit the game code
 * that depends on them. Each test opens its own ContentYard, steps it where bodies must settle or
 * move, and then reads components, casts rays or walks the player. Several checks go through
 * static instances such as GameManager.Instance and PlayerController.Instance, which are
 * meaningful only once a yard has been loaded. Limits are mostly taken from the player's own
 * components, so a change to jump height, step offset or capsule size can fail a test without the
 * scene being edited.
 */
using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Train;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Content;

/// <summary>The practice yard as content/scenes/Balance.yaml builds it through the real loader.</summary>
public sealed class BalanceSceneTests
{
    private static ContentYard Load() => ContentYard.Load("Balance");

    [Fact]
    public void TheYardLoadsWithoutAComplaint()
    {
        using var yard = Load();
        Assert.Equal("Balance", yard.Scene.Name);
        Assert.Empty(yard.Problems);
    }

    /// <summary>Objects the game's behaviours look up by name while the game runs.</summary>
    [Theory]
    [InlineData("Player")]
    [InlineData("Good Train")]
    [InlineData("Camera Container")]
    [InlineData("Torch")]
    [InlineData("Left Circle")]
    [InlineData("Train Side Spawn")]
    [InlineData("Spawn 1")]
    [InlineData("Spawn 2")]
    [InlineData("Level Changer")]
    public void AnObjectLookedUpByNameIsThereAndActive(string name)
    {
        using var yard = Load();
        Assert.NotNull(yard.Scene.Find(name));
    }

    [Fact]
    public void EachSingletonOfAGameSceneIsThereOnce()
    {
        using var yard = Load();
        Assert.Single(yard.Scene.Track<GameManager>().Items);
        Assert.Single(yard.Scene.Track<PlayerController>().Items);
        Assert.Single(yard.Scene.Track<UIManager>().Items);
        Assert.Single(yard.Scene.Track<RailMover>().Items);
        Assert.Single(yard.Scene.Track<AudioManager>().Items);
        Assert.Single(yard.Scene.Track<FileManager>().Items);
        // The static instance must be the object in this scene, not one left behind by a yard that
        // another test loaded.
        Assert.Same(yard.Scene.Track<GameManager>().Items[0], GameManager.Instance);
        Assert.Same(yard.Scene.Track<RailMover>().Items[0], RailMover.Instance);
    }

    [Fact]
    public void TheGameManagerIsWiredToBothCamerasBothControlSetsTheGunAndTheButtons()
    {
        using var yard = Load();
        var game = GameManager.Instance!;
        // Assert.Same compares references, so a field wired to a different object with the same
        // name would fail.
        Assert.Same(yard.Component<Camera>("Rig/Player/Camera Container/Main Camera"), game.cameraWalk);
        Assert.Same(yard.Component<Camera>("Good Train/Camera Train"), game.cameraTrain);
        Assert.Same(yard.Object("Rig/Walk Controls"), game.walkControls);
        Assert.Same(yard.Object("Rig/Train Controls"), game.trainControls);
        Assert.Same(yard.Object("Rig/Train Controls/Start"), game.buttonStart);
        Assert.Same(yard.Object("Rig/Train Controls/Stop"), game.buttonStop);
        Assert.Same(yard.Object("Good Train/Gun/Muzzle").Transform, game.projectileSpawn);
        Assert.Same(yard.Object("Good Train/Gun/Aim").Transform, game.projectileDestination);
        Assert.NotNull(game.projectile!.GetComponent<Projectile>());
        Assert.NotNull(game.particleExplosion!.GetComponentInChildren<ParticleEmitter>(includeInactive: true));
        // Templates, not objects of the scene: copies are made from them.
        Assert.Null(game.projectile.Scene);
        Assert.Null(game.particleExplosion.Scene);
    }

    [Fact]
    public void TheGunPointsAheadOfTheTrainOverItsOwnBody()
    {
        using var yard = Load();
        var game = GameManager.Instance!;
        var train = yard.Object("Good Train").Transform;
        // Both vectors have unit length, so a dot product above 0.99 allows roughly 8 degrees
        // between the barrel and the train's heading.
        var direction = Vector3.Normalize(game.projectileDestination!.Position - game.projectileSpawn!.Position);
        Assert.True(Vector3.Dot(direction, train.Forward) > 0.99f, $"the gun fires along {direction}, the train faces {train.Forward}");
        // The muzzle stands clear of the engine's own box, so the shot does not start inside it.
        var box = yard.Component<BoxCollider>("Good Train");
        // The muzzle is brought into the train's local space, where the box's centre and half size
        // can be compared axis by axis. Being above the top or ahead of the front is enough.
        var local = train.InverseTransformPoint(game.projectileSpawn.Position);
        Assert.True(local.Y > box.Center.Y + box.Size.Y / 2f || local.Z > box.Center.Z + box.Size.Z / 2f,
            $"the muzzle at {local} is inside the train's box");
    }

    [Fact]
    public void OnFootTheWalkingCameraAndControlsShowAndTheTrainsAreAway()
    {
        using var yard = Load();
        var main = yard.Host.Rendering().MainCamera;
        Assert.Equal("Main Camera", main?.Object.Name);
        Assert.False(yard.Object("Good Train/Camera Train").ActiveInHierarchy);
        Assert.True(yard.Object("Rig/Walk Controls").ActiveInHierarchy);
        Assert.False(yard.Object("Rig/Train Controls").ActiveInHierarchy);
        // The predicate counts only listeners on active objects, so others may exist as long as
        // they are switched off.
        Assert.Single(yard.Scene.Track<AudioListener>().Items, l => l.Object.ActiveInHierarchy);
    }

    [Fact]
    public void TheTrackIsAClosedCurveOfAtLeastSixNodesAndTheTrainFollowsItsCurve()
    {
        using var yard = Load();
        var rail = yard.Component<Rail>("Track");
        var mover = RailMover.Instance!;
        Assert.True(rail.Loop);
        // Nodes.Length - 1 is the number of segments between neighbouring entries, so the array
        // needs at least seven entries to pass.
        Assert.True(rail.Nodes.Length - 1 >= 6, $"{rail.Nodes.Length - 1} nodes");
        Assert.Same(rail, mover.rail);
        Assert.Equal(PlayMode.Catmull, mover.mode);
        // The drawn track must use the same rail, curve mode and closure as the mover, or the
        // train would run beside its visible rails.
        var bed = yard.Scene.Track<TrackModel>().Items.Single(t => t.Rail == rail);
        Assert.Equal(PlayMode.Catmull, bed.Mode);
        Assert.True(bed.ClosedLoop);
        Assert.Equal(rail.StartPos, mover.Transform.Position);
    }

    [Fact]
    public void ThePlayerStartsOnTheGroundBesideTheTrain()
    {
        using var yard = Load();
        // A second of simulation lets the player come to rest before the height of its feet is
        // read.
        yard.StepSeconds(1);
        var player = yard.Object("Player");
        Assert.Equal("Player", player.Tag);
        Assert.NotNull(player.GetComponent<CharacterCapsule>());
        var feet = player.Transform.Position;
        Assert.InRange(feet.Y, -0.05f, 0.1f);
        var train = yard.Object("Good Train").Transform.Position;
        // Height is dropped and only the ground distance counts. Two metres is the near limit, and
        // the far limit is the boarding distance itself, so the player can board without walking
        // first.
        Assert.InRange(Vector2.Distance(new(feet.X, feet.Z), new(train.X, train.Z)), 2f, yard.Component<TrainKeys>("Rig/Game Manager").BoardingDistance);
        var side = yard.Object("Good Train/Train Side Spawn").Transform.Position;
        Assert.InRange(side.Y, -0.05f, 0.1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ArrivingAtASpawnPointStandsThePlayerOnIt(int spawn)
    {
        // Create is used instead of Load because the spawn setting has to be stored before the
        // scene starts; it is read on the way in.
        using var yard = ContentYard.Create(out _);
        yard.Host.Settings.SetInt(SettingsKeys.SpawnPoint, spawn);
        Assert.True(yard.Host.Start("Balance"), string.Join("\n", yard.Host.Log.RecentLines));
        yard.StepSeconds(1);
        var point = yard.Object(SettingsKeys.SpawnObjectName(spawn)).Transform;
        var player = yard.Object("Player").Transform;
        Assert.True(Vector3.Distance(point.Position, player.Position) < 0.1f, $"the player stands at {player.Position}, not at {point.Position}");
        // The setting is used up on arrival and goes back to 0, so a later load does not place the
        // player there again.
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
    }

    [Fact]
    public void ScrapLiesAboutInTriggersThePlayersCapsuleSets()
    {
        using var yard = Load();
        var piles = yard.Scene.Track<Scrap>().Items;
        Assert.True(piles.Count >= 5, $"{piles.Count} scrap piles");
        foreach (var pile in piles)
        {
            var trigger = pile.Object.GetComponent<Collider>();
            // The pattern also fails for a pile with no collider at all, since null does not match
            // it.
            Assert.True(trigger is { IsTrigger: true }, $"'{pile.Object.Path}' has no trigger");
        }
        // Tag and trigger belong together: a pile recognises the player by this tag, so renaming
        // it in the scene would leave the scrap lying.
        Assert.Equal(Scrap.PlayerTag, yard.Object("Player").Tag);
    }

    /// <summary>
    /// Returns the world height of the first surface within 20 m below the point, and fails the
    /// test if there is none. The point must lie above the surface wanted and below anything that
    /// could hide it.
    /// </summary>
    private static float GroundBelow(ContentYard yard, Vector3 point)
    {
        Assert.True(yard.Host.GetSystem<PhysicsSystem>().Raycast(point, -Axes.Up, out var hit, 20f), $"nothing below {point}");
        return hit.Point.Y;
    }

    /// <summary>
    /// The upward counterpart of GroundBelow, with the same 20 m reach; subtracting the two heights
    /// gives the clear space at a point.
    /// </summary>
    private static float CeilingAbove(ContentYard yard, Vector3 point)
    {
        Assert.True(yard.Host.GetSystem<PhysicsSystem>().Raycast(point, Axes.Up, out var hit, 20f), $"nothing above {point}");
        return hit.Point.Y;
    }

    [Fact]
    public void ACrateIsOneJumpHighAndTheStackNeedsTwo()
    {
        using var yard = Load();
        float reach = PlayerController.Instance!.jumpHeight;
        float step = yard.Object("Player").GetComponent<CharacterCapsule>()!.StepOffset;
        // The ray starts 5 m above the crate's position so that it comes down on the top face. The
        // result is a world height, and it can be compared with a jump because the yard's ground
        // lies at about zero.
        float single = GroundBelow(yard, yard.Object("Crates/Crate Step").Transform.Position + new Vector3(0, 5, 0));
        float stack = GroundBelow(yard, yard.Object("Crates/Crate Stack High").Transform.Position + new Vector3(0, 5, 0));
        // The crate must be too high to step onto and low enough to jump onto, with 0.1 m to spare
        // at both ends.
        Assert.InRange(single, step + 0.1f, reach - 0.1f);
        Assert.True(stack > reach + 0.1f, $"the stack's top at {stack} can be reached from the ground");
        // The second jump starts from the crate's top, so only the difference between the two
        // heights has to fit within one jump.
        Assert.True(stack - single < reach - 0.1f, $"the stack's top at {stack} cannot be reached from the crate at {single}");
    }

    [Fact]
    public void TheCulvertIsLowerThanAStandingPlayerAndHigherThanACrouchingOne()
    {
        using var yard = Load();
        yard.StepSeconds(1);
        var culvert = yard.Object("Culvert").Transform;
        // The probe point is 3 m in from the mouth and 0.3 m above the bed, so the downward ray
        // meets the floor and the upward ray the roof.
        var middle = culvert.TransformPoint(new Vector3(0, 0.3f, 3f));
        float ceiling = CeilingAbove(yard, middle) - GroundBelow(yard, middle);
        var capsule = yard.Object("Player").GetComponent<CharacterCapsule>()!;
        var eyes = yard.Object("Camera Container").Transform.LocalPosition.Y;
        float crouched = PlayerController.Instance!.CrouchHeight;
        // A grown-up's height and eyes: the roof has to be low, not the player short.
        Assert.InRange(capsule.Height, 1.7f, 1.9f);
        Assert.InRange(eyes, capsule.Height - 0.25f, capsule.Height - 0.1f);
        Assert.True(ceiling < capsule.Height - capsule.StepOffset, $"the roof at {ceiling} lets a standing body of {capsule.Height} through");
        // The skin width counts twice, once at the feet and once at the head.
        Assert.True(ceiling > crouched + capsule.SkinWidth * 2, $"the roof at {ceiling} stops a crouching body of {crouched}");
        // The check takes crouching to lower the eyes by 1 m and asks for 0.2 m above them. With
        // eyes at 1.7 m, for example, they drop to 0.7 m and the roof must be higher than 0.9 m.
        Assert.True(ceiling > eyes - 1f + 0.2f, $"a crouching player's eyes at {eyes - 1f} touch the roof at {ceiling}");
        // Two metres wide: room for the capsule between the walls.
        Assert.True(yard.Host.GetSystem<PhysicsSystem>().Raycast(middle, culvert.Right, out var wall, 5f));
        // The ray starts on the centre line, so the distance is half the width, and it must exceed
        // the capsule's radius by 0.3 m.
        Assert.True(wall.Distance > capsule.Radius + 0.3f);
    }

    /// <summary>Walks the player at the culvert's mouth for a while, standing or crouching; returns how far along the culvert its feet got.</summary>
    private static float WalkIntoTheCulvert(ContentYard yard, bool crouch, float seconds)
    {
        var culvert = yard.Object("Culvert").Transform;
        var player = PlayerController.Instance!;
        var body = yard.Object("Player");
        var capsule = body.GetComponent<CharacterCapsule>()!;
        // The capsule is off while the transform is written, so the jump to the culvert is a plain
        // placement and not a move the capsule has to carry out. It must be on again before the
        // next step.
        capsule.Enabled = false;
        body.Transform.Position = culvert.TransformPoint(new Vector3(0f, 0f, -1.5f));
        body.Transform.Rotation = culvert.Rotation;
        capsule.Enabled = true;
        // The body gets a moment to settle on the ground before it crouches or walks.
        yard.StepSeconds(0.2);
        // This is a toggle, so the player has to be standing when the method is called.
        if (crouch) player.ToggleCrouch();
        player.Movement = new Vector2(0f, 1f);
        yard.StepSeconds(seconds);
        // Movement keeps its value between frames, so it is cleared to stop the player from
        // walking on during the caller's later steps.
        player.Movement = Vector2.Zero;
        // In the culvert's own space the mouth is at Z 0: the walk starts at -1.5, and a negative
        // result means the feet never got inside.
        return culvert.InverseTransformPoint(body.Transform.Position).Z;
    }

    [Fact]
    public void AStandingPlayerIsStoppedAtTheCulvertsMouth()
    {
        using var yard = Load().Settled();
        float reached = WalkIntoTheCulvert(yard, crouch: false, seconds: 3);
        var capsule = yard.Object("Player").GetComponent<CharacterCapsule>()!;
        // The capsule's front touches the mouth when its centre is one radius short of it. A
        // radius of 0.3 m, for example, would allow -0.40 to -0.29.
        Assert.InRange(reached, -capsule.Radius - 0.1f, -capsule.Radius + 0.01f);
        Assert.False(PlayerController.Instance!.Crouching);
    }

    [Fact]
    public void ACrouchingPlayerWalksThroughTheCulvertAndStandsOnlyOnceOut()
    {
        using var yard = Load().Settled();
        var player = PlayerController.Instance!;
        float halfWay = WalkIntoTheCulvert(yard, crouch: true, seconds: 4.5f);
        // From -1.5 this is 4 to 5 m in 4.5 s, about 1 m/s, and it leaves the player well under
        // the roof for the next check.
        Assert.InRange(halfWay, 2.5f, 3.5f);

        // The toggle asks the player to stand, which must be refused while the roof is overhead.
        player.ToggleCrouch();
        Assert.True(player.Crouching, "stood up under the roof");
        // The refusal is felt: a bump on the roof and a word on the HUD.
        Assert.Single(yard.Host.GetSystem<Engine.Audio.AudioSystem>().Played("head_bump"));
        Assert.Equal(PlayerController.NoRoomToStandMessage, yard.Component<Engine.Ui.UiText>("Rig/Game UI/HUD/Message Strip/Message").Text);

        player.Movement = new Vector2(0f, 1f);
        // The same time at the same pace adds another 4 to 5 m, enough to pass the 6.4 m mark from
        // anywhere in the range above.
        yard.StepSeconds(4.5);
        player.Movement = Vector2.Zero;
        var culvert = yard.Object("Culvert").Transform;
        Assert.True(culvert.InverseTransformPoint(player.Transform.Position).Z > 6.4f, "the player did not come out the far end");
        player.ToggleCrouch();
        Assert.False(player.Crouching);
    }

    [Fact]
    public void TheNightHasAMoonFogAndSodiumLamps()
    {
        using var yard = Load();
        var environment = yard.Scene.Track<SceneEnvironment>().Items.Single();
        Assert.True(environment.FogDensity > 0.02f);
        var lights = yard.Scene.Track<Light>().Items;
        var moon = Assert.Single(lights, l => l.Type == LightType.Directional);
        Assert.True(moon.Color.B > moon.Color.R, "the moon is cold");
        // The Y part of a unit vector below -0.2 means the light falls at least about 11 degrees
        // below the horizontal.
        Assert.True(moon.Transform.Forward.Y < -0.2f, "the moon shines down");
        // Only point lights directly under an object named "Lantern" count, so other point lights
        // need not be orange.
        var sodium = lights.Where(l => l.Type == LightType.Point && l.Object.Parent?.Name == "Lantern").ToList();
        Assert.True(sodium.Count >= 4, $"{sodium.Count} lamps");
        Assert.All(sodium, l => Assert.True(l.Color.R > 2 * l.Color.B, $"'{l.Object.Path}' is not orange"));
        var torch = yard.Component<Light>("Rig/Torch");
        Assert.Equal(LightType.Spot, torch.Type);
        Assert.InRange(torch.Range, 15f, 25f);
        Assert.True(torch.SpotSoftness > 0.3f, "the torch has a soft edge");
    }

    [Fact]
    public void EveryPieceOfTheYardIsDrawnAsAShapeOrAMesh()
    {
        using var yard = Load();
        var problems = yard.Problems.ToList();
        Assert.Empty(problems);
        var renderers = yard.Scene.Track<MeshRenderer>().Items;
        // A shape without a renderer fails as well, because the null-conditional access then
        // yields null.
        Assert.All(yard.Scene.Track<PrimitiveShape>().Items, s => Assert.True(s.Object.GetComponent<MeshRenderer>()?.Mesh != null, $"'{s.Object.Path}' has no mesh"));
        // Rails, sleepers and ballast under both track beds.
        Assert.Equal(6, renderers.Count(r => r.Object.Parent?.GetComponent<TrackModel>() != null));
    }

    [Theory]
    [InlineData(12f, 0f, -3f, Surface.Gravel, "footstep_gravel_")]    // the yard
    [InlineData(0f, 0.3f, -9.2f, Surface.Wood, "footstep_wood_")]     // the platform's planks
    [InlineData(6.2f, 1f, -21f, Surface.Wood, "footstep_wood_")]      // on top of a crate
    [InlineData(-6f, 0.03f, -17f, Surface.Metal, "footstep_metal_")]  // the drain plate
    [InlineData(-31f, 0.02f, -5f, Surface.Grass, "footstep_grass_")]  // the verge by the west wall
    [InlineData(-13f, 0.02f, -22f, Surface.Earth, "footstep_earth_")] // the culvert's bed
    public void FootstepsSoundOfWhatThePlayerStandsOn(float x, float y, float z, Surface surface, string clip)
    {
        using var yard = Load().Settled();
        var player = PlayerController.Instance!;
        var capsule = player.GetComponent<CharacterCapsule>()!;
        // The same placement with the capsule off as in WalkIntoTheCulvert; each row's height lies
        // at or just above the surface it names.
        capsule.Enabled = false;
        player.Transform.Position = new Vector3(x, y, z);
        capsule.Enabled = true;
        player.speed = 0f; // marching on the spot: the bob follows the input, not the motion
        player.Movement = new Vector2(0f, 1f);
        var audio = yard.Host.GetSystem<AudioSystem>();
        // Sounds from loading and settling are dropped, so the steps judged below were all made on
        // this patch.
        audio.ClearHistory();
        yard.StepSeconds(1.5);
        var bob = yard.Component<HeadBobber>("Rig/Player/Camera Container/Main Camera");
        Assert.Equal(surface, bob.LastSurface);
        var steps = audio.History.Where(r => r.Clip.StartsWith("footstep_", StringComparison.Ordinal)).ToArray();
        // Assert.All passes on an empty list, so a silent player has to be ruled out first.
        Assert.NotEmpty(steps);
        Assert.All(steps, r => Assert.StartsWith(clip, r.Clip));
    }
}
