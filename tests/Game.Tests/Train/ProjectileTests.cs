/*
 * Checks a projectile's flight, range and hits. The first group uses Build, where the monster
 * stands far from the shot and contacts are delivered by hand through TriggerTouch, so the hit
 * rules are tested apart from collision detection. The second group fires through the GameManager
 * from a template and lets the physics step find the contacts. Hits are judged by the monster's
 * health, the "HIT!" log entry and the DestroyAfter objects in the scene, which count as
 * explosions.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Monsters;
using Ironwake.Game.Tests.Core;
using Ironwake.Game.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Train;

public class ProjectileTests
{
    private sealed class Gallery : IDisposable
    {
        public required GameYard Yard;
        public required Projectile Shot;
        public required Monster Monster;
        public required CharacterCapsule MonsterBody;
        public void Dispose() => Yard.Dispose();
        /// <summary>
        /// A shot may be marked destroyed or already be out of its scene; either one counts as
        /// gone.
        /// </summary>
        public bool ShotAlive => !Shot.Object.IsDestroyed && Shot.Object.Scene != null;
        /// <summary>
        /// Counts whatever carries a DestroyAfter, so adding another such object to the yard would
        /// disturb the tests that expect an exact number.
        /// </summary>
        public int Explosions => Yard.Host.Scene.Track<DestroyAfter>().Count;
    }

    /// <summary>
    /// The shot starts at (1, 2, 3) and the monster stands at Z 50. With the short ranges used here
    /// the shot does not get there by itself, so a hit comes from the test's own TriggerTouch call.
    /// </summary>
    private static Gallery Build(Vector3 direction, float speed = 1f, int distance = 3, bool fire = true, float firePower = 1f)
    {
        var shot = new Projectile { Speed = speed, Distance = distance };
        var monster = new Monster { Health = 10 };
        var body = new CharacterCapsule();
        var yard = GameYard.Build(new GameYard.Options
        {
            Configure = g => g.FirePower = firePower,
            Extra = () =>
            {
                var m = Obj("Monster", monster, body).At(0, 0, 50);
                m.Tag = "Monster";
                return new[] { Obj("Shot", shot, new SphereCollider { Radius = 0.1f, IsTrigger = true }).At(1, 2, 3), m };
            },
        });
        // One frame runs before firing, so the flight is counted from objects that are already in
        // a running scene.
        yard.Host.Step(1, 0.25f);
        if (fire)
        {
            shot.FiringDirection = direction;
            shot.Fire();
        }
        return new Gallery { Yard = yard, Shot = shot, Monster = monster, MonsterBody = body };
    }

    /// <summary>
    /// The frames follow from range / (speed * 0.25): 3 / 0.25 = 12 for the first case and 1 /
    /// 0.125 = 8 for the last. At speed 4 one frame covers the whole range of 1, so the shot is
    /// gone after its first step.
    /// </summary>
    [Theory]
    // direction, speed, range, frames of 0.25 s still flying, frames until gone
    [InlineData(0f, 0f, 1f, 1f, 3, 11, 12)]
    [InlineData(1f, 0f, 0f, 1f, 3, 11, 12)]
    [InlineData(0f, -1f, 0f, 2f, 3, 5, 6)]
    [InlineData(0f, 0f, 1f, 4f, 1, 0, 1)]
    [InlineData(0f, 0f, 1f, 0.5f, 1, 7, 8)]
    public void AShotFliesStraightAndVanishesOnceItHasFlownItsRange(float x, float y, float z, float speed, int distance, int flying, int gone)
    {
        var direction = new Vector3(x, y, z);
        using var gallery = Build(direction, speed, distance);
        var start = gallery.Shot.Transform.Position;

        gallery.Yard.Host.Step(flying, 0.25f);
        Assert.True(gallery.ShotAlive);
        // Exact equality works because these speeds times a quarter second are sums of powers of
        // two, which floats hold without rounding.
        Assert.Equal(start + direction * (speed * 0.25f * flying), gallery.Shot.Transform.Position);

        gallery.Yard.Host.Step(gone - flying, 0.25f);
        Assert.False(gallery.ShotAlive);
    }

    [Fact]
    public void WithTheDefaultsAShotVanishesAfterThreeSecondsThreeUnitsOut()
    {
        var shot = new Projectile();
        using var yard = GameYard.Build(new GameYard.Options { Extra = () => new[] { Obj("Shot", shot) } });
        yard.Host.Step(1, 0.02f);
        shot.FiringDirection = Vector3.UnitX;
        shot.Fire();
        Vector3 last = default;
        int frames = 0;
        while (shot.Object.Scene != null && frames < 1000)
        {
            // Read before the step, because the step that ends the flight also takes the shot out
            // of the scene; this keeps its last position in flight.
            last = shot.Transform.Position;
            yard.Host.Step(1, 0.02f);
            frames++;
        }
        // Three seconds of 0.02 s frames are 150 steps. One step either way is allowed, since 0.02
        // has no exact float form and the sum may cross the range a frame early or late.
        Assert.InRange(frames, 149, 151);
        Assert.InRange(last.X, 2.9f, 3.0f);
    }

    /// <summary>
    /// Range is measured by distance flown and not by time: at speed 1 and range 3 a timer would
    /// have ended this shot after 3 of the 60 seconds.
    /// </summary>
    [Fact]
    public void AZeroDirectionShotNeverMovesAndIsNeverRemovedByRange()
    {
        using var gallery = Build(Vector3.Zero);
        var at = gallery.Shot.Transform.Position;
        gallery.Yard.Host.StepSeconds(60, 0.25f);
        Assert.True(gallery.ShotAlive);
        Assert.Equal(at, gallery.Shot.Transform.Position);
    }

    [Fact]
    public void AShotThatWasNeverFiredStaysWhereItWasMade()
    {
        using var gallery = Build(Vector3.UnitZ, fire: false);
        // Setting a direction is not enough to start the flight; that takes a call to Fire.
        gallery.Shot.FiringDirection = Vector3.UnitZ;
        gallery.Yard.Host.StepSeconds(10, 0.25f);
        Assert.True(gallery.ShotAlive);
        Assert.Equal(new Vector3(1, 2, 3), gallery.Shot.Transform.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void TouchingTheMonsterExplodesDealsTheGunPowerAndEndsTheShot(float firePower)
    {
        using var gallery = Build(Vector3.UnitZ, firePower: firePower);
        gallery.Yard.Host.Step(2, 0.25f);
        // Noted before the contact, because the explosion has to appear where the shot was at that
        // moment.
        var at = gallery.Shot.Transform.Position;

        // The shot has flown only half a unit by now, so the contact is reported by hand instead
        // of waiting for the two bodies to meet.
        TriggerTouch.Enter(gallery.Shot, gallery.MonsterBody);

        Assert.Equal(10f - firePower, gallery.Monster.Health);
        Assert.Contains(gallery.Yard.Host.Log.Recent, e => e.Text == "HIT!");
        var boom = Assert.Single(gallery.Yard.Host.Scene.Track<DestroyAfter>().Items);
        Assert.Equal(at, boom.Transform.Position);
        gallery.Yard.Host.Step(1, 0.25f);
        Assert.False(gallery.ShotAlive);
    }

    /// <summary>
    /// The upgrades come after the shot was fired and raise the power from 1 to 1.5, so 10 - 1.5 =
    /// 8.5 is left. A shot that kept the power it was fired with would leave 9.
    /// </summary>
    [Fact]
    public void TheDamageIsTheGunPowerAtTheMomentOfTheHit()
    {
        using var gallery = Build(Vector3.UnitZ);
        gallery.Yard.Game.Scrap = 2;
        gallery.Yard.Game.UpgradeGun();
        gallery.Yard.Game.UpgradeGun();
        TriggerTouch.Enter(gallery.Shot, gallery.MonsterBody);
        Assert.Equal(8.5f, gallery.Monster.Health);
    }

    /// <summary>
    /// Both contacts arrive before another frame runs, so the shot cannot rely on its removal to
    /// stop the second one; it has to remember that it has already hit.
    /// </summary>
    [Fact]
    public void TwoMonsterCollidersInOneStepDamageOnce()
    {
        using var gallery = Build(Vector3.UnitZ);
        var claw = new SphereCollider { Radius = 0.3f };
        gallery.Monster.Object.AddComponent(claw);

        TriggerTouch.Enter(gallery.Shot, gallery.MonsterBody);
        TriggerTouch.Enter(gallery.Shot, claw);

        Assert.Equal(9f, gallery.Monster.Health);
        Assert.Equal(1, gallery.Explosions);
        Assert.Single(gallery.Yard.Host.Log.Recent, e => e.Text == "HIT!");
    }

    /// <summary>
    /// "monster" and "Monster Spawn" show that the tag must match exactly, including case and
    /// length.
    /// </summary>
    [Theory]
    [InlineData("Player")]
    [InlineData("Untagged")]
    [InlineData("monster")]
    [InlineData("Monster Spawn")]
    [InlineData("Interactable")]
    public void AnythingNotTaggedMonsterIsFlownThrough(string tag)
    {
        using var gallery = Build(Vector3.UnitZ);
        var wall = new BoxCollider();
        var wallObject = Obj("Wall", wall);
        wallObject.Tag = tag;
        gallery.Yard.Host.Scene.Add(wallObject);

        TriggerTouch.Enter(gallery.Shot, wall);
        gallery.Yard.Host.Step(2, 0.25f);

        Assert.True(gallery.ShotAlive);
        Assert.Equal(10f, gallery.Monster.Health);
        Assert.Equal(0, gallery.Explosions);
        // Two frames at speed 1 carry the shot from Z 3 to 3.5, so the contact neither stopped nor
        // slowed it.
        Assert.Equal(new Vector3(1, 2, 3.5f), gallery.Shot.Transform.Position);
    }

    [Fact]
    public void WithoutALiveMonsterAHitStillExplodesAndEndsTheShot()
    {
        using var gallery = Build(Vector3.UnitZ);
        gallery.Monster.Object.SetActive(false);
        gallery.Yard.Host.Scene.Destroy(gallery.Monster.Object);
        // The destroyed monster is cleared away by this step, after which Monster.Instance must be
        // null for the case to mean anything.
        gallery.Yard.Host.Step(1, 0.25f);
        Assert.Null(Monster.Instance);
        // This collider has the monster's tag but no Monster component, so there is a hit and
        // nobody to take the damage.
        var stray = new SphereCollider();
        var strayObject = Obj("Carcass", stray);
        strayObject.Tag = "Monster";
        gallery.Yard.Host.Scene.Add(strayObject);

        TriggerTouch.Enter(gallery.Shot, stray);

        Assert.Equal(1, gallery.Explosions);
        gallery.Yard.Host.Step(1, 0.25f);
        Assert.False(gallery.ShotAlive);
    }

    // ---- through the physics step ----

    private static (GameYard yard, Projectile shot) Flight(params SceneObject[] inTheWay)
    {
        var template = Obj("Shot", new Projectile { Speed = 4f, Distance = 12 }, new SphereCollider { Radius = 0.1f, IsTrigger = true });
        var yard = GameYard.Build(new GameYard.Options
        {
            GunFrom = new Vector3(0, 1, 0),
            GunTo = new Vector3(0, 1, 10),
            Extra = () => inTheWay,
        });
        yard.Game.projectile = template;
        yard.Host.Step(1, 0.02f);
        yard.Game.FireProjectile();
        return (yard, yard.Host.Scene.Track<Projectile>()[0]);
    }

    [Fact]
    public void AShotFlyingIntoTheMonsterHitsItOnce()
    {
        var monster = new Monster { Health = 10 };
        var beast = Obj("Monster", monster, new CharacterCapsule()).At(0, 0, 5);
        beast.Tag = "Monster";
        var (yard, shot) = Flight(beast);
        using var _ = yard;

        // Two seconds carry the shot up to 8 units, beyond the monster at 5 but short of its range
        // of 12, so its end must come from the hit.
        yard.Host.StepSeconds(2, 0.02f);

        Assert.Equal(9f, monster.Health);
        Assert.Null(shot.Object.Scene);
        var boom = Assert.Single(yard.Host.Scene.Track<DestroyAfter>().Items);
        // The shot burst on the monster's near side, not at the end of its range.
        Assert.InRange(boom.Transform.Position.Z, 4.2f, 4.7f);
        Assert.Single(yard.Host.Log.Recent, e => e.Text == "HIT!");
    }

    /// <summary>
    /// The steps run from about 0.6 units per frame (38 at 60 frames a second) to 125 (500 at a
    /// quarter second). The large ones jump right over the monster, so testing for overlap at the
    /// end of each frame would miss it.
    /// </summary>
    public static IEnumerable<object[]> FastShots() =>
        from speed in new[] { 38f, 150f, 500f }
        from frame in new[] { 1f / 60f, 0.1f, 0.25f }
        select new object[] { speed, frame };

    [Theory]
    [MemberData(nameof(FastShots))]
    public void AFastShotHitsTheMonsterInItsPathOnceAtAnyFrameRate(float speed, float frame)
    {
        var monster = new Monster { Health = 10 };
        var beast = Obj("Monster", monster, new CharacterCapsule()).At(0, 0, 40);
        beast.Tag = "Monster";
        // Tagged like the monster, a step beside the line of fire: the shot passes it by.
        var beside = Obj("Beside", new CharacterCapsule()).At(1.5f, 0, 20);
        beside.Tag = "Monster";
        var template = Obj("Shot", new Projectile { Speed = speed, Distance = 70 }, new SphereCollider { Radius = 0.3f, IsTrigger = true });
        using var yard = GameYard.Build(new GameYard.Options { GunFrom = new Vector3(0, 1, 0), GunTo = new Vector3(0, 1, 10), Extra = () => new[] { beast, beside } });
        yard.Game.projectile = template;
        yard.Host.Step(1, frame);
        yard.Game.FireProjectile();

        // Time for the full range of 70 plus half a second, so even a shot that missed would be
        // finished before the checks.
        yard.Host.StepSeconds(70f / speed + 0.5f, frame);

        Assert.Equal(9f, monster.Health);
        Assert.Single(yard.Host.Log.Recent, e => e.Text == "HIT!");
        var boom = Assert.Single(yard.Host.Scene.Track<DestroyAfter>().Items);
        // The monster stands at 40, so the burst must lie on its near side even when a single step
        // would have carried the shot far beyond.
        Assert.InRange(boom.Transform.Position.Z, 38.5f, 40f);
        Assert.Empty(yard.Host.Scene.Track<Projectile>().Items);
    }

    [Fact]
    public void AShotFliesThroughThePlayerAndEndsAtItsRange()
    {
        var monster = new Monster { Health = 10 };
        var stander = Obj("Bystander", new CharacterCapsule()).At(0, 0, 5);
        stander.Tag = "Player";
        var (yard, shot) = Flight(stander, Obj("Monster", monster).At(50, 0, 0));
        using var _ = yard;

        yard.Host.StepSeconds(2, 0.02f);
        // After 2 seconds the shot is near Z 8, behind the bystander at 5, and still flying.
        Assert.NotNull(shot.Object.Scene);
        Assert.True(shot.Transform.Position.Z > 6f);

        // This brings the flight to 3.1 seconds, just over the 12 / 4 = 3 that the range allows.
        yard.Host.StepSeconds(1.1, 0.02f);
        Assert.Null(shot.Object.Scene);
        Assert.Equal(10f, monster.Health);
        Assert.Empty(yard.Host.Scene.Track<DestroyAfter>().Items);
    }
}
