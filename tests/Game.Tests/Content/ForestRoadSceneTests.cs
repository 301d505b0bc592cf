using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Input;
using Ironwake.Engine.Navigation;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;
using Ironwake.Game.Ui;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Content;

/// <summary>The last zone of the night, content/scenes/Forest Road.yaml, run through the real loader.</summary>
public sealed class ForestRoadSceneTests
{
    private const string SpawnerName = "Monster Spawner";

    private static ContentYard Load() => ContentYard.Load("Forest Road");

    [Fact]
    public void The_road_loads_clean_with_the_filled_can_at_its_first_arrival_point_and_the_monster_on_its_way()
    {
        using var yard = Load();
        Assert.Empty(yard.Problems);
        Assert.NotNull(yard.Object("Rig/Level Changer").GetComponent<LevelChanger>());
        Assert.True(yard.Scene.Track<WeatherManager>().Items.Single().canRain);
        Assert.True(yard.Scene.FindAllWithTag(MonsterSpawner.SpawnTag).Count >= 3);
        Assert.True(yard.Scene.FindAllWithTag(Monster.WaypointTag).Count >= 6);

        // Items do not cross zones: the road itself hands the player the can, and with it the road
        // stands them at "Spawn 1" and has the spawner bring the monster, on top of its own timer.
        var player = PlayerController.Instance!;
        Assert.Equal(new[] { Item.FILLED_JERRYCAN }, player.Inventory);
        Assert.True(Vector3.Distance(yard.Object("Spawn 1").Transform.Position, player.Transform.Position) < 0.05f);
        Assert.Equal(0, yard.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        var spawner = yard.Component<MonsterSpawner>(SpawnerName);
        var spawns = yard.Host.Calls.Pending.Where(c => c.Target == spawner && c.Name == nameof(MonsterSpawner.SpawnTheMonster)).ToList();
        Assert.Equal(2, spawns.Count);
        Assert.False(yard.Object("Monster").ActiveSelf);

        // It comes once, up the road from whichever end is farther from the player, and walks.
        double first = spawns.Min(c => c.Due);
        yard.StepSeconds(first - yard.Host.Time.Now + 1);
        var monster = Monster.Instance!;
        Assert.True(spawner.Spawned);
        Assert.Equal(MonsterState.PATROLLING, monster.CurrentState);
        var farthest = yard.Scene.FindAllWithTag(MonsterSpawner.SpawnTag)
            .MaxBy(s => Vector3.Distance(s.Transform.Position, player.Transform.Position))!;
        Assert.True(Vector3.Distance(farthest.Transform.Position, monster.Transform.Position) < 4f,
            $"the monster came in at {monster.Transform.Position}, not at {farthest.Name}");
        Assert.Empty(yard.Problems);
    }

    [Fact]
    public void Everywhere_the_player_and_the_monster_are_put_or_must_stand_is_walkable_ground()
    {
        using var yard = Load();
        var nav = yard.Host.GetSystem<NavigationSystem>();
        var places = new List<(string, Vector3)>
        {
            ("Spawn 1", yard.Object("Spawn 1").Transform.Position),
            ("in front of the car's boot", Behind(yard, "Abandoned Car/Crowbar", 2f)),
            ("in front of the hut's door", Behind(yard, "Keeper Hut/Boards", 1.8f)),
            ("in front of the generator", Behind(yard, "Generator/Cabinet Lock", 1.8f)),
        };
        places.AddRange(yard.Scene.FindAllWithTag(Monster.WaypointTag).Select(w => (w.Name, w.Transform.Position)));
        places.AddRange(yard.Scene.FindAllWithTag(MonsterSpawner.SpawnTag).Select(w => (w.Name, w.Transform.Position)));
        foreach (var (name, at) in places)
        {
            var feet = at with { Y = 0f };
            Assert.True(nav.TryFindNearestPoint(feet, out var ground, 0.6f), $"{name} at {feet} is off the walkable ground");
            Assert.True(MathF.Abs(ground.Y - feet.Y) < 0.5f, $"{name} at {feet} floats over the ground at {ground}");
        }
    }

    // What the footsteps sound of: the road's gravel, the verges' grass, the keeper's floorboards,
    // the crossing's planks.
    [Theory]
    [InlineData(0f, 10f, Surface.Gravel)]
    [InlineData(-4.6f, 40f, Surface.Grass)]
    [InlineData(-7.4f, 54f, Surface.Wood)]
    [InlineData(1.5f, 118f, Surface.Wood)]
    public void Footsteps_follow_what_the_ground_is_made_of(float x, float z, Surface expected)
    {
        using var yard = Load();
        var player = StandAt(x, z);
        yard.StepSeconds(0.5);
        Assert.Equal(expected, GroundSurface.Of(player.GroundUnderFeet()));
    }

    // The road is long and straight with nowhere to hide: what makes it fair is that the thing
    // runs only a little faster than a walk, so a player who keeps going up the road with a head
    // start reaches the crossing untouched, and one who stands is caught.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chase_from_thirty_metres_back_never_reaches_a_walker_before_the_crossing_but_catches_a_player_who_stands(bool walks)
    {
        using var yard = Load();
        yard.Settled();
        var player = StandAt(0f, 20f);
        var monster = ChaseFrom(yard, new Vector3(0f, 0f, -10f));

        if (walks) yard.Host.Input.SetKey(Key.W, true);
        float closest = float.MaxValue;
        for (int i = 0; i < 22 * 60 && !player.Dead; i++)
        {
            yard.Step();
            closest = MathF.Min(closest, Vector3.Distance(monster.Transform.Position, player.Transform.Position));
        }
        yard.Host.Input.SetKey(Key.W, false);

        if (walks)
        {
            Assert.True(player.Transform.Position.Z > 100f, $"the walker only got to {player.Transform.Position}");
            Assert.True(closest > monster.RadiusAttack + 2f, $"the monster came within {closest:0.0} m of a walker");
            Assert.Equal(player.maxHealth, player.Health);
        }
        else Assert.True(player.Dead || player.Health < player.maxHealth, "a player standing in the road was never struck");
    }

    // The generator's pen: its wicket gate is too narrow for the thing, and claws do not go through
    // its planks, so a player standing well inside is safe however long it rages at the fence; one
    // on the verge outside the gate, or in the gateway itself, is within reach and is struck.
    [Theory]
    [InlineData("at the padlock", -7.0f, 110.4f, true)]
    [InlineData("against the fence on the road side", -4.8f, 108f, true)]
    [InlineData("in the gateway", -7.0f, 104.4f, false)]
    [InlineData("on the verge outside the gate", -7.0f, 102f, false)]
    public void The_thing_cannot_follow_into_the_generator_pen_nor_strike_through_its_fence(string where, float x, float z, bool safe)
    {
        using var yard = Load();
        yard.Settled();
        var player = StandAt(x, z);
        var monster = ChaseFrom(yard, new Vector3(0f, 0f, 92f));

        bool gotIn = false;
        for (int i = 0; i < 20 * 60 && !player.Dead; i++)
        {
            yard.Step();
            var m = monster.Transform.Position;
            gotIn |= m.X < -4.3f && m.Z > 104.1f;
        }

        Assert.False(gotIn, $"the monster came into the pen after a player {where}");
        Assert.Contains(monster.CurrentState, new[] { MonsterState.CHASING, MonsterState.ATTACKING, MonsterState.IDLE });
        if (safe)
        {
            Assert.False(player.Dead, $"a player {where} died");
            Assert.Equal(player.maxHealth, player.Health);
        }
        else Assert.True(player.Dead || player.Health < player.maxHealth, $"a player {where} was never struck");
    }

    // Keys are the player's own directions; the player faces up the road (north, +Z).
    [Theory]
    [InlineData("into the west woods by the hut", 0f, 60f, new[] { Key.A })]
    [InlineData("into the east woods past the car", 0f, 30f, new[] { Key.D, Key.W })]
    [InlineData("back over the fallen pine", 0f, -4f, new[] { Key.S, Key.Space })]
    [InlineData("through the barriers", 0f, 106f, new[] { Key.W, Key.Space })]
    [InlineData("round the west end of the crossing fence", -8f, 106f, new[] { Key.W, Key.A })]
    [InlineData("round the east end of the crossing fence", 8f, 106f, new[] { Key.W, Key.D })]
    public void Whoever_walks_off_the_road_stays_in_the_valley_and_south_of_the_closed_crossing(
        string way, float x, float z, Key[] keys)
    {
        using var yard = Load();
        yard.Settled();
        var player = StandAt(x, z).Object;

        float lowest = float.MaxValue;
        foreach (var key in keys) yard.Host.Input.SetKey(key, true);
        for (int i = 0; i < 8 * 60; i++)
        {
            yard.Step();
            lowest = MathF.Min(lowest, player.Transform.Position.Y);
            if (keys.Contains(Key.Space)) yard.Host.Input.SetKey(Key.Space, i % 40 < 2);
        }
        foreach (var key in keys) yard.Host.Input.SetKey(key, false);

        var at = player.Transform.Position;
        // Inside the woods' edges, and short of the lowered barriers.
        Assert.True(MathF.Abs(at.X) < 10.6f && at.Z > -15.6f && at.Z < 115.3f, $"walking {way}, the player got out to {at}");
        Assert.True(lowest > -0.1f && at.Y < 1.5f, $"walking {way}, the player ended at {at} (lowest {lowest:0.00} m)");
    }

    [Fact]
    public void The_crowbar_opens_the_hut_the_daybook_opens_the_generator_and_the_fuel_ends_the_night_in_the_credits()
    {
        using var yard = Load();
        yard.Settled();
        var ui = UIManager.Instance!;
        var game = GameManager.Instance!;
        var player = PlayerController.Instance!;
        var boards = yard.Component<Interactable>("Keeper Hut/Boards");
        var door = yard.Component<Animator>("Keeper Hut/Door");
        var padlock = yard.Component<Interactable>("Generator/Cabinet Lock");

        // Boarded, and padlocked: each says what it wants without saying what or which numbers.
        boards.Use();
        Assert.Equal(boards.TextQuestPre, game.Log[^1]);
        Assert.DoesNotContain("crowbar", game.Log[^1], StringComparison.OrdinalIgnoreCase);
        yard.Step();
        Assert.Equal("Shut", door.CurrentStateName);
        yard.TryCode(padlock, "000");
        Assert.Equal(padlock.TextQuestPre, game.Log[^1]);
        Assert.DoesNotMatch(@"\d", game.Log[^1]);
        Assert.False(yard.Object("Generator/Fuel Filler").ActiveSelf);

        // The crowbar from the car's boot prises the boards off, and the door swings in.
        yard.Component<Interactable>("Abandoned Car/Crowbar").Use();
        Assert.Contains(Item.CROWBAR, player.Inventory);
        boards.Use();
        Assert.Equal(boards.TextQuestPost, game.Log[^1]);
        yard.StepSeconds(0.5);
        Assert.Equal("Unlocked", door.CurrentStateName);
        Assert.Null(yard.Scene.FindByPath("Keeper Hut/Boards"));

        // The daybook on the keeper's table: its one set of numbers is the padlock's.
        yard.Component<Interactable>("Keeper Hut/Daybook").Use();
        Assert.True(yard.Object("Rig/Game UI/Lore").ActiveSelf);
        var numbers = yard.NumbersOnTheLorePage(3);
        Assert.Single(numbers);
        ui.ShowPanelGameHUD();
        yard.TryCode(padlock, numbers[0]);
        Assert.Equal(padlock.TextQuestPost, game.Log[^1]);
        yard.StepSeconds(0.5);
        Assert.True(yard.Object("Generator/Door Open").ActiveSelf);
        Assert.False(yard.Object("Generator/Door Shut").ActiveSelf);

        // The can goes into the generator: the lamps turn green, the barriers rise, the hunt is
        // over, and after a few seconds of the crossing lit the fade leads to the credits.
        var filler = yard.Component<Interactable>("Generator/Fuel Filler");
        filler.Use();
        Assert.Equal(filler.TextQuestPost, game.Log[^1]);
        Assert.DoesNotContain(Item.FILLED_JERRYCAN, player.Inventory);
        foreach (var side in new[] { "West", "East" })
        {
            Assert.True(yard.Object($"{side} Lamp/Green").ActiveSelf);
            Assert.False(yard.Object($"{side} Lamp/Dark").ActiveSelf);
            Assert.True(yard.Object($"{side} Barrier/Up").ActiveSelf);
            Assert.False(yard.Object($"{side} Barrier/Down").ActiveSelf);
        }
        Assert.True(yard.Object("Generator/Running").ActiveSelf);
        Assert.False(yard.Object("Monster").ActiveSelf);
        Assert.False(yard.Object("Monster Spawner").ActiveSelf);
        var changer = yard.Component<LevelChanger>("Rig/Level Changer");
        yard.StepSeconds(3);
        Assert.False(changer.Transitioning, "the fade began before the crossing was seen lit");
        Assert.True(yard.Object("West Lamp/Green").ActiveSelf);
        Assert.False(player.Frozen);
        yard.StepSeconds(1.2);
        Assert.True(changer.Transitioning);
        Assert.True(player.Frozen);
        for (int i = 0; i < 600 && yard.Host.Scene.Name != "Credits"; i++) yard.Step();
        Assert.Equal("Credits", yard.Host.Scene.Name);
    }

    // Brings the monster in, lets it get up (its waking would end a chase set any sooner) and sets
    // it running at the player from the given place on the road.
    private static Monster ChaseFrom(ContentYard yard, Vector3 from)
    {
        yard.Component<MonsterSpawner>(SpawnerName).SpawnTheMonster();
        yard.StepSeconds(4);
        var monster = Monster.Instance!;
        Assert.Equal(MonsterState.PATROLLING, monster.CurrentState);
        monster.GetComponent<NavAgent>()!.Warp(from);
        monster.SetState(MonsterState.CHASING);
        yard.Step();
        Assert.Equal(MonsterState.CHASING, monster.CurrentState);
        return monster;
    }

    // Moves the player's body (its capsule off while it is carried) to stand at x, z.
    private static PlayerController StandAt(float x, float z)
    {
        var player = PlayerController.Instance!;
        var body = player.Object.GetComponent<Engine.Physics.CharacterCapsule>()!;
        body.Enabled = false;
        player.Transform.Position = new Vector3(x, 0.05f, z);
        body.Enabled = true;
        return player;
    }

    // A point on the ground in front of an interactable, along the direction its object faces out of.
    private static Vector3 Behind(ContentYard yard, string path, float distance)
    {
        var t = yard.Object(path).Transform;
        var outward = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
        return t.Position + Vector3.Normalize(outward with { Y = 0f }) * distance;
    }

}
