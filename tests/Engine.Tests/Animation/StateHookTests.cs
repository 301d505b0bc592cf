/*
 * Checks that leaving a state runs its exit hooks, whichever way it is left. Three kinds of hook
 * are watched side by side: method names listed in the YAML, a hook class named there, and a
 * delegate added with AddStateExitHook. The first two show up in the journal and the delegate
 * counts for itself, so a test can compare all three after an exit. The last tests cover hooks
 * that set off another transition and hooks that cannot be found.
 */
using Ironwake.Engine.Animation;
using static Ironwake.Engine.Tests.Animation.AnimationFixture;

namespace Ironwake.Engine.Tests.Animation;

public class StateHookTests
{
    /// <summary>
    /// Attack can be left at its clip's end, by Leave at once, by Blend over 0.2 s, or by Hit from
    /// any state. The entries Left and Entered come from onExit and onEnter; Mark:enter Attack and
    /// Mark:exit Attack come from CountingExitHook.
    /// </summary>
    private const string Controller = """
        parameters:
          Attack: trigger
          Hit: trigger
          Leave: bool
          Blend: trigger
        states:
          Idle:
            clip: idle
          Attack:
            clip: attack
            hooks: [CountingExitHook]
            onExit: [Left]
            onEnter: [Entered]
            transitions:
              - { to: Idle, exitTime: 1 }
              - { to: Other, when: [Leave] }
              - { to: Other, when: [Blend], duration: 0.2 }
          Other:
            clip: idle
        anyState:
          - { to: Attack, when: [Attack] }
          - { to: Other, when: [Hit] }
        clips:
          idle: { length: 1, loop: true }
          attack: { length: 0.5 }
        """;

    /// <summary>
    /// Runs the same checks for five ways out of Attack. A new way of changing state in the
    /// animator deserves a row here, since a skipped exit hook would otherwise go unnoticed.
    /// </summary>
    [Theory]
    [InlineData("clip end")]
    [InlineData("own transition")]
    [InlineData("any state")]
    [InlineData("play")]
    [InlineData("blend")]
    public void EveryWayOutOfAStateRunsItsExitHooks(string way)
    {
        var (host, anim, journal) = Scene(Controller);
        using var _h = host;
        int codeHook = 0;
        anim.AddStateExitHook("Attack", (a, s) =>
        {
            Assert.Equal("Attack", s.Name);
            codeHook++;
        });
        anim.SetTrigger("Attack");
        // One frame is enough to use the trigger and enter Attack, and the enter hooks must have
        // run by its end.
        host.Step(1, 0.02f);
        Assert.Equal("Attack", anim.CurrentStateName);
        Assert.Equal(1, journal.Count("Entered"));
        Assert.Equal(1, journal.Count("Mark:enter Attack"));

        switch (way)
        {
            // 0.6 s goes past the end of the 0.5 s attack clip.
            case "clip end": host.StepSeconds(0.6, 0.02f); break;
            case "own transition": anim.SetBool("Leave", true); host.Step(1, 0.02f); break;
            case "any state": anim.SetTrigger("Hit"); host.Step(1, 0.02f); break;
            // No frame is stepped after Play: the change of state and the exit hooks must be
            // complete when the call returns.
            case "play": anim.Play("Idle"); break;
            case "blend":
                anim.SetTrigger("Blend");
                // Five frames are 0.1 s, half of the 0.2 s blend. Six more bring it to 0.22 s,
                // just past the end.
                host.Step(5, 0.02f);
                Assert.True(anim.IsInTransition);
                Assert.Equal(0, codeHook); // a state is left when the blend out of it ends
                host.Step(6, 0.02f);
                break;
        }
        // The target depends on the way taken, Idle or Other, so the test asks just that Attack
        // has been left.
        Assert.NotEqual("Attack", anim.CurrentStateName);
        Assert.False(anim.IsInTransition);
        Assert.Equal(1, codeHook);
        Assert.Equal(1, journal.Count("Left"));
        Assert.Equal(1, journal.Count("Mark:exit Attack"));
    }

    /// <summary>
    /// Each round enters Attack and outlasts its 0.5 s clip, so three rounds are three exits. A
    /// hook that is dropped after its first run would stop the counts at 1.
    /// </summary>
    [Fact]
    public void HooksRunOnEveryExitNotJustTheFirst()
    {
        var (host, anim, journal) = Scene(Controller);
        using var _h = host;
        for (int i = 0; i < 3; i++)
        {
            anim.SetTrigger("Attack");
            host.StepSeconds(0.6, 0.02f);
        }
        Assert.Equal(3, journal.Count("Left"));
        Assert.Equal(3, journal.Count("Mark:exit Attack"));
    }

    [Fact]
    public void HookMayDriveTheAnimatorAgain()
    {
        // The monster's attack hook puts it back to idle and a new chase sets "Attack" again.
        var (host, anim, _) = Scene(Controller);
        using var _h = host;
        int exits = 0;
        // The first two exits set the trigger again from inside the hook, while the animator is
        // still handling the change. The third does not, which ends the chain.
        anim.AddStateExitHook("Attack", (a, _) => { if (++exits < 3) a.SetTrigger("Attack"); });
        anim.SetTrigger("Attack");
        // Three attacks of 0.5 s need about 1.5 s, so 3 s leaves time for a fourth to show up if
        // the chain did not end.
        host.StepSeconds(3, 0.02f);
        Assert.Equal(3, exits);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// A wrong state name given from code throws at once, at the call that made the mistake. A
    /// wrong class name in the YAML is merely logged, as the next test shows.
    /// </summary>
    [Fact]
    public void HookOnAStateTheControllerLacksIsRefused()
    {
        var (host, anim, _) = Scene(Controller);
        using var _h = host;
        Assert.Throws<ArgumentException>(() => anim.AddStateExitHook("Wake Up", (_, _) => { }));
    }

    [Fact]
    public void HookClassThatDoesNotExistIsReportedWithItsLine()
    {
        const string yaml = """
            states:
              A:
                hooks: [NoSuchHookClass]
            """;
        var (host, anim, _) = Scene(yaml);
        using var _h = host;
        host.Step(1);
        // The hooks entry is on the third line of the text above, and fixture.yaml is the file
        // name under which the text was loaded.
        Assert.Contains(host.Log.RecentLines, l => l.Contains("fixture.yaml:3") && l.Contains("NoSuchHookClass"));
        // The missing hook does not stop the animator from entering its state.
        Assert.Equal("A", anim.CurrentStateName);
    }
}
