using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// The engine's voices on a real sound device: ALSA's null device, which opens anywhere and
/// mixes for real (as fast as it can, so a run's sounds are all mixed by the time it ends), and
/// a device that cannot open, where the game goes on silently.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioTests : IDisposable
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;
    private readonly string home = Path.Combine(Path.GetTempPath(), $"ironwake-audio-{Guid.NewGuid():N}");

    public AudioTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
        Directory.CreateDirectory(home);
    }

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>A home whose ALSA settings send the default device to <paramref name="device"/>; no sound server is reachable.</summary>
    private Dictionary<string, string> Sound(string device)
    {
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $"pcm.!default {{ {device} }}\n");
        return new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-such-server"),
            ["JACK_NO_START_SERVER"] = "1",
        };
    }


    private IoRun? Play(string fixture, Dictionary<string, string> environment, params string[] extra)
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return null; }
        var run = IoRun.Complete(display.Display, fixture, IoOutputs.None, environment, extra);
        output.WriteLine(string.Join('\n', run.Log.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal))));
        Assert.True(run.ExitCode == 0, $"\"{fixture}\" exited with {run.ExitCode}");
        return run;
    }

    private static (int Started, int Stopped, int Playing, int Streamed) Voices(IoRun run)
    {
        var m = Regex.Match(run.Log, @"voices started=(\d+) stopped=(\d+) playing=(\d+) streamed=(\d+)");
        Assert.True(m.Success, "the fixture did not report its voices");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    private static (double Left, double Right) Mix(IoRun run)
    {
        var m = Regex.Match(run.Log, @"mix left=(\S+) right=(\S+)");
        Assert.True(m.Success, "the fixture did not report its mix");
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("audio-one-shot", 0)] // a one-shot plays as an alias of its clip's sound and is let go when it ends
    [InlineData("audio-loop", 1)]     // a looping clip is streamed round until the game stops it
    public void A_voice_the_game_starts_and_stops_is_started_and_stopped_on_the_device(string fixture, int streamed)
    {
        using var run = Play(fixture, Sound("type null"), "--frames", "60");
        if (run == null) return;
        Assert.Equal("ready", run.Reported("audio device"));
        Assert.Equal((1, 1, 0, streamed), Voices(run));
        Assert.DoesNotContain("could not be", run.Log);
    }

    [Theory]
    [InlineData("audio-left", "left")]
    [InlineData("audio-right", "right")]
    [InlineData("audio-one-shot", "both")]
    public void A_voice_panned_to_one_side_is_heard_on_that_side(string fixture, string side)
    {
        using var run = Play(fixture, Sound("type null"), "--frames", "60", "--mix");
        if (run == null) return;
        var (left, right) = Mix(run);
        Assert.True(left + right > 10, "the tone reached the mix");
        switch (side)
        {
            case "left": Assert.True(left > 100 * right, $"left {left}, right {right}"); break;
            case "right": Assert.True(right > 100 * left, $"left {left}, right {right}"); break;
            default: Assert.InRange(left / right, 0.95, 1.05); break;
        }
    }

    [Fact]
    public void A_quieter_source_is_quieter_on_the_device()
    {
        using var loud = Play("audio-one-shot", Sound("type null"), "--frames", "60", "--mix");
        using var quiet = Play("audio-quiet", Sound("type null"), "--frames", "60", "--mix");
        if (loud == null || quiet == null) return;
        var (ll, lr) = Mix(loud);
        var (ql, qr) = Mix(quiet);
        // A tenth of the volume is a hundredth of the energy.
        Assert.InRange((ql + qr) / (ll + lr), 0.005, 0.02);
    }

    [Fact]
    public void Without_a_device_the_game_says_so_once_and_runs_on_silently()
    {
        using var run = Play("audio-loop", Sound("type hw card 63"), "--frames", "60");
        if (run == null) return;
        Assert.Equal("none", run.Reported("audio device"));
        Assert.Single(Regex.Matches(run.Log, Regex.Escape(RaylibAudio.NoDeviceMessage)));
        // The sound library's own error chatter (some thirty lines) stays out of it.
        Assert.DoesNotContain("ALSA lib", run.Log);
        Assert.DoesNotContain("AUDIO: Failed", run.Log);
        Assert.Equal((0, 0, 0, 0), Voices(run));
        Assert.Contains("Shut down.", run.Log);
    }
}
