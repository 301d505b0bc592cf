/*
 * Builds a cart with a Flammable in a monster yard, puts the monster into a chosen state and
 * delivers trigger contacts by hand through TriggerTouch, then steps game time to watch the fire,
 * the light, the model and the player's health. Start assembles the cart and returns it with the
 * yard, which the test must dispose. Contact only sets Burning and schedules the calls StartFire
 * and KillModel; the visible changes come as time is stepped. The last test uses no hand-made
 * contact and lets the monster run into the cart.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Monsters;
using Ironwake.Game.Tests.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Monsters;

/// <summary>Hay carts and woodpiles: only a charging monster lights them, and then they hurt.</summary>
public class FlammableTests
{
    /// <summary>
    /// Handles to the pieces of the cart under test. Model and Light are null when a case leaves
    /// them out.
    /// </summary>
    private sealed class Cart
    {
        public required Flammable Flammable;
        public required SceneObject Fire;
        public SceneObject? Model;
        public Light? Light;
    }

    private static (MonsterYard, Cart) Start(bool withLight = true, bool withModel = true, float modelTime = 2f, Vector3? at = null, bool still = true)
    {
        // Created outside the Extra callback so the same instance can be both attached to the cart
        // and returned to the test.
        var flammable = new Flammable { modelTime = modelTime };
        var where = at ?? new Vector3(20f, 0f, 20f);
        SceneObject? fire = null, model = null;
        Light? light = null;
        var yard = MonsterYard.Start(new()
        {
            Still = still,
            Extra = () =>
            {
                // Intensity 4 is the full brightness that the fade is measured against.
                light = withLight ? new Light { Type = LightType.Point, Intensity = 4f } : null;
                fire = light != null ? Obj("Fire", light) : Obj("Fire");
                model = withModel ? Obj("Hay") : null;
                // The box is 2 high and centred 1 up, so it rests on the cart's ground level. As a
                // trigger it reports contact without blocking whoever walks through.
                var cart = Obj("Hay Cart", flammable, new BoxCollider { Size = new Vector3(2f, 2f, 3f), Center = new Vector3(0f, 1f, 0f), IsTrigger = true })
                    .At(where.X, where.Y, where.Z).With(fire);
                // Without keeping its world pose the model takes its place relative to the cart,
                // wherever the cart was put.
                if (model != null) model.SetParent(cart, keepWorldPose: false);
                flammable.fire = fire;
                flammable.model = model;
                flammable.light = light;
                return new[] { cart };
            },
        });
        // The fire can be asserted non-null because the yard's start has already run the Extra
        // callback, which assigns these locals.
        return (yard, new Cart { Flammable = flammable, Fire = fire!, Model = model, Light = light });
    }

    private static Collider MonsterBody(MonsterYard y) => y.Monster.GetComponent<CapsuleCollider>()!;
    private static Collider PlayerBody(MonsterYard y) => y.Player.GetComponent<CharacterCapsule>()!;

    /// <summary>
    /// A touch by the monster lights the cart in the CHASING state alone; the other three rows must
    /// leave fire and model as they were.
    /// </summary>
    [Theory]
    [InlineData(MonsterState.CHASING, true)]
    [InlineData(MonsterState.PATROLLING, false)]
    [InlineData(MonsterState.IDLE, false)]
    [InlineData(MonsterState.ATTACKING, false)]
    public void OnlyAChasingMonsterSetsItAlight(MonsterState state, bool ignites)
    {
        var (y, cart) = Start();
        using var _ = y;
        y.Settle();
        Assert.False(cart.Fire.ActiveSelf);
        y.PlayerAtDistance(3.5f);
        y.Enter(state);
        // No step runs between entering the state and the touch. At 3.5 m a stepped chase would
        // already have turned into a strike, and the wrong state would be tested.
        TriggerTouch.Enter(cart.Flammable, MonsterBody(y));
        Assert.Equal(ignites, cart.Flammable.Burning);
        // Three seconds cover both the half-second delay of the fire and the two-second model
        // time, so a cart that was not lit has had time to prove it.
        y.StepSeconds(3);
        Assert.Equal(ignites, cart.Fire.ActiveSelf);
        Assert.Equal(ignites, cart.Model!.IsDestroyed || cart.Model.Scene == null);
    }

    /// <summary>
    /// Checkpoints after contact fall at 0.48, 0.52, 1.02, 1.62 and 2.12 s. The fire appears at 0.5
    /// s and its light climbs to 4 over the next second, so at 1.02 s it should be near 0.52 × 4 =
    /// 2.08, inside 1.6 to 2.4. By 1.62 s the fade is over while the model still stands, and at
    /// 2.12 s the model is gone.
    /// </summary>
    [Fact]
    public void TheFireShowsAfterHalfASecondFadesUpOverOneAndTheModelGoesAtItsTime()
    {
        var (y, cart) = Start(modelTime: 2f);
        using var _ = y;
        y.Settle();
        y.Enter(MonsterState.CHASING);
        TriggerTouch.Enter(cart.Flammable, MonsterBody(y));
        TriggerTouch.Enter(cart.Flammable, MonsterBody(y)); // once lit, contacts change nothing
        Assert.Equal(1, y.Pending(cart.Flammable, "StartFire"));
        Assert.Equal(1, y.Pending(cart.Flammable, "KillModel"));

        y.StepSeconds(0.48);
        Assert.False(cart.Fire.ActiveSelf);
        y.StepSeconds(0.04);
        Assert.True(cart.Fire.ActiveSelf);
        Assert.InRange(cart.Light!.Intensity, 0f, 0.2f);
        y.StepSeconds(0.5);
        Assert.InRange(cart.Light.Intensity, 1.6f, 2.4f);
        y.StepSeconds(0.6);
        Assert.InRange(cart.Light.Intensity, 3.8f, 4f);
        Assert.False(cart.Model!.IsDestroyed);
        y.StepSeconds(0.5);
        // A model counts as gone when it is destroyed or no longer belongs to a scene.
        Assert.True(cart.Model.IsDestroyed || cart.Model.Scene == null);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void ACartWithoutALightOrAModelStillBurns(bool withLight, bool withModel)
    {
        var (y, cart) = Start(withLight, withModel);
        using var _ = y;
        y.Settle();
        y.Enter(MonsterState.CHASING);
        TriggerTouch.Enter(cart.Flammable, MonsterBody(y));
        // With no model there is nothing to remove, so KillModel must not be scheduled, while the
        // fire still has to appear.
        Assert.Equal(withModel ? 1 : 0, y.Pending(cart.Flammable, "KillModel"));
        y.StepSeconds(2.5);
        Assert.True(cart.Fire.ActiveSelf);
    }

    [Fact]
    public void AModelTimeBelowHalfASecondRemovesTheModelBeforeTheFireShows()
    {
        // The two delays both run from the contact and do not wait for each other: at 0.3 s the
        // removal due at 0.25 s has happened and the fire due at 0.5 s has not.
        var (y, cart) = Start(modelTime: 0.25f);
        using var _ = y;
        y.Settle();
        y.Enter(MonsterState.CHASING);
        TriggerTouch.Enter(cart.Flammable, MonsterBody(y));
        y.StepSeconds(0.3);
        Assert.True(cart.Model!.IsDestroyed || cart.Model.Scene == null);
        Assert.False(cart.Fire.ActiveSelf);
    }

    [Fact]
    public void ThePlayerIsBurnedAQuarterForEveryStepIntoTheBurningCartFromTheMomentOfContact()
    {
        var (y, cart) = Start();
        using var _ = y;
        y.Settle();
        y.Player.Enabled = false; // no healing in between
        y.Player.Health = 2f;
        TriggerTouch.Enter(cart.Flammable, PlayerBody(y));
        Assert.Equal(2f, y.Player.Health); // not burning yet

        y.Enter(MonsterState.CHASING);
        TriggerTouch.Enter(cart.Flammable, MonsterBody(y));
        // Burning starts with the monster's touch, not with the visible fire, so the player loses
        // 0.25 here (2 to 1.75) although the fire object is still inactive.
        TriggerTouch.Enter(cart.Flammable, PlayerBody(y));
        Assert.Equal(1.75f, y.Player.Health);
        Assert.False(cart.Fire.ActiveSelf);
        y.StepSeconds(1); // standing inside does nothing more
        Assert.Equal(1.75f, y.Player.Health);
        // Harm belongs to the entry into the trigger, so a new entry is needed for the next
        // quarter, down to 1.5.
        TriggerTouch.Enter(cart.Flammable, PlayerBody(y));
        Assert.Equal(1.5f, y.Player.Health);
    }

    [Fact]
    public void AMonsterChargingThroughTheCartLightsItOnItsWay()
    {
        // The cart stands between the monster and the player it chases.
        var (y, cart) = Start(at: new Vector3(6f, 0f, 0f), still: false);
        // Still is off here so that the monster really moves. At a chase speed of 6 it needs about
        // a second to reach the cart 6 m away, which leaves time within the three seconds for the
        // half-second fire delay.
        using var _ = y;
        y.Settle();
        y.Monster.Agent!.Warp(Vector3.Zero);
        y.Monster.Transform.Rotation = Quaternion.Identity;
        y.PlayerAtDistance(14f);
        y.Enter(MonsterState.CHASING);
        y.StepSeconds(3);
        Assert.True(cart.Flammable.Burning, $"{y.State} at {y.Monster.Transform.Position}");
        Assert.True(cart.Fire.ActiveSelf);
    }
}
