/*
 * Runs the Cutting scene to check its contents, the monster's arrival, and a chase through a hay
 * cart. Each test loads a fresh yard, which has run one frame, and the monster is not in play at
 * that point. Tests that need it step 9.1 seconds first, because Monster.Instance stays null until
 * the spawner has brought it.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Monsters;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Content;

/// <summary>The monster's test ground, content/scenes/Cutting.yaml, run through the real loader.</summary>
public sealed class CuttingSceneTests
{
    private static ContentYard Load() => ContentYard.Load("Cutting");

    [Fact]
    public void TheCuttingLoadsWithoutAComplaintAndHoldsWhatTheMonsterNeeds()
    {
        using var yard = Load();
        Assert.Empty(yard.Problems);
        Assert.Equal(3, yard.Scene.FindAllWithTag(MonsterSpawner.SpawnTag).Count);
        Assert.True(yard.Scene.FindAllWithTag(Monster.WaypointTag).Count >= 4);
        Assert.Equal(4, yard.Scene.FindAllWithTag(Monster.CandleTag).Count);
        Assert.Equal(4, yard.Scene.Track<Flammable>().Count);
        Assert.NotNull(yard.Scene.Find("Camera Container"));
        Assert.NotNull(yard.Scene.Find("Good Train"));
        Assert.NotNull(yard.Host.GetSystem<Engine.Navigation.NavigationSystem>().Surface);
        // Out of play until the spawner brings it.
        Assert.False(yard.Object("Monster").ActiveSelf);
        Assert.Null(Monster.Instance);
    }

    [Fact]
    public void TheMonsterComesWithinSecondsAtTheFarthestSpawnPointAndTheCandlesGoOut()
    {
        using var yard = Load();
        var candleParts = yard.Scene.FindAllWithTag(Monster.CandleTag).SelectMany(c => c.SelfAndDescendants()).ToList();
        // At least one candle renderer must be on at the start, or the check that they all go out
        // would prove nothing.
        Assert.Contains(candleParts, p => p.GetComponent<MeshRenderer>() is { Enabled: true });

        yard.Host.StepSeconds(9.1, ContentYard.Frame);
        var monster = Monster.Instance;
        Assert.NotNull(monster);
        Assert.True(yard.Component<MonsterSpawner>("Monster Spawner").Spawned);
        // A part that lacks a renderer or a light passes, since the pattern does not match null;
        // only an enabled one fails.
        Assert.All(candleParts, p => Assert.False(p.GetComponent<MeshRenderer>() is { Enabled: true } || p.GetComponent<Light>() is { Enabled: true }));
        Assert.Contains(monster!.CurrentState, new[] { MonsterState.PATROLLING, MonsterState.IDLE, MonsterState.CHASING });
        Assert.Equal("Monster", monster.Object.Tag);
        Assert.Empty(yard.Problems);
    }

    [Fact]
    public void AChasingMonsterChargesThroughTheCartBetweenItAndThePlayerAndOnlyThatOneBurns()
    {
        using var yard = Load();
        var player = PlayerController.Instance!;
        yard.Host.StepSeconds(9.1, ContentYard.Frame);
        var monster = Monster.Instance!;
        // The player stands south of the first cart, the monster north of it.
        var cart = yard.Object("Carts/Hay Cart 1");
        var c = cart.Transform.Position;
        Teleport(player.Object, c + new Vector3(0f, 0f, -9f));
        // The cart lies on the straight line between them: the player 9 units to its south
        // (negative Z), the monster 12 to its north, so 21 apart.
        monster.GetComponent<Engine.Navigation.NavAgent>()!.Warp(c + new Vector3(0f, 0f, 12f));
        // The chase is forced here, so the test does not depend on the monster noticing the
        // player.
        monster.SetState(MonsterState.CHASING);
        yard.Host.StepSeconds(4, ContentYard.Frame);

        Assert.True(cart.GetComponent<Flammable>()!.Burning);
        // Single fails on none as well as on two, so together with the line above the one fire
        // must be this cart's.
        Assert.Single(yard.Scene.Track<Flammable>().Items, f => f.Burning);
        Assert.True(yard.Object("Carts/Hay Cart 1/Fire").ActiveInHierarchy);
        Assert.Null(cart.FindChild("Hay")); // burnt away
        Assert.False(yard.Object("Carts/Hay Cart 2/Fire").ActiveSelf);
    }

    /// <summary>
    /// Places an object directly, with its capsule switched off while the position is written and
    /// on again afterwards. The object must have a CharacterCapsule.
    /// </summary>
    private static void Teleport(SceneObject obj, Vector3 at)
    {
        var capsule = obj.GetComponent<CharacterCapsule>()!;
        capsule.Enabled = false;
        obj.Transform.Position = at;
        capsule.Enabled = true;
    }
}
