/*
 * Feeds YAML text to the controller loader and checks the object model it builds or the
 * ContentException it throws. One test reads a full controller part by part, and a table of broken
 * ones pins the reported file, line and wording. The last two go through AnimationLibrary instead,
 * which finds controllers by name in the content folder and hands them to callers. No scene or
 * animator is run here.
 */
using Ironwake.Engine.Animation;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Tests.Animation;

public class ControllerLoaderTests
{
    [Fact]
    public void ReadsParametersStatesTransitionsAndClips()
    {
        // Deliberately out of order: Walk is written before Idle although Idle is the default, and
        // the later event comes first. The condition !Moving needs quotes because a bare
        // exclamation mark starts a tag in YAML.
        const string yaml = """
            parameters:
              Moving: bool
              Speed: { type: float, default: 0.25 }
              Attack: trigger
            default: Idle
            states:
              Walk:
                clip: walk
                transitions:
                  - { to: Idle, when: ["!Moving"], duration: 0.2 }
              Idle: {}
            anyState:
              - { to: Walk, when: [Moving, "Speed < 0.5"] }
            clips:
              walk:
                length: 1.2
                loop: true
                events:
                  - { time: 0.9, call: PlayStep }
                  - { time: 0.3, call: PlayStep }
            """;
        var c = AnimationControllerLoader.Parse(yaml, "m.yaml");
        // The controller's name is the file name without its extension.
        Assert.Equal("m", c.Name);
        // Parameters keep the order in which they were written.
        Assert.Equal(new[] { "Moving", "Speed", "Attack" }, c.Parameters.Select(p => p.Name));
        Assert.Equal(0.25f, c.FindParameter("Speed")!.DefaultValue);
        Assert.Equal("Idle", c.DefaultState.Name);
        var walk = c.FindState("Walk")!;
        Assert.Equal("walk", walk.Clip!.Name);
        Assert.Equal(new[] { 0.3f, 0.9f }, walk.Clip.Events.Select(e => e.Time)); // sorted
        var t = Assert.Single(walk.Transitions);
        // The leading exclamation mark turns into the kind IfNot.
        Assert.Equal(ConditionKind.IfNot, t.Conditions[0].Kind);
        Assert.Equal(0.2f, t.Duration);
        var any = Assert.Single(c.AnyStateTransitions);
        // A transition from any state has no source state, which is stored as null.
        Assert.Null(any.From);
        // Conditions keep their order too, so index 1 is the comparison after Moving.
        Assert.Equal(ConditionKind.Less, any.Conditions[1].Kind);
        // A state may go without a clip.
        Assert.Null(c.FindState("Idle")!.Clip);
    }

    /// <summary>
    /// Each row holds a broken text, the line the error must name, counted from 1, and a part of
    /// the message. In the first row the unknown clip is on the second line, so 2 is expected. A
    /// position key needs its time and three components, hence "4 numbers, not 2" for [0, 1]. The
    /// last row is not valid YAML at all, and must still arrive as a ContentException with file and
    /// line.
    /// </summary>
    [Theory]
    [InlineData("states:\n  A: { clip: nope }", 2, "not among the clips")]
    [InlineData("states:\n  A:\n    transitions:\n      - { to: B, when: [x] }", 4, "not one of the states")]
    [InlineData("parameters:\n  go: trigger\nstates:\n  A:\n    transitions:\n      - { to: A, when: [gone] }", 6, "not a parameter")]
    [InlineData("parameters:\n  s: float\nstates:\n  A:\n    transitions:\n      - { to: A, when: [s] }", 6, "needs a comparison")]
    [InlineData("parameters:\n  b: bool\nstates:\n  A:\n    transitions:\n      - { to: A, when: [\"b > 1\"] }", 6, "not a float")]
    [InlineData("parameters:\n  t: trigger\nstates:\n  A:\n    transitions:\n      - { to: A, when: [\"!t\"] }", 6, "negates the trigger")]
    [InlineData("states:\n  A:\n    transitions:\n      - { to: A }", 4, "neither conditions nor an exit time")]
    [InlineData("parameters:\n  x: colour\nstates:\n  A: {}", 2, "use trigger, bool or float")]
    [InlineData("states:\n  A: {}\nclips:\n  c:\n    length: 1\n    events:\n      - { time: 2, call: X }", 7, "outside the clip")]
    [InlineData("states:\n  A: {}\nclips:\n  c:\n    length: 1\n    curves:\n      - { property: position, keys: [[0, 1]] }", 7, "4 numbers, not 2")]
    [InlineData("states:\n  A: {}\nclips:\n  c:\n    length: 1\n    curves:\n      - { property: position.w, keys: [[0, 1]] }", 7, "no channel")]
    [InlineData("states:\n  A: {}\nclips:\n  c:\n    length: 1\n    curves:\n      - { property: alpha, keys: [[0.5, 1], [0.2, 0]] }", 7, "not in time order")]
    [InlineData("states:\n  A: {}\nclips:\n  c: { length: 0, loop: true }", 4, "needs a length above 0")]
    [InlineData("states:\n  A: {}\ndefault: B", 3, "default state \"B\"")]
    [InlineData("states:\n  A: { clp: a }", 2, "unknown key \"clp\"")]
    [InlineData("states: {}", 1, "no states")]
    [InlineData("states:\n  A: {}\nanyState:\n  transition: []", 4, "unknown key \"transition\"")]
    [InlineData("parameters:\n  go: trigger\nstates:\n  A:\n    speedParameter: go", 5, "must be a float")]
    [InlineData("states:\n  A: {}\n  A: {}", 3, "given twice")]
    [InlineData("states:\n  A: {}\n   B: x: y", 3, "YAML syntax")]
    public void BrokenControllersNameTheFileAndLine(string yaml, int line, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => AnimationControllerLoader.Parse(yaml, "broken.yaml"));
        Assert.Equal("broken.yaml", ex.File);
        Assert.Equal(line, ex.Line);
        // Compares a part of the message, so the wording around it can change without breaking the
        // rows.
        Assert.Contains(problem, ex.Problem);
    }

    /// <summary>
    /// Catches a mistake in a shipped controller without running the game. LoadAll collects its
    /// errors in the list rather than stopping at the first, so a failure here can show several
    /// broken files together.
    /// </summary>
    [Fact]
    public void EveryControllerInTheContentFolderLoads()
    {
        var library = new AnimationLibrary(AnimationFixture.ContentDirectory("animation"));
        var errors = new List<ContentException>();
        var all = library.LoadAll(errors);
        Assert.Empty(errors);
        Assert.Contains(all, c => c.Name == "door");
        // The state is spelled with a space and the parameter without; code that looks them up
        // must use exactly these spellings.
        Assert.Contains(all, c => c.Name == "monster" && c.FindState("Wake Up") != null && c.FindParameter("WakeUp") != null);
    }

    /// <summary>
    /// A name is looked up inside the animation folder, and a path that climbs out of it is refused
    /// with a message of its own, different from the one for a missing controller.
    /// </summary>
    [Fact]
    public void LibraryRefusesNamesOutsideItsFolderAndNamesMissingOnes()
    {
        var library = new AnimationLibrary(AnimationFixture.ContentDirectory("animation"));
        Assert.Contains("leaves the animation folder", Assert.Throws<ContentException>(() => library.Get("../scenes/x")).Problem);
        Assert.Contains("no animation controller \"nothing\"", Assert.Throws<ContentException>(() => library.Get("nothing")).Problem);
        // The second Get returns the same instance, so callers of one library share a controller
        // and must not treat it as their own copy.
        Assert.Same(library.Get("door"), library.Get("door"));
    }
}
