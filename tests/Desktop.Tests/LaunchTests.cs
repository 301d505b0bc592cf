/*
 * Starts the game as a child process and judges it by its exit code, its log and the files it
 * leaves behind. Tests that need a window start an X server of their own and pass its display
 * through the environment; the others run headless. A run ends by a frame or time limit, by a
 * refused display, or by the signal under test. The tests share one scratch folder per case, and a
 * missing tool makes a test write a skip line and return, which counts as a pass.
 */
using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>The game started as a player or a script starts it: against awkward X servers, stopped by signals, on files it may not read.</summary>
public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// Constants because they are also attribute arguments in the signal cases.
    /// </summary>
    private const int SigInt = 2, SigTerm = 15;
    private static readonly string[] Yard = { "--scene", "Fixture Replay Yard" };

    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees another's settings, saves or
    /// logs.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("ironwake-launch-").FullName;

    public LaunchTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind and does not fail a test that has already
        // given its result.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Only a path: a test that puts a file there before the launch must create the folder first.
    /// </summary>
    private string Data => Path.Combine(temp, "data");

    /// <summary>
    /// Returns a new dictionary on each call, so a caller may add variables without touching
    /// another run.
    /// </summary>
    private static Dictionary<string, string?> On(XServer x) => new() { ["DISPLAY"] = x.Display };

    [Fact]
    public void Twenty_launches_in_a_row_open_the_window_on_a_server_that_resets_when_its_last_client_leaves()
    {
        // Xvfb's default (and xvfb-run's): no -noreset. The display check once closed its
        // connection just before the window opened one, and the window met a resetting server.
        using var x = XServer.Start("-screen 0 640x480x24");
        if (x == null) { output.WriteLine("Skipped: Xvfb is not installed."); return; }
        // The server outlives the loop while each run is disposed at the end of its pass, so the
        // next launch can meet the server just as it resets.
        for (int i = 0; i < 20; i++)
        {
            using var run = GameProcess.Run(Yard.Concat(new[] { "--frames", "3", "--data-dir", Data }), On(x));
            Assert.True(run.ExitCode == 0, $"launch {i + 1} of 20 ended with {run.ExitCode}:\n{run.Log}");
        }
    }

    [Theory]
    [InlineData("-extension GLX -screen 0 640x480x24", "has no GLX extension")]
    [InlineData("-screen 0 640x480x8", "has 8-bit colour")]
    public void A_display_the_window_cannot_use_ends_the_run_with_its_reason(string serverOptions, string reason)
    {
        using var x = XServer.Start(serverOptions);
        if (x == null) { output.WriteLine("Skipped: Xvfb is not installed or refuses " + serverOptions); return; }
        using var run = GameProcess.Run(Yard.Concat(new[] { "--frames", "3", "--data-dir", Data }), On(x));
        Assert.True(run.ExitCode == 1, $"ended with {run.ExitCode}:\n{run.Log}");
        Assert.Contains("cannot open a window: ", run.Log);
        Assert.Contains(reason, run.Log);
    }

    /// <summary>
    /// Starts the game with Ctrl+C and SIGTERM at their defaults. A test run started in the
    /// background by a script ignores SIGINT, its children inherit that, and the runtime rightly
    /// leaves an ignored Ctrl+C ignored: the game would never hear the signal under test.
    /// </summary>
    private static readonly string[]? DefaultSignals = File.Exists("/usr/bin/env") ? new[] { "/usr/bin/env", "--default-signal=INT,TERM" } : null;

    [Theory]
    [InlineData(SigTerm, false)]
    [InlineData(SigInt, false)]
    [InlineData(SigTerm, true)]
    [InlineData(SigInt, true)]
    public void A_shutdown_signal_ends_the_run_as_closing_the_window_does(int signal, bool window)
    {
        using var x = window ? XServer.Start("-screen 0 640x480x24") : null;
        if (window && x == null) { output.WriteLine("Skipped: Xvfb is not installed."); return; }
        var dump = Path.Combine(temp, "at-the-end.json");
        // No frame or time limit is given, so the signal is what has to end the run.
        var args = Yard.Concat(new[] { "--data-dir", Data, "--dump", dump }).Concat(window ? Array.Empty<string>() : new[] { "--headless" });
        using var run = GameProcess.Start(args, x != null ? On(x) : null, DefaultSignals);
        // The signal must reach a game that is already running its scene, not one still starting
        // up.
        Assert.True(run.WaitForLog("Loaded scene"), run.Log);

        run.Signal(signal);
        run.WaitForExit();

        // A process killed by the signal itself would report 128 plus its number, 143 for SIGTERM;
        // 0 shows that the game ended by its own way out.
        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");
        Assert.Contains("shutting down as when the window is closed", run.Log);
        Assert.Contains("Shut down.", run.Log);
        Assert.True(File.Exists(dump), "the dump asked for is written");
        Assert.Contains("Shut down.", File.ReadAllText(Path.Combine(Data, "ironwake.log")));
    }

    /// <summary>
    /// The settings case needs only a start; the save case also calls SaveGame at 0.5 s, inside the
    /// one-second run, to tempt the game to write over the file.
    /// </summary>
    [Theory]
    [InlineData("settings.json", "{\"ints\": {\"QualityLevel\": 2}}", "Fixture Replay Yard", "", "cannot be read")]
    [InlineData("save.txt", "Balance\n2;\nFound the key;\n", "Balance", "0.5 call \"Rig/Game Manager\" SaveGame\n", "save.txt is there but cannot be read")]
    public void A_file_the_player_may_not_read_is_reported_and_never_written_over(string name, string kept, string scene, string replay, string reported)
    {
        // The system's permissions stop only a player who is not root; a root test runs the game as nobody.
        string[]? runAs = Environment.UserName == "root" && File.Exists("/usr/bin/setpriv")
            ? new[] { "/usr/bin/setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" } : null;
        if (Environment.UserName == "root" && runAs == null) { output.WriteLine("Skipped: running as root without setpriv."); return; }
        Directory.CreateDirectory(Data);
        // The temporary folder is created for its owner alone, so the game running as another user
        // could not even reach the data folder inside. Opening both to everyone leaves the file's
        // own mode as the only barrier, and because the folder is writable, the file could still
        // be replaced.
        File.SetUnixFileMode(temp, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(Data, (UnixFileMode)0b111_111_111);
        var file = Path.Combine(Data, name);
        File.WriteAllText(file, kept);
        // Must come after the write: with no permission bits, even an owner who is not root can no
        // longer open the file.
        File.SetUnixFileMode(file, UnixFileMode.None);
        var args = new List<string> { "--scene", scene, "--headless", "--seconds", "1", "--data-dir", Data };
        if (replay.Length > 0)
        {
            var script = Path.Combine(temp, "save.replay");
            File.WriteAllText(script, replay);
            args.AddRange(new[] { "--replay", script });
        }

        // The home folders point into the opened folder, because the user the game runs as may
        // have no access to the home of whoever started the tests.
        using var run = GameProcess.Run(args, new Dictionary<string, string?> { ["HOME"] = temp, ["DOTNET_CLI_HOME"] = temp }, runAs);

        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");
        Assert.Contains(reported, run.Log);
        // Gives the owner access again so that the test itself can read the file back.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(kept, File.ReadAllText(file));
        // The pattern also catches names that extend the original, such as settings.json.bak, so a
        // copy or a half-written replacement beside the file fails the test.
        Assert.Equal(new[] { name }, Directory.GetFiles(Data, name + "*").Select(Path.GetFileName));
    }

    [Fact]
    public void The_players_controls_are_read_from_the_real_data_directory_without_a_data_dir_flag()
    {
        // They were read only when --data-dir was given.
        using var x = XServer.Start("-noreset -screen 0 640x480x24");
        if (x == null) { output.WriteLine("Skipped: Xvfb is not installed."); return; }
        var home = Path.Combine(temp, "xdg");
        var folder = Path.Combine(home, "ironwake");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "input-bindings.yaml"), "version: 1\nbindings:\n  Jump: [\"key:J\"]\n");
        var environment = On(x);
        // The game is expected to look in the "ironwake" folder under this one, which keeps the
        // test away from the real player's data.
        environment["XDG_DATA_HOME"] = home;

        using var run = GameProcess.Run(Yard.Concat(new[] { "--frames", "3" }), environment);

        Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");
        // The full path in the log line proves which file was read, not merely that some controls
        // were loaded.
        Assert.Contains($"Read the controls the player changed from {Path.Combine(folder, "input-bindings.yaml")}", run.Log);
    }
}
