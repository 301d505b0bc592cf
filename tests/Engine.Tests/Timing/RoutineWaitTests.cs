/*
 * Checks how routines wait and how delayed calls are cancelled, by stepping a host a known number
 * of frames and comparing time-stamped lines. Build puts one Journal in a scene; a test starts
 * routines or schedules calls on it, steps the host, then reads Lines, Asked and the handles.
 * Starting a routine runs it at once up to its first wait, so lines at 0.0000 appear before a step
 * is made.
 */
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Pausing;

/// <summary>Writes down what its routines and calls did, with the game time.</summary>
public sealed class Journal : Behaviour
{
    public readonly List<string> Lines = new();
    public bool Ready;
    public int Asked;
    public PendingCall? Other;

    /// <summary>
    /// Four decimals hold a multiple of 1/16 s without rounding, as in 13 frames giving 0.8125.
    /// </summary>
    public void Note(string what) => Lines.Add($"{what}@{Time.Now:0.0000}");

    public void Ping() => Note("ping");
    public void Pong() => Note("pong");
    public void Tick() => Note("tick");
    public void CancelOther() { Note("cancel"); Other!.Cancel(); }

    public IEnumerator<RoutineWait> Sub(float seconds)
    {
        Note("sub starts");
        yield return RoutineWait.Seconds(seconds);
        Note("sub ends");
    }

    public IEnumerator<RoutineWait> Main()
    {
        Note("main starts");
        // Main stays here until the handle of Sub stops running: started at 0 with 0.5 s, Sub lets
        // Main go on at 0.5.
        yield return RoutineWait.For(StartRoutine(Sub(0.5f)));
        Note("main goes on");
        yield return RoutineWait.Until(() => { Asked++; return Ready; });
        Note("ready");
    }
}

public class RoutineWaitTests
{
    // A frame length whose multiples are exact, so the times below compare exactly.
    private const float F = 1f / 16f;

    private static (GameHost, Journal) Build(GameHost? host = null)
    {
        var j = new Journal();
        if (host == null) return (WithScene(() => new[] { Obj("Clock", j) }), j);
        var scenes = new CodeSceneSource();
        scenes.Add("Fixture", () => new[] { Obj("Clock", j) });
        host.Scenes.AddSource(scenes);
        Assert.True(host.Start("Fixture"));
        return (host, j);
    }

    [Fact]
    public void A_routine_waits_for_another_routine_and_then_until_a_condition_holds()
    {
        var (host, j) = Build();
        using var _ = host;
        j.StartRoutine(j.Main());
        host.Step(12, F); // to 0.75: the sub ended at 0.5 and main went on in that frame
        Assert.Equal(new[] { "main starts@0.0000", "sub starts@0.0000", "sub ends@0.5000", "main goes on@0.5000" }, j.Lines);
        // Main reaches the condition in frame 8, at 0.5, so frames 9 to 12 ask it four times.
        Assert.Equal(4, j.Asked); // once a frame, from the next one on

        j.Ready = true;
        host.Step(1, F);
        Assert.Equal("ready@0.8125", j.Lines[^1]);
        // The condition held when asked the fifth time, in frame 13; an ended routine is not asked
        // again, so the count stays at 5.
        host.Step(5, F);
        Assert.Equal(5, j.Asked);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void Waiting_for_a_routine_that_already_ended_goes_on_in_the_next_frame_and_a_paused_wait_is_not_asked()
    {
        var (host, j) = Build();
        using var _ = host;
        // An empty enumerator has no wait to stop at, so it ends inside StartRoutine and its
        // handle is finished before the first step.
        var done = j.StartRoutine(Enumerable.Empty<RoutineWait>().GetEnumerator());
        Assert.False(done.IsRunning);
        j.StartRoutine(WaitFor(j, done));
        host.Time.Scale = 0f;
        // Main and Sub reach their first waits while being started, so both opening lines appear
        // though the scale is zero.
        j.StartRoutine(j.Main());
        host.Step(10, F);
        Assert.Equal(new[] { "main starts@0.0000", "sub starts@0.0000" }, j.Lines);
        host.Time.Scale = 1f;
        host.Step(1, F);
        Assert.Contains("after done@0.0625", j.Lines);

        static IEnumerator<RoutineWait> WaitFor(Journal j, RoutineHandle other)
        {
            yield return RoutineWait.For(other);
            j.Note("after done");
        }
    }

    [Fact]
    public void A_condition_that_throws_ends_its_routine_and_is_logged_once()
    {
        // RethrowBehaviourErrors is not set here: the test needs the exception to reach the log
        // instead of coming out of Step.
        var lenient = new GameHost(new HeadlessBackend(F), new HostOptions { Seed = 1, Clock = new ManualWallClock(), UseFiles = false, LogToStandardError = false });
        var (host, j) = Build(lenient);
        using var _ = host;
        var h = j.StartRoutine(Broken(j));
        host.Step(5, F);
        Assert.False(h.IsRunning);
        Assert.Equal(new[] { "before@0.0000" }, j.Lines);
        Assert.Single(host.Log.RecentLines, l => l.Contains("routine") && l.Contains("'Clock'") && l.Contains("no lamp"));

        static IEnumerator<RoutineWait> Broken(Journal j)
        {
            j.Note("before");
            yield return RoutineWait.Until(() => throw new InvalidOperationException("no lamp"));
            j.Note("after");
        }
    }

    [Fact]
    public void A_call_runs_unless_the_caller_that_kept_its_handle_cancels_it()
    {
        var (host, j) = Build();
        using var _ = host;
        var ping = j.CallLater(nameof(Journal.Ping), 0.25f);
        var pong = j.CallLater(nameof(Journal.Pong), 0.25f);
        // Due at 0.125, 0.375 and 0.625; cancelled at 0.5, it leaves two lines.
        var tick = j.CallRepeating(nameof(Journal.Tick), 0.125f, 0.25f);
        // A call that runs first cancels one due in the same frame.
        j.CallLater(nameof(Journal.CancelOther), 0.75f);
        // Scheduled after CancelOther for the same time, so it comes second and is gone before its
        // turn.
        j.Other = j.CallLater(nameof(Journal.Tick), 0.75f);
        pong.Cancel();
        Assert.False(pong.IsPending);
        Assert.DoesNotContain(host.Calls.Pending, c => c == pong);

        host.Step(8, F); // to 0.5
        tick.Cancel();
        host.Step(8, F);

        Assert.Equal(new[] { "tick@0.1250", "ping@0.2500", "tick@0.3750", "cancel@0.7500" }, j.Lines);
        Assert.False(ping.IsPending);
        Assert.False(j.Other.IsPending);
        Assert.Empty(host.Calls.Pending);
    }
}
