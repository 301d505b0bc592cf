/*
 * Makes behaviours throw at chosen moments and checks that the host contains the damage. With
 * rethrow off, a failure is logged with the object's path and the moment, the behaviour is
 * switched off and the frame goes on; with it on, the exception reaches the test. Fixture builds a
 * scene around a Faulty, brings its moment about and returns it with a Steady, whose counters show
 * that the rest kept running. The scene load tests do the same for a whole scene: a throw while it
 * is created must leave the previous scene active and working.
 */
using System.Numerics;
using Ironwake.Engine.Animation;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Input;
using Ironwake.Engine.Timing;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Scenes;

/// <summary>A behaviour that throws in one chosen moment and counts its frames otherwise.</summary>
public sealed class Faulty : Behaviour, IStateHook
{
    /// <summary>
    /// Has to be set before the object enters a scene, because OnCreated reads it to decide whether
    /// to start the routine or the repeating call.
    /// </summary>
    public BehaviourMoment FailIn;
    public int Frames;

    /// <summary>
    /// The hooks below pass their own moment here, so one instance throws at a single kind of
    /// moment. The message carries the moment's name, which the tests look for.
    /// </summary>
    private void Fail(BehaviourMoment moment)
    {
        if (moment == FailIn) throw new InvalidOperationException($"boom in {moment}");
    }

    /// <summary>
    /// The check comes first, so a failure in creation starts neither the routine nor the call.
    /// </summary>
    protected internal override void OnCreated()
    {
        Fail(BehaviourMoment.Created);
        if (FailIn == BehaviourMoment.Routine) StartRoutine(Routine());
        if (FailIn == BehaviourMoment.DeferredCall) CallRepeating(nameof(Later), 0.05f, 0.05f);
    }

    protected internal override void OnFirstFrame() => Fail(BehaviourMoment.FirstFrame);
    protected internal override void OnFixedStep() => Fail(BehaviourMoment.FixedStep);

    protected internal override void OnFrame()
    {
        // Throws ahead of the count, so a failing frame is not counted.
        Fail(BehaviourMoment.Frame);
        Frames++;
    }

    protected internal override void OnTriggerEntered(Collider other) => Fail(BehaviourMoment.TriggerEntered);
    protected internal override void OnActivated() => Fail(BehaviourMoment.Activated);
    protected internal override void OnDeactivated() => Fail(BehaviourMoment.Deactivated);
    protected internal override void OnDestroyed() => Fail(BehaviourMoment.Destroyed);

    private IEnumerator<RoutineWait> Routine()
    {
        while (true)
        {
            // Waits before it fails, so the throw comes when the routine is resumed and is charged
            // to the routine, not to the creation that started it.
            yield return RoutineWait.NextFrame;
            Fail(BehaviourMoment.Routine);
        }
    }

    public void Later() => Fail(BehaviourMoment.DeferredCall);
    /// <summary>
    /// The walk clip's event calls this by its name, written as text in the Animation string;
    /// renaming the method means changing that text as well.
    /// </summary>
    public void Step() => Fail(BehaviourMoment.AnimationEvent);
    public void Press() => Fail(BehaviourMoment.UiBinding);
    internal void Jump(InputActionContext context) => Fail(BehaviourMoment.InputCallback);

    public void OnStateExited(Animator animator, AnimationState state) => Fail(BehaviourMoment.StateHook);
}

/// <summary>Everything that must go on beside a failing behaviour: its frames, routines and calls.</summary>
public sealed class Steady : Behaviour
{
    /// <summary>
    /// Three separate counters, because frames, routines and repeating calls are driven separately
    /// and a failure could stall one and spare the others.
    /// </summary>
    public int Frames, RoutineSteps, Calls;

    protected internal override void OnCreated()
    {
        StartRoutine(Count());
        CallRepeating(nameof(Tick), 0.05f, 0.05f);
    }

    protected internal override void OnFrame() => Frames++;

    private IEnumerator<RoutineWait> Count()
    {
        while (true)
        {
            // Waits first and counts after, so the count matches the frames stepped: ten steps
            // after the start give ten.
            yield return RoutineWait.NextFrame;
            RoutineSteps++;
        }
    }

    public void Tick() => Calls++;
}

public class BehaviourGuardTests
{
    private const string Controls = """
        actions:
          Jump:
            type: button
            bindings: [ "key:Space" ]
        """;

    /// <summary>
    /// Both states play the same clip. Rest is there so that Walk has a state to be left for, and
    /// the event at 0.1 s falls well inside the half-second loop.
    /// </summary>
    private const string Animation = """
        states:
          Walk: { clip: walk }
          Rest: { clip: walk }
        clips:
          walk:
            length: 0.5
            loop: true
            events:
              - { time: 0.1, call: Step }
        """;

    /// <summary>A level with the faulty behaviour below it, a steady one beside it, and what the moment needs.</summary>
    private static (GameHost host, Faulty faulty, Steady steady) Fixture(BehaviourMoment moment)
    {
        var faulty = new Faulty { FailIn = moment };
        var steady = new Steady();
        // rethrow: false makes the host contain the exception; otherwise it would come out of Step
        // and end the test.
        var host = Create(out var scenes, rethrow: false);
        // Loaded before the scene starts, so that the Jump action exists when behaviours or the
        // switch below ask for it.
        host.GetSystem<InputActions>().LoadDefaultsFromText(Controls, "controls.yaml");
        var target = new SceneObject("Faulty");
        // A throw during creation would make the starting scene itself fail to load. For that
        // moment the behaviour is therefore held back and instantiated once the scene is running.
        if (moment != BehaviourMoment.Created) target.AddComponent(faulty);
        switch (moment)
        {
            case BehaviourMoment.TriggerEntered:
                // The trigger reaches 2 m from the origin on each axis. The visitor waits at x =
                // 20, well outside, until it is moved in below.
                target.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4), IsTrigger = true });
                break;
            case BehaviourMoment.AnimationEvent:
            case BehaviourMoment.StateHook:
                target.AddComponent(new Animator { Controller = AnimationControllerLoader.Parse(Animation, "walk.yaml", "walk") });
                break;
            case BehaviourMoment.UiBinding:
                target.AddComponent(new UiButton { OnClick = { new OperationBinding(target, nameof(Faulty.Press)) } });
                break;
        }
        var visitor = new SceneObject("Visitor");
        visitor.AddComponent(new BoxCollider { Size = Vector3.One });
        visitor.Transform.Position = new Vector3(20, 0, 0);
        var level = Obj("Level");
        if (moment != BehaviourMoment.Created) level.With(target);
        scenes.Add("Fixture", () => new[] { level, Obj("Steady", steady), visitor });
        Assert.True(host.Start("Fixture"));
        // Lets the scene settle. Moments without a case in the next switch need no push: they come
        // about through these steps or the caller's.
        host.Step(2);

        // Bring the moment about.
        switch (moment)
        {
            // The variable is pointed at the copy because the caller later reads Enabled, and it
            // is the copy that threw.
            case BehaviourMoment.Created:
                // The template's copy is the one in the scene.
                faulty = host.Scene.Instantiate(Obj("Faulty", faulty), parent: level).GetComponent<Faulty>()!;
                break;
            case BehaviourMoment.TriggerEntered: visitor.Transform.Position = Vector3.Zero; break;
            case BehaviourMoment.Destroyed: host.Scene.Destroy(target); break;
            case BehaviourMoment.Deactivated: target.SetActive(false); break;
            // The step lets the animator be in Walk with the hook in place; playing Rest then
            // leaves Walk, which calls OnStateExited.
            case BehaviourMoment.StateHook: target.GetComponent<Animator>()!.AddStateHook("Walk", faulty); host.Step(1); target.GetComponent<Animator>()!.Play("Rest"); break;
            // The behaviour is passed along with its handler as the owner, which tells the host
            // whom to name and switch off when the handler throws.
            case BehaviourMoment.InputCallback: host.GetSystem<InputActions>()["Jump"].Listen(faulty, faulty.Jump); host.Tap(Key.Space); break;
            case BehaviourMoment.UiBinding: target.GetComponent<UiButton>()!.Press(); break;
        }
        // The host is still running when it is handed back, and the caller has to dispose of it.
        return (host, faulty, steady);
    }

    [Theory]
    [InlineData(BehaviourMoment.Created, "when created")]
    [InlineData(BehaviourMoment.FirstFrame, "in its first frame")]
    [InlineData(BehaviourMoment.FixedStep, "in its fixed step")]
    [InlineData(BehaviourMoment.Frame, "in its frame step")]
    [InlineData(BehaviourMoment.TriggerEntered, "when 'Visitor' entered its trigger")]
    [InlineData(BehaviourMoment.Activated, "when switched on")]
    [InlineData(BehaviourMoment.Deactivated, "when switched off")]
    [InlineData(BehaviourMoment.Destroyed, "when destroyed")]
    [InlineData(BehaviourMoment.Routine, "in a routine")]
    [InlineData(BehaviourMoment.DeferredCall, "in the deferred call Later")]
    [InlineData(BehaviourMoment.AnimationEvent, "in the animation event Step")]
    [InlineData(BehaviourMoment.StateHook, "in the state hook Walk")]
    [InlineData(BehaviourMoment.InputCallback, "in the input callback Jump")]
    [InlineData(BehaviourMoment.UiBinding, "in the UI binding Press")]
    public void AFailureIsLoggedOnceTheBehaviourSwitchedOffAndTheFrameGoesOn(BehaviourMoment moment, string said)
    {
        var (host, faulty, steady) = Fixture(moment);
        using var _ = host;
        // Fixture has already stepped the host, so the counts are noted here and compared by
        // difference.
        int frames = steady.Frames, steps = steady.RoutineSteps;
        host.Step(60);

        var errors = host.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // Exactly one error after sixty more steps shows that a behaviour which is switched off is
        // not called again to fail anew.
        var error = Assert.Single(errors);
        Assert.Contains("Faulty on 'Level/Faulty' failed " + said, error);
        Assert.Contains($"boom in {moment}", error);
        Assert.False(faulty.Enabled);
        // Everything else carried on: the steady behaviour's frames, routine and repeating call.
        Assert.Equal(frames + 60, steady.Frames);
        Assert.Equal(steps + 60, steady.RoutineSteps);
        // At one call every 0.05 s, twenty calls take a second of game time. Calls is the total
        // since the start, hence a lower bound and not an exact number.
        Assert.True(steady.Calls >= 20);
    }

    /// <summary>Listens to the jump key in code, as the game's key handlers do.</summary>
    private sealed class JumpListener : Behaviour
    {
        public bool Throws;
        public int Heard;
        protected internal override void OnCreated() =>
            Host!.GetSystem<InputActions>().Find("Jump")!.Listen(this, ctx =>
            {
                // The handler also hears other phases of the action, so it counts the start alone
                // and one press gives one.
                if (!ctx.Started) return;
                // Counted before the throw, so the failing listener still records the press it
                // failed on.
                Heard++;
                if (Throws) throw new InvalidOperationException("boom in a key handler");
            });
    }

    [Fact]
    public void AKeyHandlerThatThrowsSwitchesOffItsOwnerAndTheNextListenerStillHearsTheKey()
    {
        var faulty = new JumpListener { Throws = true };
        var steady = new JumpListener();
        var host = Create(out var scenes, rethrow: false);
        using var _ = host;
        host.GetSystem<InputActions>().LoadDefaultsFromText(Controls, "controls.yaml");
        // The throwing listener is listed first, so the steady one is the next to hear the key and
        // would be the one to miss it.
        scenes.Add("Fixture", () => new[] { Obj("Level").With(Obj("Faulty", faulty)), Obj("Steady", steady) });
        Assert.True(host.Start("Fixture"));
        host.Tap(Key.Space);
        host.Tap(Key.Space);

        var error = Assert.Single(host.Log.Recent, e => e.Level == LogLevel.Error);
        Assert.Contains("JumpListener on 'Level/Faulty' failed in the input callback Jump", error.Text);
        Assert.False(faulty.Enabled);
        // The second tap no longer reaches the faulty listener, which was switched off on the
        // first, while the steady one hears both.
        Assert.Equal(1, faulty.Heard);
        Assert.Equal(2, steady.Heard);
    }

    [Fact]
    public void OneFailingRoutineDoesNotHoldUpTheOthers()
    {
        var faulty = new Faulty { FailIn = BehaviourMoment.Routine };
        var steady = new Steady();
        using var host = WithSceneContained(Obj("A", faulty), Obj("B", steady));
        host.Step(10);
        // The helper starts the scene without stepping it, so the count is exactly the ten steps
        // made here, one for each frame.
        Assert.Equal(10, steady.RoutineSteps);
    }

    [Fact]
    public void ATestHostStillSeesTheExceptionItself()
    {
        var faulty = new Faulty { FailIn = BehaviourMoment.Frame };
        using var host = WithScene(() => new[] { Obj("A", faulty) });
        // The exception arrives with its own type and message, not wrapped in another, so a test
        // can assert on what was really thrown.
        var ex = Assert.Throws<InvalidOperationException>(() => host.Step(2));
        Assert.Equal("boom in Frame", ex.Message);
    }

    /// <summary>
    /// Like WithScene but with rethrow off. The factory hands out the same instances whenever it is
    /// called, so this suits a test that loads its scene once.
    /// </summary>
    private static GameHost WithSceneContained(params SceneObject[] objects)
    {
        var host = Create(out var scenes, rethrow: false);
        scenes.Add("Fixture", () => objects);
        Assert.True(host.Start("Fixture"));
        return host;
    }
}

/// <summary>A behaviour that publishes itself as the one of its kind, as the game's managers do.</summary>
public sealed class Manager : Behaviour
{
    public string Label = "";
    /// <summary>
    /// Looks the manager up through the current host on each read and keeps no reference itself, so
    /// it gives null when there is no host.
    /// </summary>
    public static Manager? Instance => GameHost.Current?.Singletons.Get<Manager>();
    protected internal override void OnCreated() => Host!.Singletons.Publish(this);
    protected internal override void OnDestroyed() => Host?.Singletons.Withdraw(this);
}

public sealed class Journal : Behaviour
{
    public string Label = "";
    public List<string>? Lines;
    protected internal override void OnCreated() => Lines?.Add(Label + ":created");
    /// <summary>
    /// Written once per label until the list is cleared, so a long run does not flood it. A test
    /// that clears the list and then finds the line again knows that a frame ran since.
    /// </summary>
    protected internal override void OnFrame() { if (Lines != null && !Lines.Contains(Label + ":frame")) Lines.Add(Label + ":frame"); }
    protected internal override void OnDestroyed() => Lines?.Add(Label + ":destroyed");
}

public class FailedSceneLoadTests
{
    private const string Controls = """
        actions:
          Jump:
            type: button
            bindings: [ "key:Space" ]
        """;

    private static GameHost TwoScenes(List<string> lines, bool rethrow = false, Walker? walker = null)
    {
        var host = Create(out var scenes, rethrow: rethrow);
        host.GetSystem<InputActions>().LoadDefaultsFromText(Controls, "controls.yaml");
        scenes.Add("Village", () => new[]
        {
            Obj("Manager", new Manager { Label = "village" }),
            Obj("Walker", walker ?? new Walker()),
            Obj("Lamp", new Journal { Label = "lamp", Lines = lines }),
            Obj("Radio", new Journal { Label = "radio", Lines = lines }),
        });
        // The order matters: the manager and the signal are created before Broken throws, so the
        // failed load has finished objects to take down again.
        scenes.Add("Railway", () => new[]
        {
            Obj("Manager", new Manager { Label = "railway" }),
            Obj("Signal", new Journal { Label = "signal", Lines = lines }),
            Obj("Broken", new Faulty { FailIn = BehaviourMoment.Created }),
        });
        Assert.True(host.Start("Village"));
        // A kept object is the one a load would carry over into the new scene, which makes it the
        // likeliest to be lost when that load fails halfway.
        host.Scene.KeepAcrossLoads(host.Scene.Find("Radio")!);
        host.Step(1);
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AThrowWhileTheNewSceneIsCreatedLeavesTheOldOneRunning(bool atEndOfFrame)
    {
        var lines = new List<string>();
        var walker = new Walker();
        using var host = TwoScenes(lines, walker: walker);
        string? failed = null;
        host.Scenes.LoadFailed += n => failed = n;
        // Drops the lines from the village's own start, so what follows belongs to the failed
        // load.
        lines.Clear();

        if (atEndOfFrame)
        {
            // Load only accepts the request, so it returns true and the failure shows up in the
            // step. LoadNow does the work at once and returns false itself.
            Assert.True(host.Scenes.Load("Railway"));
            host.Step(1);
        }
        else Assert.False(host.Scenes.LoadNow("Railway"));

        Assert.Equal("Railway", failed);
        Assert.Equal("Village", host.Scenes.ActiveName);
        Assert.NotNull(host.Scene.Find("Lamp"));
        Assert.NotNull(host.Scene.Find("Radio"));
        Assert.Null(host.Scene.Find("Signal"));
        // The railway's manager publishes itself in OnCreated too, yet the village's must be the
        // one found afterwards.
        Assert.Equal("village", Manager.Instance?.Label);
        // The half-made scene was taken down again; nothing of the old one was destroyed.
        Assert.Contains("signal:created", lines);
        Assert.Contains("signal:destroyed", lines);
        Assert.DoesNotContain("lamp:destroyed", lines);
        Assert.DoesNotContain("radio:destroyed", lines);
        // The entry has to name both the scene and the object that threw, so the cause can be
        // found from the log alone.
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("Cannot load scene \"Railway\"") && e.Text.Contains("'Broken'"));

        // Cleared so that the frame lines below prove the old objects ran after the failed load,
        // not just before it.
        lines.Clear();
        host.Step(2);
        Assert.Contains("lamp:frame", lines);
        Assert.Contains("radio:frame", lines);
        // Its systems follow it as before: a key bound in the scene acts once a press.
        host.Tap(Key.Space);
        // Exactly one jump: none would mean the old scene had lost its key binding, and two that
        // it had been bound twice.
        Assert.Equal(1, walker.Jumps);
    }

    [Fact]
    public void ATestHostGetsTheExceptionAndStillKeepsTheOldScene()
    {
        var lines = new List<string>();
        using var host = TwoScenes(lines, rethrow: true);
        // With rethrow on, the exception leaves LoadNow, and the checks after it show that the old
        // scene is nevertheless still in place.
        Assert.Throws<InvalidOperationException>(() => host.Scenes.LoadNow("Railway"));
        Assert.Equal("Village", host.Scenes.ActiveName);
        Assert.NotNull(host.Scene.Find("Radio"));
        Assert.Equal("village", Manager.Instance?.Label);
    }
}
