/*
 * Runs the train against a closed stop in a fixture scene and checks that it holds until the stop
 * is lifted. Each test loads the yard, starts the train through `GameManager` or its own flag,
 * advances simulated seconds and reads position, `HeldBy` and the log. The train and manager are
 * reached through static instances, so a yard must be started before `Train`, `Nose` or
 * `DriveToTheStop` is used.
 */
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Game.Core;
using Ironwake.Game.Tests.Content;
using Ironwake.Game.Train;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Train;

/// <summary>
/// content/scenes/fixtures/Stop Line Yard.yaml: a straight line, the train at its south end, a
/// closed stop 20 m up the line and a lever that lifts it.
/// </summary>
public sealed class StopLineTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Matched against whole log lines, so a change to the game's wording must be repeated here.
    /// </summary>
    private const string Board = "The stop board is on.";

    private static GameHost Yard() => ContentYard.StartFixture("Fixture Stop Line Yard");

    private static RailMover Train => RailMover.Instance!;
    /// <summary>
    /// The nose is 4.8 ahead of the train's own position along +Z. A nose between 19 and 20.5
    /// therefore means the train's origin is between 14.2 and 15.7.
    /// </summary>
    private static float Nose => Train.Transform.Position.Z + 4.8f;

    /// <summary>Driven up to the stop: she pulls up with her nose at the line and the driver is told why.</summary>
    private static void DriveToTheStop(GameHost host)
    {
        GameManager.Instance!.TrainStart();
        host.StepSeconds(4);
        Assert.False(Train.Moving);
        Assert.InRange(Nose, 19f, 20.5f);
        Assert.Equal(Board, GameManager.Instance!.Log[^1]);
    }

    public static TheoryData<string> WaysOfStartingAgain => new() { "start button", "drive key", "moving flag" };

    [Theory]
    [MemberData(nameof(WaysOfStartingAgain))]
    public void A_train_at_a_closed_stop_stays_put_however_it_is_started(string how)
    {
        using var host = Yard();
        var game = GameManager.Instance!;
        game.SetModeTrain();
        DriveToTheStop(host);
        // Later compared exactly, so even a tiny creep on each of the ten attempts would fail the
        // test.
        var stoodAt = Train.Transform.Position;
        // Drops the message from the first arrival, so the final check sees only what the new
        // attempts wrote. Ten attempts must leave one line, not ten.
        game.Log.Clear();

        for (int attempt = 0; attempt < 10; attempt++)
        {
            switch (how)
            {
                case "start button": game.TrainStart(); break;
                case "drive key":
                    // The key is down for one step and then released, which makes each attempt a
                    // fresh press.
                    host.Input.SetKey(Key.R, true);
                    host.Step();
                    host.Input.SetKey(Key.R, false);
                    break;
                // Sets the flag directly and bypasses `TrainStart`, so the hold must also work
                // without the start routine.
                default: Train.Moving = true; break;
            }
            host.StepSeconds(0.5);
        }

        Assert.Equal(stoodAt, Train.Transform.Position);
        Assert.False(Train.Moving);
        Assert.Same(host.Scene.FindByPath("Stop Line")!.GetComponent<StopLine>(), Train.HeldBy);
        // Pressing Start says why again; nothing but the train's own flag is touched otherwise.
        if (how != "moving flag") Assert.Equal(new[] { Board }, game.Log);
        Assert.True(host.Scene.FindByPath("Rig/Train Controls/Start")!.ActiveSelf, "the start button should still be offered");
    }

    [Fact]
    public void Lifting_the_stop_lets_the_train_run_on_and_a_lifted_stop_never_holds_it()
    {
        using var host = Yard();
        var game = GameManager.Instance!;
        DriveToTheStop(host);

        host.Scene.FindByPath("Lever")!.GetComponent<Interactable>()!.Use();
        // The lever's effect on `HeldBy` is read after one step, before the train is started
        // again.
        host.Step();
        Assert.Null(Train.HeldBy);
        game.TrainStart();
        host.StepSeconds(3);
        Assert.True(Train.Moving);
        Assert.True(Nose > 40f, $"the train stands with her nose at {Nose}");
        // The single line comes from the first arrival; passing the lifted stop must add none.
        Assert.Equal(1, game.Log.Count(l => l == Board));
    }

    [Fact]
    public void A_stop_lifted_before_the_train_comes_lets_it_through_without_a_word()
    {
        using var host = Yard();
        var game = GameManager.Instance!;
        // Switches the stop off directly, without the lever, before the train has moved. A nose
        // beyond 40 is then well past the line at 20.
        host.Scene.FindByPath("Stop Line")!.SetActive(false);
        game.TrainStart();
        host.StepSeconds(5);
        Assert.True(Train.Moving);
        Assert.True(Nose > 40f, $"the train stands with her nose at {Nose}");
        Assert.DoesNotContain(Board, game.Log);
    }
}
