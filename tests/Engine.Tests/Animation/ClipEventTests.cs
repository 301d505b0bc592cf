/*
 * Checks when clip events call their receivers and how often. The controllers name methods to
 * call, and the fixture's journal records the calls in order, with the argument after a colon, as
 * in Mark:start. Tests advance time either through host frames or by calling Advance on the
 * animator directly, then compare the journal's counts with the number of event times passed. The
 * remaining cases cover clips that hold at their end, blends, and events that cannot be delivered
 * or replayed.
 */
using static Ironwake.Engine.Tests.Animation.AnimationFixture;

namespace Ironwake.Engine.Tests.Animation;

public class ClipEventTests
{
    /// <summary>
    /// Builds a looping clip with one event at its start and one at its middle; a length of 0.3
    /// puts them at 0 and 0.15. Numbers are written with the invariant culture because a decimal
    /// comma would split the value inside the braces of the YAML mapping. The doubled dollar sign
    /// lets single braces stand as plain text.
    /// </summary>
    private static string Looping(float length) => $$"""
        states:
          Walk: { clip: walk }
        clips:
          walk:
            length: {{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
            loop: true
            events:
              - { time: 0, call: Mark, argument: start }
              - { time: {{(length / 2).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, call: PlayStep }
        """;

    // Two seconds of play in frames of several lengths, including frames longer than the clip
    // (0.07 s): each event fires once per loop however the frames fall.
    [Theory]
    [InlineData(0.3f, 1f / 60f, 120, 7)]
    [InlineData(0.3f, 0.05f, 40, 7)]
    [InlineData(0.3f, 0.25f, 8, 7)]
    [InlineData(0.07f, 1f / 60f, 120, 29)]
    [InlineData(0.07f, 0.1f, 20, 29)]
    [InlineData(0.07f, 0.25f, 8, 29)]
    public void EachEventFiresOncePerLoop(float length, float frame, int frames, int expected)
    {
        var (host, _, journal) = Scene(Looping(length));
        using var _h = host;
        host.Step(frames, frame);
        // In 2 s a 0.3 s clip starts at 0, 0.3, ... 1.8, which is 7 times; a 0.07 s clip starts at
        // 0, 0.07, ... 1.96, which is 29 times.
        Assert.Equal(expected, journal.Count("Mark:start"));
        // The middle event gives the same counts: the last ones fall at 1.95 s for the 0.3 s clip
        // and at 1.995 s for the 0.07 s clip, both just inside the 2 s.
        Assert.Equal(expected, journal.Count("PlayStep"));
        // In time order: start, step, start, step, ...
        for (int i = 0; i < journal.Calls.Count; i++)
            Assert.Equal(i % 2 == 0 ? "Mark:start" : "PlayStep", journal.Calls[i]);
    }

    [Fact]
    public void OneHugeStepFiresEveryLoopItCrossed()
    {
        var (host, anim, journal) = Scene(Looping(0.2f));
        using var _h = host;
        // Advance is called directly so that the whole time arrives as one step, without the
        // host's frames in between.
        anim.Advance(5.05f); // 25 loops and a quarter
        Assert.Equal(26, journal.Count("Mark:start")); // 0, 0.2, ... 5.0
        Assert.Equal(25, journal.Count("PlayStep")); // 0.1, 0.3, ... 4.9
    }

    /// <summary>
    /// 1000 s over a 0.2 s clip is 5000 loops. The animator may give up replaying them all, but it
    /// has to say so in the log.
    /// </summary>
    [Fact]
    public void StepTooLongToReplayIsReportedNotSilentlyDropped()
    {
        var (host, anim, journal) = Scene(Looping(0.2f));
        using var _h = host;
        anim.Advance(1000f);
        Assert.Contains(host.Log.RecentLines, l => l.Contains("went round") && l.Contains("were skipped"));
        // A lower bound, not an exact count: at least 256 loops must have been replayed before the
        // rest were skipped.
        Assert.True(journal.Count("PlayStep") >= 256);
    }

    /// <summary>
    /// The event sits exactly at the clip's length, where a clip without loop comes to rest. It
    /// must be reached once and not fire again while the last pose is held.
    /// </summary>
    [Fact]
    public void EventAtTheEndOfAClipThatHoldsFiresOnce()
    {
        const string yaml = """
            parameters:
              FadeOut: trigger
            states:
              Clear: {}
              Fade Out: { clip: fade }
            anyState:
              - { to: Fade Out, when: [FadeOut] }
            clips:
              fade:
                length: 1
                events:
                  - { time: 1, call: OnFadeComplete }
            """;
        var (host, anim, journal) = Scene(yaml);
        using var _h = host;
        anim.SetTrigger("FadeOut");
        host.Step(30, 1f / 60f);
        Assert.Equal(0, journal.Count("OnFadeComplete"));
        // 61 frames in all come to about 1.017 s. The extra frame carries the time clearly past 1
        // s, so rounding in the sum of frames cannot decide the result.
        host.Step(31, 1f / 60f);
        Assert.Equal(1, journal.Count("OnFadeComplete"));
        host.Step(120, 1f / 60f);
        Assert.Equal(1, journal.Count("OnFadeComplete"));
        Assert.Equal("Fade Out", anim.CurrentStateName);
        // The state's time keeps running after the clip has ended: 181 frames are about 3 s, or 3
        // lengths of the clip.
        Assert.True(anim.NormalizedTime > 2f);
    }

    /// <summary>
    /// The 20 frames make 0.4 s, still inside the 0.5 s blend. By then A has passed its event at
    /// 0.3, and B has fired its event at 0 on starting, so both the state being left and the one
    /// coming in must deliver events.
    /// </summary>
    [Fact]
    public void EventsOfBothStatesFireDuringABlend()
    {
        const string yaml = """
            parameters:
              Go: trigger
            states:
              A:
                clip: a
                transitions: [ { to: B, when: [Go], duration: 0.5 } ]
              B: { clip: b }
            clips:
              a:
                length: 1
                events: [ { time: 0.3, call: PlaySwing } ]
              b:
                length: 1
                events: [ { time: 0, call: HitApex } ]
            """;
        var (host, anim, journal) = Scene(yaml);
        using var _h = host;
        anim.SetTrigger("Go");
        host.Step(20, 0.02f);
        Assert.Equal(1, journal.Count("HitApex"));
        Assert.Equal(1, journal.Count("PlaySwing"));
    }

    /// <summary>
    /// 0.6 s holds six loops of the clip, so the undeliverable event falls due about six times, yet
    /// one log line is allowed.
    /// </summary>
    [Fact]
    public void EventWithNoReceiverIsReportedOnce()
    {
        const string yaml = """
            states:
              A: { clip: a }
            clips:
              a:
                length: 0.1
                loop: true
                events: [ { time: 0.05, call: NobodyHasThis } ]
            """;
        var (host, _, _) = Scene(yaml);
        using var _h = host;
        host.Step(30, 0.02f);
        Assert.Single(host.Log.RecentLines, l => l.Contains("NobodyHasThis"));
    }
}
