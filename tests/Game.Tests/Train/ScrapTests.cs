/*
 * Checks that a `Scrap` pickup pays the player once and then leaves the scene, and that other
 * colliders neither earn from it nor remove it. `Build` places the pickup in a `GameYard` and
 * steps once. Most tests then call the trigger handler directly through `TriggerTouch`, while the
 * last one moves bodies through the pile and lets the host's steps find the contact.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Game.Tests.Core;
using Ironwake.Game.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Train;

public class ScrapTests
{
    private static (GameYard yard, Scrap pickup) Build()
    {
        // The pickup lies at z = 20 as a trigger sphere of radius 0.5. The caller owns the yard
        // and must dispose it.
        var pickup = new Scrap();
        var yard = GameYard.Build(new GameYard.Options { Extra = () => new[] { Obj("Scrap Pile", pickup, new SphereCollider { Radius = 0.5f, IsTrigger = true }).At(0, 0, 20) } });
        yard.Host.Step();
        return (yard, pickup);
    }

    [Fact]
    public void ThePlayerWalkingInGetsOneScrapAndThePickupIsGone()
    {
        var (yard, pickup) = Build();
        using var _ = yard;

        TriggerTouch.Enter(pickup, yard.PlayerCapsule);

        Assert.Equal(1, yard.Game.Scrap);
        Assert.Equal(new[] { "Found scrap" }, yard.Ui.Messages);
        // The payment is checked straight after the touch, the removal only after a further step.
        yard.Host.Step();
        Assert.Null(pickup.Object.Scene);
    }

    [Fact]
    public void TwoPlayerCollidersInOneStepPayOnce()
    {
        var (yard, pickup) = Build();
        using var _ = yard;
        var feet = new SphereCollider { Radius = 0.2f };
        yard.Player.Object.AddComponent(feet);

        TriggerTouch.Enter(pickup, yard.PlayerCapsule);
        // No step runs between the two touches, so the pickup itself must remember that it has
        // paid.
        TriggerTouch.Enter(pickup, feet);

        Assert.Equal(1, yard.Game.Scrap);
    }

    /// <summary>
    /// The tag has to match exactly: a lower-case first letter or a trailing space is enough to be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("Monster")]
    [InlineData("Untagged")]
    [InlineData("player")]
    [InlineData("Player ")]
    public void OtherCollidersLeaveThePickupLying(string tag)
    {
        var (yard, pickup) = Build();
        using var _ = yard;
        var other = new SphereCollider();
        var thing = Obj("Thing", other);
        thing.Tag = tag;
        yard.Host.Scene.Add(thing);

        TriggerTouch.Enter(pickup, other);
        yard.Host.Step();

        Assert.Equal(0, yard.Game.Scrap);
        Assert.Empty(yard.Ui.Messages);
        Assert.NotNull(pickup.Object.Scene);
    }

    [Fact]
    public void WalkingThroughThePilePaysOnceAndTheMonsterWalkingThroughPaysNothing()
    {
        var (yard, pickup) = Build();
        using var _ = yard;
        var prowler = Obj("Prowler", new CharacterCapsule()).At(0, 0, 30);
        prowler.Tag = "Monster";
        yard.Host.Scene.Add(prowler);
        yard.Host.Step(2, 0.02f);

        // Steps of 0.25 are smaller than the trigger's radius, so the walk cannot jump over it: z
        // = 20.5 down to 19.5 alone gives five positions.
        for (float z = 30; z >= 10; z -= 0.25f)
        {
            prowler.Transform.Position = new Vector3(0, -1, z);
            yard.Host.Step(1, 0.02f);
        }
        Assert.Equal(0, yard.Game.Scrap);
        Assert.NotNull(pickup.Object.Scene);

        // The monster walks first, so the pile must still be there for the player. Touching it
        // over several steps must still pay just one scrap.
        for (float z = 10; z <= 30; z += 0.25f)
        {
            yard.Player.Transform.Position = new Vector3(0, -1, z);
            yard.Host.Step(1, 0.02f);
        }
        Assert.Equal(1, yard.Game.Scrap);
        Assert.Null(pickup.Object.Scene);
    }
}
