using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Scenes;

/// <summary>Records every lifecycle call with its frame, into a log shared by a test.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Tests assign one list to several recorders, so that the order of entries is the order of
    /// calls across objects.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public bool DestroySelfInFrame;
    public int FixedSteps;

    /// <summary>
    /// An entry reads label, call, frame, as in "a:first@1". Tests compare whole entries or their
    /// beginnings, so a change of format breaks them. With no Host the frame is left blank instead
    /// of throwing.
    /// </summary>
    private void Note(string what) => Journal.Add($"{Label}:{what}@{Host?.Time.FrameCount}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame()
    {
        Note("frame");
        // The note is taken before the request, and the object still gets its end-of-frame
        // destroyed call afterwards.
        if (DestroySelfInFrame) Scene.Destroy(Object);
    }
    protected internal override void OnFixedStep() { FixedSteps++; Note("fixed"); }
    protected internal override void OnActivated() => Note("on");
    protected internal override void OnDeactivated() => Note("off");
    protected internal override void OnDestroyed() => Note("destroyed");

    /// <summary>
    /// Ping and Tick are reached by name, through CallLater, CallRepeating and SendMessage, so
    /// renaming one breaks strings the compiler does not check.
    /// </summary>
    public void Ping() => Note("ping");
    public void Tick() => Note("tick");
}

/// <summary>A behaviour whose steps come from the type it is made from.</summary>
public class Stepper : Behaviour
{
    public int Frames, FixedSteps;
    protected internal override void OnFrame() => Frames++;
    protected internal override void OnFixedStep() => FixedSteps++;
}

/// <summary>
/// Overrides nothing itself, so its counters move only if the engine also runs steps inherited from
/// a base type.
/// </summary>
public sealed class InheritedStepper : Stepper { }

/// <summary>Counts its fixed steps only; it has no frame step of its own.</summary>
public sealed class FixedOnly : Behaviour
{
    public int FixedSteps;
    protected internal override void OnFixedStep() => FixedSteps++;
}

public class LifecycleTests
{
    [Fact]
    public void BeingActiveFollowsEveryAncestorAndEveryMove()
    {
        using var host = WithScene(() => new[] { Obj("Top"), Obj("Elsewhere") });
        var top = host.Scene.Find("Top")!;
        var elsewhere = host.Scene.Find("Elsewhere")!;
        var middle = host.Scene.CreateObject("Middle", top);
        var leaf = host.Scene.CreateObject("Leaf", middle);
        var seen = new List<bool>();
        // Reads the flag after each change, so a remembered value that the change failed to
        // refresh shows up at its own place in the list.
        void Look() => seen.Add(leaf.ActiveInHierarchy);

        Look();                                        // all on
        top.SetActive(false); Look();                  // the top switched off
        top.SetActive(true); Look();
        elsewhere.SetActive(false); Look();            // another tree: no change here
        leaf.SetParent(elsewhere); Look();             // moved under the switched-off one
        elsewhere.SetActive(true); Look();
        // The leaf goes back under the middle object, which is off while the top above it is on,
        // so the seventh reading is false because of the direct parent alone.
        middle.SetActive(false); leaf.SetParent(middle); Look();
        host.Step();
        // The leaf's own switch was never turned off, so it is active again as soon as no
        // switched-off ancestor is above it.
        leaf.SetParent(null); Look();                  // at the root, on its own
        Assert.Equal(new[] { true, false, true, true, false, true, false, true }, seen);
    }

    [Fact]
    public void StepsAreRunWhereverTheTypeGotThemFromAndOnlyThose()
    {
        var direct = new Stepper();
        var inherited = new InheritedStepper();
        var fixedOnly = new FixedOnly();
        using var host = WithScene(() => new[] { Obj("A", direct), Obj("B", inherited), Obj("C", fixedOnly) });
        // The frame time equals the fixed step of 0.02 s, so ten frames give ten fixed steps and
        // both counters must reach the same number.
        host.Step(10, 0.02f);
        Assert.Equal((10, 10), (direct.Frames, direct.FixedSteps));
        Assert.Equal((10, 10), (inherited.Frames, inherited.FixedSteps));
        Assert.Equal(10, fixedOnly.FixedSteps);
    }

    [Fact]
    public void FirstFrameOrderIsCreatedThenFirstThenFixedThenFrame()
    {
        var journal = new List<string>();
        using var host = WithScene(() => new[] { Obj("A", new Recorder { Label = "a", Journal = journal }) });
        // Creation and activation run while the scene starts, before any step, hence frame 0.
        // Clearing the journal afterwards leaves only what the step adds.
        Assert.Equal(new[] { "a:created@0", "a:on@0" }, journal);
        journal.Clear();
        host.Step(1, 0.02f);
        // A frame of 0.02 s holds one fixed step, which runs before the frame step; the
        // first-frame call comes ahead of both.
        Assert.Equal(new[] { "a:first@1", "a:fixed@1", "a:frame@1" }, journal);
    }

    [Fact]
    public void FixedStepsCatchUpWithFrameTimeAndDeltaSwitches()
    {
        var seen = new List<(bool, float)>();
        var probe = new DeltaProbe { Seen = seen };
        using var host = WithScene(() => new[] { Obj("A", probe) });
        host.Step(1, 0.05f); // 2 fixed steps (0.04), remainder carries over
        host.Step(1, 0.05f); // 0.10 total → 5 fixed steps in all
        // The first frame spends 0.04 s and carries 0.01 s over, so the second has 0.06 s and runs
        // three steps: 2 + 3 = 5. Dropping the remainder would give only four.
        Assert.Equal(5, seen.Count(s => s.Item1));
        Assert.All(seen.Where(s => s.Item1), s => Assert.Equal(0.02f, s.Item2));
        Assert.All(seen.Where(s => !s.Item1), s => Assert.Equal(0.05f, s.Item2));
    }

    /// <summary>
    /// Time.Delta reads differently depending on the step it is read in, so each pair holds a flag,
    /// true for a fixed step, next to the value seen there.
    /// </summary>
    private sealed class DeltaProbe : Behaviour
    {
        public List<(bool, float)> Seen = new();
        protected internal override void OnFixedStep() => Seen.Add((true, Time.Delta));
        protected internal override void OnFrame() => Seen.Add((false, Time.Delta));
    }

    [Fact]
    public void InactiveObjectIsCreatedOnlyAtFirstActivation()
    {
        var journal = new List<string>();
        var child = Obj("Child", new Recorder { Label = "c", Journal = journal });
        // Switched off before the host is made, so the child enters the scene inactive and two
        // frames pass without a single call to it.
        child.SetActive(false);
        using var host = WithScene(() => new[] { Obj("Root").With(child) });
        host.Step(2);
        Assert.Empty(journal);

        // Looked up by path because Find passes over inactive objects. Creation and activation run
        // inside SetActive, so both carry frame 2, while the first-frame call waits for the next
        // step.
        host.Scene.FindByPath("Root/Child")!.SetActive(true);
        Assert.Equal(new[] { "c:created@2", "c:on@2" }, journal);
        host.Step(1);
        Assert.Equal("c:first@3", journal[2]);

        journal.Clear();
        host.Scene.FindByPath("Root/Child")!.SetActive(false);
        host.Scene.FindByPath("Root/Child")!.SetActive(true);
        Assert.Equal(new[] { "c:off@3", "c:on@3" }, journal); // created once only
    }

    [Fact]
    public void DeactivatingAParentStopsChildFramesAndFindSkipsIt()
    {
        var journal = new List<string>();
        using var host = WithScene(() => new[] { Obj("Root").With(Obj("Kid", new Recorder { Label = "k", Journal = journal })) });
        host.Step(1);
        Assert.NotNull(host.Scene.Find("Kid"));
        host.Scene.FindByPath("Root")!.SetActive(false);
        // Cleared after the parent is switched off, so whatever was noted up to then does not
        // count and only the three steps could add an entry.
        journal.Clear();
        host.Step(3);
        Assert.Empty(journal);
        // The kid's own switch is still on; the parent alone hides it from the search by name,
        // while the search by path still reaches it.
        Assert.Null(host.Scene.Find("Kid"));
        Assert.NotNull(host.Scene.FindByPath("Root/Kid"));
    }

    [Fact]
    public void DestroyHappensAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        using var host = WithScene(() => new[]
        {
            Obj("Doomed", new Recorder { Label = "d", Journal = journal, DestroySelfInFrame = true }),
            Obj("Other", new Recorder { Label = "o", Journal = journal }),
        });
        host.Step(1, 0.02f);
        // The other behaviour still ran this frame, then the destroyed call came last.
        Assert.Equal(new[] { "d:created@0", "d:on@0", "o:created@0", "o:on@0", "d:first@1", "o:first@1", "d:fixed@1", "o:fixed@1", "d:frame@1", "o:frame@1", "d:destroyed@1" }, journal);
        Assert.Null(host.Scene.FindByPath("Doomed"));
        Assert.Single(host.Scene.Objects);
    }

    [Fact]
    public void DeferredCallsRunByNameInGameTimeAndRepeat()
    {
        var journal = new List<string>();
        var r = new Recorder { Label = "r", Journal = journal };
        using var host = WithScene(() => new[] { Obj("R", r) });
        r.CallLater("Ping", 0.5f);
        r.CallRepeating("Tick", 0.25f, 0.25f);
        Assert.Equal(2, host.Calls.Pending.Count);
        // One second in frames of a sixtieth: Ping falls due once, at 0.5 s, and leaves the
        // pending list. Tick falls due at 0.25, 0.5, 0.75 and 1.0 s, four times, and stays
        // pending.
        host.StepSeconds(1.0, 1f / 60f);
        Assert.Single(journal, j => j.StartsWith("r:ping"));
        Assert.Equal(4, journal.Count(j => j.StartsWith("r:tick")));
        Assert.Single(host.Calls.Pending); // the repeating one stays
    }

    [Fact]
    public void UnknownDeferredNameFailsWhenScheduled()
    {
        var r = new Recorder();
        using var host = WithScene(() => new[] { Obj("R", r) });
        // The misspelt name must fail in this very call and not a second later when it would run,
        // and the message has to name both the operation and the behaviour's type.
        var ex = Assert.Throws<ArgumentException>(() => r.CallLater("Pnig", 1f));
        Assert.Contains("Pnig", ex.Message);
        Assert.Contains("Recorder", ex.Message);
    }

    [Fact]
    public void RoutinesResumeNextFrameAndAtEndOfFrameAndStop()
    {
        var steps = new List<string>();
        var r = new Recorder();
        using var host = WithScene(() => new[] { Obj("R", r) });
        // Each entry is added just after a resume, so its frame number tells when the wait before
        // it ended.
        IEnumerator<RoutineWait> Body()
        {
            steps.Add($"start@{host.Time.FrameCount}");
            yield return RoutineWait.NextFrame;
            steps.Add($"next@{host.Time.FrameCount}");
            yield return RoutineWait.EndOfFrame;
            steps.Add($"end@{host.Time.FrameCount}");
            yield return RoutineWait.NextFrame;
            steps.Add("never");
        }
        // Starting runs the body up to its first yield at once, which is why "start" carries frame
        // 0.
        var h = r.StartRoutine(Body());
        // This one step resumes the routine twice, once during frame 1 and once at its end. It is
        // then waiting for frame 2, so stopping it here means the last entry is not reached in the
        // three steps that follow.
        host.Step(1);
        h.Stop();
        host.Step(3);
        Assert.Equal(new[] { "start@0", "next@1", "end@1" }, steps);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void TemplateCopiesAreDeepAndRemapInternalReferences()
    {
        var template = Obj("Gun", new Holder());
        var barrel = new SceneObject("Barrel");
        template.AttachChildRaw(barrel);
        var outside = new SceneObject("Outside");
        var h = template.GetComponent<Holder>()!;
        // Inner points into the template's own tree and Outer points out of it. That decides what
        // the copy gets: its own Barrel for the first, the very same outside object for the
        // second.
        h.Inner = barrel; h.Outer = outside; h.Numbers.Add(1);
        using var host = WithScene(() => new[] { Obj("Root") });
        var copy = host.Scene.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        Assert.Same(copy.FindChild("Barrel"), hc.Inner);
        Assert.Same(outside, hc.Outer);
        // Adding to the copy's list must leave the template's at one entry, which holds only if
        // the list itself was copied and not shared.
        hc.Numbers.Add(2);
        Assert.Single(h.Numbers);
        // Only the copy was placed in a scene, so only it has been created; the template stays
        // untouched by the lifecycle.
        Assert.True(hc.IsCreated);
        Assert.False(h.IsCreated);
    }

    /// <summary>
    /// Has no Ping, so it also serves as the behaviour that SendMessage has to pass over.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? Inner;
        public SceneObject? Outer;
        public List<int> Numbers = new();
    }

    [Fact]
    public void SceneLoadReplacesObjectsButKeepsThoseKeptAcrossLoads()
    {
        var host = Create(out var scenes);
        var journal = new List<string>();
        scenes.Add("One", () => new[] { Obj("Ad Manager", new Recorder { Label = "ad", Journal = journal }), Obj("Level") });
        scenes.Add("Two", () => new[] { Obj("Other") });
        Assert.True(host.Start("One"));
        // Marked before the load is asked for, because the switch at the end of the next frame
        // drops objects that are not kept, as it does with Level.
        host.Scene.KeepAcrossLoads(host.Scene.Find("Ad Manager")!);
        host.Step(1);
        Assert.True(host.Scenes.Load("Two"));
        Assert.Equal("One", host.Scenes.ActiveName); // takes effect at the end of the frame
        host.Step(1);
        Assert.Equal("Two", host.Scenes.ActiveName);
        Assert.NotNull(host.Scene.Find("Ad Manager"));
        Assert.Null(host.Scene.Find("Level"));
        // The kept object is carried over and not built again, so its created call stays the only
        // one, and the frame calls checked below go on in the new scene.
        Assert.Single(journal, j => j.StartsWith("ad:created"));
        journal.Clear();
        host.Step(1);
        Assert.Contains(journal, j => j.StartsWith("ad:frame"));
    }

    [Fact]
    public void UnknownSceneIsRefusedAndTheCurrentOneRunsOn()
    {
        var host = Create(out var scenes);
        scenes.Add("One", () => new[] { Obj("Level") });
        host.Start("One");
        // An unknown name gives false and an error entry naming it, not an exception. The step
        // that follows shows that no switch was left waiting for the end of the frame.
        Assert.False(host.Scenes.Load("Nowhere"));
        host.Step(1);
        Assert.Equal("One", host.Scenes.ActiveName);
        Assert.Contains(host.Log.Recent, e => e.Level == Diagnostics.LogLevel.Error && e.Text.Contains("Nowhere"));
    }

    [Fact]
    public void SendMessageRunsEveryBehaviourWithThatOperation()
    {
        var journal = new List<string>();
        using var host = WithScene(() => new[] { Obj("X", new Recorder { Label = "1", Journal = journal }, new Recorder { Label = "2", Journal = journal }, new Holder()) });
        journal.Clear();
        // The result counts the behaviours that ran the operation: both recorders do, the Holder
        // does not. The journal was cleared of its creation entries, so its two entries are the
        // pings.
        Assert.Equal(2, host.Scene.Find("X")!.SendMessage("Ping"));
        Assert.Equal(2, journal.Count);
    }
}

/// <summary>
/// A binding pairs a target object with an operation name. A copied object's bindings must follow
/// the same rule as its plain references: targets inside the template move to the copy, others
/// stay.
/// </summary>
public class CloneBindingTests
{
    private sealed class Button : Behaviour
    {
        public OperationBinding Click = new();
        public List<OperationBinding> More = new();
        public void Press() { }
    }

    [Fact]
    public void CopiedBindingsTargetTheCopyNotTheTemplate()
    {
        var template = TestHost.Obj("Button", new Button());
        var b = template.GetComponent<Button>()!;
        var outside = new SceneObject("Elsewhere");
        b.Click = new OperationBinding(template, "Press");
        // The list holds one target of each kind, so bindings inside a collection are checked as
        // well as the one held directly in a field.
        b.More.Add(new OperationBinding(template, "Press"));
        b.More.Add(new OperationBinding(outside, "Press"));
        using var host = TestHost.WithScene(() => new[] { TestHost.Obj("Root") });
        var copy = host.Scene.Instantiate(template);
        var bc = copy.GetComponent<Button>()!;
        Assert.NotSame(b.Click, bc.Click);
        Assert.Same(copy, bc.Click.Target);
        Assert.Same(copy, bc.More[0].Target);
        Assert.Same(outside, bc.More[1].Target);
        // Had the copy shared its binding with the template, retargeting it would have changed
        // this one too.
        Assert.Same(template, b.Click.Target);
    }
}

public class ShutdownTests
{
    [Fact]
    public void ShutdownGivesEveryObjectItsDestroyedCallKeptOnesToo()
    {
        var journal = new List<string>();
        var host = TestHost.WithScene(() => new[]
        {
            TestHost.Obj("Kept", new Recorder { Label = "k", Journal = journal }),
            TestHost.Obj("Plain", new Recorder { Label = "p", Journal = journal }),
        });
        host.Scene.KeepAcrossLoads(host.Scene.Find("Kept")!);
        host.Step(1);
        // Disposed by hand because the shutdown is what is being checked. Being kept across loads
        // protects an object from a scene switch, not from the end of the host. The order of the
        // two destroyed calls is left open.
        host.Dispose();
        Assert.Contains(journal, j => j.StartsWith("k:destroyed"));
        Assert.Contains(journal, j => j.StartsWith("p:destroyed"));
    }
}

public class SceneCreationOrderTests
{
    private sealed class Finder : Behaviour
    {
        public string Look = "";
        public bool Found;
        /// <summary>
        /// Runs while the scene is being started, so Look has to be set before the host is built.
        /// </summary>
        protected internal override void OnCreated() => Found = Scene.Find(Look) != null;
    }

    [Fact]
    public void AtLoadEveryObjectCanBeFoundFromACreatedCallEvenOneLaterInTheFile()
    {
        var early = new Finder { Look = "Spawn 1" };
        // Player stands before Spawn 1 in the array, so the lookup succeeds only if the scene
        // holds all its objects before the first created call.
        using var host = TestHost.WithScene(() => new[] { TestHost.Obj("Player", early), TestHost.Obj("Spawn 1") });
        Assert.True(early.Found);
    }
}
