using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ads;

/// <summary>
/// What a sponsor slot shows: a full-screen still card with a line of the game's own credits or a
/// tip, a five-second countdown and a Skip control. The countdown ending closes it as completed;
/// Skip closes it as skipped. It counts real seconds, so it runs the same in a paused game.
/// </summary>
public class SponsorScreen : Behaviour
{
    public float Seconds = 5f;

    /// <summary>The cards it picks from, one per showing.</summary>
    public List<string> Cards = new();

    [Authored] internal UiText? cardText;
    [Authored] internal UiText? countdownText;
    [Authored] internal SceneObject? skipControl;

    private Action<ShowCompletionState>? done;
    private float remaining;
    private int shownSecond = -1;

    public bool Showing => done != null;

    /// <summary>Opens the screen; <paramref name="finished"/> hears once how it ended.</summary>
    public void Present(Action<ShowCompletionState> finished)
    {
        // A screen already up ends as skipped: only the newest showing can pay.
        Close(ShowCompletionState.Skipped);
        done = finished;
        remaining = Seconds;
        shownSecond = -1;
        if (cardText != null && Cards.Count > 0) cardText.Text = Cards[Host!.Random.Range(0, Cards.Count)];
        Object.SetActive(true);
        ShowCountdown();
        Host!.FindSystem<UiSystem>()?.Selection.Select(skipControl);
    }

    /// <summary>The Skip control: closes the screen without the reward.</summary>
    public void Skip() => Close(ShowCompletionState.Skipped);

    protected override void OnFrame()
    {
        if (done == null) return;
        remaining -= Time.UnscaledDelta;
        if (remaining <= 0f) Close(ShowCompletionState.Completed);
        else ShowCountdown();
    }

    private void ShowCountdown()
    {
        int second = (int)MathF.Ceiling(Math.Max(0f, remaining));
        if (second == shownSecond || countdownText == null) return;
        shownSecond = second;
        countdownText.Text = CountdownLine(second);
    }

    // One line per whole second, made once: the countdown allocates nothing while it runs.
    private static readonly string[] countdownLines = Enumerable.Range(0, 61).Select(s => $"Back to the game in {s}").ToArray();

    private static string CountdownLine(int second) =>
        second < countdownLines.Length ? countdownLines[second] : $"Back to the game in {second}";

    private void Close(ShowCompletionState state)
    {
        var finished = done;
        if (finished == null) return;
        done = null;
        Object.SetActive(false);
        finished(state);
    }
}
