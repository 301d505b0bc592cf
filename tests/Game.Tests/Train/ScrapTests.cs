using Ironwake.Game.Tests.Core;
using Ironwake.Game.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Train;

[Collection(GameSingletons.Name)]
public class ScrapTests
{
    private static (GameYard yard, Scrap pickup) Build()
    {
        var pickup = new Scrap();
        var yard = GameYard.Build(new GameYard.Options { Extra = () => new[] { Obj("Scrap Pile", pickup, new ProbeCollider { IsTrigger = true }) } });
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
        yard.Host.Step();
        Assert.Null(pickup.Object.Scene);
    }

    [Fact]
    public void TwoPlayerCollidersInOneStepPayOnce()
    {
        var (yard, pickup) = Build();
        using var _ = yard;
        var feet = new ProbeCollider();
        yard.Player.Object.AddComponent(feet);

        TriggerTouch.Enter(pickup, yard.PlayerCapsule);
        TriggerTouch.Enter(pickup, feet);

        Assert.Equal(1, yard.Game.Scrap);
    }

    [Theory]
    [InlineData("Monster")]
    [InlineData("Untagged")]
    [InlineData("player")]
    [InlineData("Player ")]
    public void OtherCollidersLeaveThePickupLying(string tag)
    {
        var (yard, pickup) = Build();
        using var _ = yard;
        var other = new ProbeCollider();
        var thing = Obj("Thing", other);
        thing.Tag = tag;
        yard.Host.Scene.Add(thing);

        TriggerTouch.Enter(pickup, other);
        yard.Host.Step();

        Assert.Equal(0, yard.Game.Scrap);
        Assert.Empty(yard.Ui.Messages);
        Assert.NotNull(pickup.Object.Scene);
    }
}
