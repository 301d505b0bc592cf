/*
 * Checks when trigger volumes report colliders entering and leaving, and to whom. DoorScene builds
 * the usual setup, a trigger door at the origin with a log on it; tests then move, disable or
 * destroy objects and compare the logged lines. Events are told during a step, so each change is
 * followed by Step before the log is read. The small behaviours nested here record order or counts
 * where the plain log is not enough, for example enter events against fixed steps and first
 * frames.
 */
using System.Numerics;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;

namespace Ironwake.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The door is a 4-unit cube around the origin, so it spans -2 to 2 on each axis. The caller
    /// owns the returned host and has to dispose of it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (global::Ironwake.Engine.Hosting.GameHost host, TriggerLog log) DoorScene(params SceneObject[] others)
    {
        var log = new TriggerLog();
        var objects = new List<SceneObject> { Box("Door", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, log) };
        objects.AddRange(others);
        return (Scene(objects.ToArray()), log);
    }

    /// <summary>
    /// Frames of 0.02 s give one fixed step each in these tests, as the fixed-step order test below
    /// shows.
    /// </summary>
    private static void Step(global::Ironwake.Engine.Hosting.GameHost host, int frames = 1) => host.Step(frames, 0.02f);

    /// <summary>Moves a visitor that waits outside (at x = 10) into the door's volume, and runs a step.</summary>
    private static void WalkIn(global::Ironwake.Engine.Hosting.GameHost host, string name, float x = 0f)
    {
        host.Get(name).Transform.Position = new Vector3(x, 0, 0);
        Step(host);
    }

    /// <summary>
    /// Starts outside because a plain box that is inside from the start counts as scenery and does
    /// not enter until it moves. WalkIn supplies that movement.
    /// </summary>
    private static SceneObject Visitor(string name = "Visitor", float x = 10f) => Box(name, new Vector3(x, 0, 0), Vector3.One);

    [Fact]
    public void WalkingInAndOutGivesOneEnterAndOneLeave()
    {
        var (host, log) = DoorScene(Box("Visitor", new Vector3(10, 0, 0), Vector3.One));
        using var _ = host;
        var visitor = host.Get("Visitor");
        Step(host, 3);
        Assert.Empty(log.Lines);
        // Half extents of 2 and 0.5 mean the boxes overlap while x is between -2.5 and 2.5. The
        // visitor spends several steps in there, and these must not add further enter lines.
        for (float x = 10; x >= -10; x -= 0.5f)
        {
            visitor.Transform.Position = new Vector3(x, 0, 0);
            Step(host);
        }
        Assert.Equal(new[] { "enter Visitor", "leave Visitor" }, log.Lines);
    }

    /// <summary>
    /// The character enters without moving, while the crate, which also overlaps the door, stays
    /// unreported until it is moved. The five idle steps in the middle check that standing still
    /// inside is not reported again.
    /// </summary>
    [Fact]
    public void ACharacterInsideAtTheStartEntersOnTheFirstStepAndSceneryNeverDoes()
    {
        var (host, log) = DoorScene(
            Capsule("Player", new Vector3(0, -1, 0), out var player),
            Box("Crate", new Vector3(1, 0, 0), Vector3.One),
            Box("Floor", new Vector3(0, -2.5f, 0), new Vector3(10, 1, 10)));
        using var _ = host;
        Step(host);
        Assert.Equal(new[] { "enter Player" }, log.Lines);
        Step(host, 5);
        Assert.Single(log.Lines);
        host.Get("Crate").Transform.Position = new Vector3(1, 0.5f, 0);
        Step(host);
        Assert.Equal(new[] { "enter Player", "enter Crate" }, log.Lines);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("turned into a trigger")]
    [InlineData("moved to another layer of reality")]
    public void AnOccupantThatDisappearsLeavesExactlyOnce(string how)
    {
        var (host, log) = DoorScene(Visitor());
        using var _ = host;
        WalkIn(host, "Visitor");
        var visitor = host.Get("Visitor");
        var collider = visitor.GetComponent<Collider>()!;
        // The default arm handles the last case, a plain move far away, which takes the visitor
        // out without changing the state of its collider.
        switch (how)
        {
            case "switched off": collider.Enabled = false; break;
            case "deactivated": visitor.SetActive(false); break;
            case "destroyed": host.Scene.Destroy(visitor); break;
            case "turned into a trigger": collider.IsTrigger = true; break;
            default: visitor.Transform.Position = new Vector3(0, 1000, 0); break;
        }
        // Runs several steps so that a repeated leave would show up in the log.
        Step(host, 5);
        Assert.Equal(new[] { "enter Visitor", "leave Visitor" }, log.Lines);
    }

    /// <summary>
    /// A step follows each switch so the off state is noticed before it is undone. The visitor does
    /// not move after walking in, so coming back on is enough to enter again.
    /// </summary>
    [Fact]
    public void ASwitchedOffOccupantEntersAgainWhenSwitchedBackOn()
    {
        var (host, log) = DoorScene(Visitor());
        using var _ = host;
        WalkIn(host, "Visitor");
        var collider = host.Get("Visitor").GetComponent<Collider>()!;
        collider.Enabled = false;
        Step(host);
        collider.Enabled = true;
        Step(host);
        host.Get("Visitor").SetActive(false);
        Step(host);
        host.Get("Visitor").SetActive(true);
        Step(host);
        Assert.Equal(new[] { "enter Visitor", "leave Visitor", "enter Visitor", "leave Visitor", "enter Visitor" }, log.Lines);
    }

    /// <summary>
    /// Counts occupants as a door script would. Destroying one takes the count from 2 to 1 and
    /// keeps the door open; deactivating the other brings it to 0.
    /// </summary>
    [Fact]
    public void TheDoorClosesWhenItsLastOccupantDisappears()
    {
        var door = new DoorCounter();
        using var host = Scene(
            Box("Door", Vector3.Zero, new Vector3(6, 4, 6), trigger: true, door),
            Capsule("First", new Vector3(1, -1, 0), out var first),
            Capsule("Second", new Vector3(-1, -1, 0), out var second));
        Step(host);
        Assert.True(door.Open);
        host.Scene.Destroy(host.Get("First"));
        Step(host, 2);
        Assert.True(door.Open);
        host.Get("Second").SetActive(false);
        Step(host);
        Assert.False(door.Open);
        Assert.Equal(0, door.Inside);
    }

    private sealed class DoorCounter : Behaviour
    {
        /// <summary>
        /// Stays correct only if each enter is matched by one leave. A missing leave would keep the
        /// door open for good, and a doubled one would take the count below zero.
        /// </summary>
        public int Inside;
        public bool Open => Inside > 0;
        protected internal override void OnTriggerEntered(Collider other) => Inside++;
        protected internal override void OnTriggerLeft(Collider other) => Inside--;
    }

    /// <summary>
    /// Only the collider is switched off, so the log on the same object is still active and hears
    /// the leave. The visitor stays put throughout and enters again when the trigger returns.
    /// </summary>
    [Fact]
    public void ATriggerSwitchedOffTellsThatEverythingLeftAndSwitchedOnAgainSeesThemEnter()
    {
        var (host, log) = DoorScene(Visitor());
        using var _ = host;
        WalkIn(host, "Visitor");
        var trigger = host.Get("Door").GetComponent<Collider>()!;
        trigger.Enabled = false;
        Step(host, 3);
        trigger.Enabled = true;
        Step(host);
        Assert.Equal(new[] { "enter Visitor", "leave Visitor", "enter Visitor" }, log.Lines);
    }

    /// <summary>
    /// Deactivating the whole object also silences the behaviour that would hear the leave. The log
    /// therefore shows two enters in a row, and a handler that counts occupants has to reset itself
    /// in this case.
    /// </summary>
    [Fact]
    public void ADeactivatedTriggerTellsNothingAndEverythingInsideEntersWhenItComesBack()
    {
        var (host, log) = DoorScene(Visitor());
        using var _ = host;
        WalkIn(host, "Visitor");
        host.Get("Door").SetActive(false);
        Step(host, 3);
        Assert.Equal(new[] { "enter Visitor" }, log.Lines);
        host.Get("Door").SetActive(true);
        Step(host, 2);
        Assert.Equal(new[] { "enter Visitor", "enter Visitor" }, log.Lines);
    }

    /// <summary>
    /// At the origin the shot overlaps both monsters in the same step, as they stand only 0.3 to
    /// either side. Once the first enter has destroyed the shot, the second must not be told.
    /// </summary>
    [Fact]
    public void AProjectileThatDestroysItselfOnItsFirstHitHearsOfOnlyOne()
    {
        var shot = new TriggerLog { DestroySelfOnEnter = true };
        using var host = Scene(
            Sphere("Shot", new Vector3(0, 0, -10), 0.5f, trigger: true, shot),
            Box("Monster", new Vector3(0.3f, 0, 0), Vector3.One, false, new NavAgent()),
            Box("Other monster", new Vector3(-0.3f, 0, 0), Vector3.One, false, new NavAgent()));
        Step(host);
        host.Get("Shot").Transform.Position = Vector3.Zero;
        Step(host, 3);
        Assert.Single(shot.Lines);
        // The destroyed shot must also be gone from the scene, and not merely silent.
        Assert.Null(host.Scene.FindByPath("Shot"));
    }

    /// <summary>
    /// The other volume is moved while inside the door, so it is its being a trigger that keeps it
    /// out, not its standing still. The visitor carries a log of its own, which stays empty because
    /// only the trigger's side is told.
    /// </summary>
    [Fact]
    public void OtherTriggersAndMeshesNeverEnterAndTheOccupantIsNotTold()
    {
        var visitorLog = new TriggerLog();
        var (host, log) = DoorScene(
            Box("Other volume", Vector3.Zero, Vector3.One, trigger: true),
            MeshFloor("Floor", 10f, y: 0f),
            Box("Visitor", new Vector3(10, 0, 0), Vector3.One, false, visitorLog));
        using var _ = host;
        host.Get("Other volume").Transform.Position = new Vector3(0.5f, 0, 0);
        WalkIn(host, "Visitor");
        Step(host);
        Assert.Equal(new[] { "enter Visitor" }, log.Lines);
        Assert.Empty(visitorLog.Lines);
    }

    /// <summary>
    /// The solid box and the trigger sphere share one object and overlap permanently; without this
    /// rule a pickup would report itself.
    /// </summary>
    [Fact]
    public void ColliderOnTheTriggersOwnObjectIsNotAnOccupant()
    {
        var log = new TriggerLog();
        var o = TestHost.Obj("Pickup", new SphereCollider { Radius = 1f, IsTrigger = true }, new BoxCollider(), log);
        using var host = Scene(o);
        Step(host, 2);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Both behaviours write to one list, so it shows their relative order. The visitor moves in
    /// during the second fixed step, and the enter follows in that same step, once OnFixedStep is
    /// done.
    /// </summary>
    [Fact]
    public void AnEnterCausedInAFixedStepIsToldInTheSameStepAfterTheBehaviours()
    {
        var order = new List<string>();
        var mover = new StepMover { Order = order };
        var door = new OrderedLog { Order = order };
        using var host = Scene(
            Box("Door", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, door),
            Box("Visitor", new Vector3(0, 0, 10), Vector3.One, false, mover));
        Step(host, 2);
        Assert.Equal(new[] { "fixed 1", "fixed 2", "moved in", "enter Visitor" }, order);
    }

    private sealed class StepMover : Behaviour
    {
        public List<string> Order = new();
        private int steps;
        protected internal override void OnFixedStep()
        {
            steps++;
            Order.Add("fixed " + steps);
            // Waits for the second step so that the first shows the visitor outside with no enter
            // reported.
            if (steps == 2)
            {
                Transform.Position = Vector3.Zero;
                Order.Add("moved in");
            }
        }
    }

    private sealed class OrderedLog : Behaviour
    {
        public List<string> Order = new();
        protected internal override void OnTriggerEntered(Collider other) => Order.Add("enter " + other.Object.Name);
    }

    /// <summary>
    /// The player is inside from the start, so first frame and enter both fall in the first step. A
    /// trigger's behaviour can rely on OnFirstFrame having run before it hears of a visitor.
    /// </summary>
    [Fact]
    public void ACharacterCapsuleEntersTriggersAndTheFirstFrameComesFirst()
    {
        var journal = new List<string>();
        var door = new FirstFrameFirst { Journal = journal };
        using var host = Scene(
            Box("Door", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, door),
            Capsule("Player", new Vector3(0, -1, 0), out _).Tagged("Player"));
        Step(host);
        Assert.Equal(new[] { "first frame", "enter Player" }, journal);
    }

    private sealed class FirstFrameFirst : Behaviour
    {
        public List<string> Journal = new();
        protected internal override void OnFirstFrame() => Journal.Add("first frame");
        protected internal override void OnTriggerEntered(Collider other) => Journal.Add("enter " + other.Object.Name);
    }

    /// <summary>
    /// The copy appears on top of the visitor in the middle of a fixed step, before it has had a
    /// frame. The template itself is not in the scene, so the journal holds the copy's lines only.
    /// </summary>
    [Fact]
    public void ATriggerInstantiatedOnAVisitorEntersOnlyAfterItsFirstFrame()
    {
        var shared = new SharedJournal();
        var template = Box("Pickup", Vector3.Zero, Vector3.One * 2, trigger: true, new SharedFirstFrameFirst { Journal = shared });
        var spawner = new SpawnInFixedStep { Template = template };
        var visitor = Capsule("Visitor", new Vector3(0, -1, 0), out _);
        visitor.AddComponent(spawner);
        using var host = Scene(visitor);
        Step(host, 3);
        Assert.Equal(new[] { "first frame", "enter Visitor" }, shared.Lines);
    }

    // Copies of a template get copies of its lists; a plain object is shared between them.
    private sealed class SharedJournal { public readonly List<string> Lines = new(); }

    private sealed class SharedFirstFrameFirst : Behaviour
    {
        /// <summary>
        /// Has to be set on the template before it is instantiated; the copy then writes to the
        /// same journal that the test reads.
        /// </summary>
        public SharedJournal Journal = null!;
        protected internal override void OnFirstFrame() => Journal.Lines.Add("first frame");
        protected internal override void OnTriggerEntered(Collider other) => Journal.Lines.Add("enter " + other.Object.Name);
    }

    private sealed class SpawnInFixedStep : Behaviour
    {
        public SceneObject Template = null!;
        private bool done;
        protected internal override void OnFixedStep()
        {
            // Without this guard each of the three steps would spawn another pickup, and the
            // journal would hold more than one pair of lines.
            if (done) return;
            done = true;
            Scene.Instantiate(Template, Vector3.Zero);
        }
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersAreStillTold()
    {
        // This host is created only for the scene source that comes with it; the scene itself runs
        // in the second host below.
        var host = TestHost.Create(out var scenes);
        var log = new TriggerLog();
        // The throwing behaviour is placed before the log, so if the exception ended the round of
        // calls, the log would stay empty.
        scenes.Add("Fixture", () => new[] { Box("Door", Vector3.Zero, Vector3.One * 4, true, new Throws(), log), Capsule("Visitor", new Vector3(0, -1, 0), out _) });
        // The test host rethrows behaviour errors; this run logs them as the game does.
        var lenient = new global::Ironwake.Engine.Hosting.GameHost(new global::Ironwake.Engine.Hosting.HeadlessBackend(0.02f), new global::Ironwake.Engine.Hosting.HostOptions { Seed = 1, Clock = new Timing.ManualWallClock(), UseFiles = false, LogToStandardError = false });
        lenient.Scenes.AddSource(scenes);
        Assert.True(lenient.Start("Fixture"));
        lenient.Step(1, 0.02f);
        Assert.Equal(new[] { "enter Visitor" }, log.Lines);
        // The log entry has to name the failing behaviour and the event it was handling.
        Assert.Contains(lenient.Log.RecentLines, l => l.Contains("Throws") && l.Contains("entered"));
        lenient.Dispose();
        host.Dispose();
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void OnTriggerEntered(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The shot touches a crate while their centres are less than 1 apart, and the crates stand 3
    /// apart, so it leaves one before it meets the next. It also passes through the wall at 7.5,
    /// which has no agent and does not move, without a line being logged.
    /// </summary>
    [Fact]
    public void AMovingTriggerMeetsTheAgentsItPassesAndNotTheScenery()
    {
        var log = new TriggerLog();
        var objects = new List<SceneObject> { Sphere("Shot", new Vector3(0, 0, -1), 0.5f, true, log), Box("Wall", new Vector3(0, 0, 7.5f), new Vector3(4, 4, 0.2f)) };
        for (int i = 0; i < 5; i++) objects.Add(Box("Crate " + i, new Vector3(0, 0, i * 3), Vector3.One, false, new NavAgent()));
        using var host = Scene(objects.ToArray());
        var shot = host.Get("Shot");
        // The last position, z = 13, puts the shot's edge at 12.5, exactly on the last crate's
        // face. That has to count as having left for the total to reach ten.
        for (float z = -1; z <= 13; z += 0.25f)
        {
            shot.Transform.Position = new Vector3(0, 0, z);
            Step(host);
        }
        Assert.Equal(10, log.Lines.Count);
        Assert.Equal(5, log.Lines.Count(l => l.StartsWith("enter")));
        for (int i = 0; i < 5; i++)
            Assert.True(log.Lines.IndexOf("enter Crate " + i) < log.Lines.IndexOf("leave Crate " + i));
    }
}
