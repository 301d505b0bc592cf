/*
 * Checks how the animator picks and carries out transitions: triggers, bool and float conditions,
 * exit times, blends, playback speed and the limit on chained changes. The tests set parameters on
 * the animator, step the host, and read back the current state, its time and the triggers still
 * set. Parameters take effect when a frame is stepped, so the order of set, step and assert
 * matters. Two controllers are shared as constants; the other tests write a small one of their
 * own.
 */
using Ironwake.Engine.Animation;
using static Ironwake.Engine.Tests.Animation.AnimationFixture;

namespace Ironwake.Engine.Tests.Animation;

public class TransitionTests
{
    /// <summary>
    /// Attack can be entered from any state, but Rest has a transition out of Idle alone, which the
    /// test of waiting triggers relies on. Both clips last 0.5 s. The event in the attack clip
    /// leaves one HitApex in the journal per attack played.
    /// </summary>
    private const string AttackController = """
        parameters:
          Attack: trigger
          Rest: trigger
        states:
          Idle:
            clip: idle
            transitions:
              - { to: Resting, when: [Rest] }
          Attack:
            clip: attack
            transitions:
              - { to: Idle, exitTime: 1 }
          Resting:
            clip: idle
            transitions:
              - { to: Idle, exitTime: 1 }
        anyState:
          - { to: Attack, when: [Attack] }
        clips:
          idle: { length: 0.5, loop: true }
          attack:
            length: 0.5
            events:
              - { time: 0.1, call: HitApex }
        """;

    /// <summary>
    /// A trigger is a request for one transition, not a counter: setting it twice before a frame
    /// gives one attack.
    /// </summary>
    [Fact]
    public void TriggerFiresOneTransitionAndIsConsumed()
    {
        var (host, anim, journal) = Scene(AttackController);
        using var _ = host;
        anim.SetTrigger("Attack");
        anim.SetTrigger("Attack"); // set twice before a frame: still one use
        host.Step(1, 0.02f);
        Assert.Equal("Attack", anim.CurrentStateName);
        // Taking the transition clears the trigger.
        Assert.False(anim.IsTriggerSet("Attack"));

        // 2 s is four times the attack's length, so an attack started by a leftover trigger would
        // have added a second HitApex.
        host.StepSeconds(2.0, 0.02f);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(1, journal.Count("HitApex"));
    }

    /// <summary>
    /// A trigger is cleared by the transition that uses it, not by the end of the frame, so a
    /// request made too early is kept for later.
    /// </summary>
    [Fact]
    public void TriggerNoTransitionCanUseStaysSetUntilOneDoes()
    {
        var (host, anim, _) = Scene(AttackController);
        using var _h = host;
        anim.SetTrigger("Attack");
        host.Step(1, 0.02f);
        // "Rest" only leads out of Idle: it waits through the whole attack.
        anim.SetTrigger("Rest");
        // About 0.12 s into the 0.5 s attack, so Rest has nothing to act on yet.
        host.Step(5, 0.02f);
        Assert.Equal("Attack", anim.CurrentStateName);
        Assert.True(anim.IsTriggerSet("Rest"));

        // Brings the total to about 0.62 s. The attack ends at 0.5 s, Idle takes the waiting
        // trigger, and Resting then lasts one 0.5 s clip, so it is still current here.
        host.StepSeconds(0.5, 0.02f);
        Assert.Equal("Resting", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("Rest"));
    }

    [Fact]
    public void ResetTriggerWithdrawsIt()
    {
        var (host, anim, _) = Scene(AttackController);
        using var _h = host;
        anim.SetTrigger("Attack");
        anim.ResetTrigger("Attack");
        // Three frames, so that a trigger merely delayed by the reset would still be seen.
        host.Step(3, 0.02f);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// CONDITIONS is replaced by the test before loading. The text lands inside a YAML list, so
    /// conditions with an exclamation mark or a comparison bring their own quotes. B has no way
    /// out, so once the conditions have held, the animator stays there.
    /// </summary>
    private const string FlagController = """
        parameters:
          Flag: bool
          Speed: { type: float, default: 0.7 }
        states:
          A:
            transitions:
              - { to: B, when: [CONDITIONS] }
          B: {}
        """;

    /// <summary>
    /// The columns are the conditions, the value of Flag, the value of Speed or null to leave its
    /// default, and whether B must be reached. The rows at exactly 0.5 pin both comparisons as
    /// strict, and the one at -1 shows that negative numbers are read.
    /// </summary>
    [Theory]
    [InlineData("Flag", true, null, true)]
    [InlineData("Flag", false, null, false)]
    [InlineData("\"!Flag\"", false, null, true)]
    [InlineData("\"!Flag\"", true, null, false)]
    [InlineData("\"Speed > 0.5\"", false, null, true)] // the float's default (0.7) counts
    [InlineData("\"Speed > 0.5\"", false, 0.5f, false)] // strictly greater
    [InlineData("\"Speed > 0.5\"", false, 0.51f, true)]
    [InlineData("\"Speed < 0.5\"", false, 0.5f, false)] // strictly less
    [InlineData("\"Speed < 0.5\"", false, 0.25f, true)]
    [InlineData("\"Speed < -1\"", false, -2f, true)]
    [InlineData("Flag, \"Speed > 0.5\"", true, 0.2f, false)] // every condition must hold
    [InlineData("Flag, \"Speed > 0.5\"", true, 1f, true)]
    [InlineData("Flag, \"Speed > 0.5\"", false, 1f, false)]
    public void BoolAndFloatConditions(string conditions, bool flag, float? speed, bool expectB)
    {
        var (host, anim, _) = Scene(FlagController.Replace("CONDITIONS", conditions));
        using var _h = host;
        anim.SetBool("Flag", flag);
        // Null skips the call, so the default from the YAML is what the condition sees.
        if (speed is float s) anim.SetFloat("Speed", s);
        host.Step(2, 0.02f);
        Assert.Equal(expectB ? "B" : "A", anim.CurrentStateName);
    }

    /// <summary>
    /// Flag is written without a default and starts false; Speed starts at the 0.7 given in the
    /// YAML.
    /// </summary>
    [Fact]
    public void ParametersReadBackAndStartAtTheirDefaults()
    {
        var (host, anim, _) = Scene(FlagController.Replace("CONDITIONS", "Flag"));
        using var _h = host;
        Assert.False(anim.GetBool("Flag"));
        Assert.Equal(0.7f, anim.GetFloat("Speed"));
        anim.SetBool("Flag", true);
        anim.SetFloat("Speed", 0.25f);
        Assert.True(anim.GetBool("Flag"));
        Assert.Equal(0.25f, anim.GetFloat("Speed"));
    }

    /// <summary>
    /// Parameter calls come from game code, often once per frame, so a wrong name must neither
    /// throw nor fill the log. Nope is used four times here, in two kinds of setter and getter
    /// calls, and is logged once.
    /// </summary>
    [Fact]
    public void UnknownOrMistypedParametersAreLoggedOnceAndIgnored()
    {
        var (host, anim, _) = Scene(FlagController.Replace("CONDITIONS", "Flag"));
        using var _h = host;
        anim.SetTrigger("Nope");
        anim.SetTrigger("Nope");
        anim.SetFloat("Flag", 1f); // a bool, not a float
        anim.SetFloat("Flag", 1f);
        // Reading an unknown parameter gives the neutral value: false for a bool, 0 for a float.
        Assert.False(anim.GetBool("Nope"));
        Assert.Equal(0f, anim.GetFloat("Nope"));
        host.Step(1);
        // Still in A, so the refused SetFloat calls did not switch Flag on by way of its number.
        Assert.Equal("A", anim.CurrentStateName);
        var lines = host.Log.RecentLines.ToList();
        Assert.Single(lines, l => l.Contains("no parameter \"Nope\""));
        Assert.Single(lines, l => l.Contains("\"Flag\"") && l.Contains("not a float"));
    }

    /// <summary>
    /// When a state ends inside a frame, the time left over belongs to the next state. Without
    /// that, playback would lose part of a frame at each such change and depend on the frame rate.
    /// </summary>
    [Fact]
    public void ExitTimeHandsTheRestOfTheFrameToTheNextState()
    {
        const string yaml = """
            states:
              First:
                clip: first
                transitions:
                  - { to: Second, exitTime: 1 }
              Second:
                clip: second
            clips:
              first: { length: 0.5 }
              second:
                length: 1
                events:
                  - { time: 0.05, call: PlayStep }
            """;
        var (host, anim, journal) = Scene(yaml);
        using var _h = host;
        host.Step(2, 0.2f); // 0.4 s: still in First
        Assert.Equal("First", anim.CurrentStateName);
        host.Step(1, 0.2f); // 0.6 s: First ended at 0.5, Second has played 0.1
        Assert.Equal("Second", anim.CurrentStateName);
        // The third frame runs from 0.4 to 0.6 s: 0.1 s finishes First and the other 0.1 s goes to
        // Second. If the rest were dropped, this would be 0.
        Assert.Equal(0.1f, anim.StateTime, 4);
        // The event at 0.05 s lies within that handed-over time, so it must fire in the same
        // frame.
        Assert.Equal(1, journal.Count("PlayStep"));
    }

    /// <summary>
    /// During a blend the old state remains the current one and the new one is reported as next.
    /// The constant curves, 0 in A and 10 in B, make the arm's x position show the blend weight
    /// directly.
    /// </summary>
    [Fact]
    public void BlendKeepsTheOldStateCurrentUntilItEnds()
    {
        const string yaml = """
            parameters:
              Go: trigger
            states:
              A:
                clip: a
                transitions:
                  - { to: B, when: [Go], duration: 1 }
              B:
                clip: b
            clips:
              a:
                length: 1
                curves:
                  - { path: Arm, property: position.x, keys: [[0, 0]] }
              b:
                length: 1
                curves:
                  - { path: Arm, property: position.x, keys: [[0, 10]] }
            """;
        var arm = new Ironwake.Engine.Scenes.SceneObject("Arm");
        var (host, anim, _) = Scene(yaml, arm);
        using var _h = host;
        // Settles the animator in A before the trigger is set.
        host.Step(1, 0.1f);
        anim.SetTrigger("Go");
        host.Step(5, 0.1f);
        Assert.True(anim.IsInTransition);
        Assert.Equal("A", anim.CurrentStateName);
        Assert.Equal("B", anim.NextStateName);
        // 0.5 s of a 1 s blend is a weight of one half: 0 + 0.5 * 10 = 5.
        Assert.Equal(5f, arm.Transform.LocalPosition.X, 3);

        // Reaches 1.1 s, past the end of the blend, so B takes over as current and no next state
        // is left.
        host.Step(6, 0.1f);
        Assert.False(anim.IsInTransition);
        Assert.Equal("B", anim.CurrentStateName);
        Assert.Null(anim.NextStateName);
        Assert.Equal(10f, arm.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Three factors multiply the frame time: the state's own speed, its speed parameter and the
    /// animator's Speed.
    /// </summary>
    [Fact]
    public void SpeedScalesPlaybackAndZeroHoldsIt()
    {
        const string yaml = """
            parameters:
              Pace: { type: float, default: 1 }
            states:
              Walk: { clip: walk, speedParameter: Pace, speed: 2 }
            clips:
              walk: { length: 10, loop: true }
            """;
        var (host, anim, _) = Scene(yaml);
        using var _h = host;
        host.Step(10, 0.1f);
        // 1 s * 2 * 1 = 2 s of state time, with Pace at its default of 1.
        Assert.Equal(2f, anim.StateTime, 3); // state speed 2
        anim.SetFloat("Pace", 0.5f);
        host.Step(10, 0.1f);
        // With Pace at 0.5 the next second adds 1 * 2 * 0.5 = 1, giving 3.
        Assert.Equal(3f, anim.StateTime, 3);
        anim.Speed = 0f;
        host.Step(10, 0.1f);
        Assert.Equal(3f, anim.StateTime, 3);
        // 3 s of a 10 s clip. Speed 0 keeps the position rather than going back to the start.
        Assert.Equal(0.3f, anim.NormalizedTime, 3);
    }

    /// <summary>
    /// An inactive object's animator takes no transitions, but the trigger set meanwhile is kept
    /// and used in the first frame after the object is active again.
    /// </summary>
    [Fact]
    public void AnimatorOnAnInactiveObjectDoesNotMove()
    {
        var (host, anim, _) = Scene(AttackController);
        using var _h = host;
        anim.Object.SetActive(false);
        anim.SetTrigger("Attack");
        host.Step(10, 0.02f);
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.Object.SetActive(true);
        host.Step(1, 0.02f);
        Assert.Equal("Attack", anim.CurrentStateName);
    }

    /// <summary>
    /// A and B lead to each other while On is true, and neither needs any time, so following them
    /// to the end of the frame would never finish. The animator has to stop after 32 changes and
    /// log it; without such a limit this test would hang instead of failing.
    /// </summary>
    [Fact]
    public void StatesThatHandOverAtOnceForeverStopWithAWarning()
    {
        const string yaml = """
            parameters:
              On: bool
            states:
              A:
                transitions: [ { to: B, when: [On] } ]
              B:
                transitions: [ { to: A, when: [On] } ]
            """;
        var (host, anim, _) = Scene(yaml);
        using var _h = host;
        anim.SetBool("On", true);
        host.Step(2);
        Assert.Contains(host.Log.RecentLines, l => l.Contains("changed state 32 times in one frame"));
    }
}
