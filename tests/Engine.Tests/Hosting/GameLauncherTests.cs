/*
 * Runs the launcher's Main inside the test process and judges it by its exit code, the text on two
 * writers and the files in a temporary folder. Setup supplies two scenes made in code, one holding
 * a RunProbe and one that fails to load; Launch splits an argument string and calls Main. The
 * probe's public fields appear in the JSON dump, which is how the tests see what happened during
 * the frames. The test framework makes a new instance for each test, so folder and writers start
 * out empty every time.
 */
using System.Text.Json;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;
using Ironwake.Engine.Tests.Storage;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Hosting;

/// <summary>Reads the wall clock, the random source and input the way game behaviours do, and keeps a setting.</summary>
public sealed class RunProbe : Behaviour
{
    public string ClockText = "";
    public float Roll;
    public int Frames;
    public int Jumps;

    protected internal override void OnFrame()
    {
        Frames++;
        // The "O" format does not depend on the culture and keeps seven decimals, so the dumped
        // text can be compared directly.
        ClockText = Host!.Clock.Now.ToString("O");
        // Drawn anew in each frame, so the value left at the end depends on both the seed and the
        // number of frames.
        Roll = Host.Random.Range(0f, 1f);
        if (Host.Input.KeyPressed(global::Ironwake.Engine.Input.Key.Space)) Jumps++;
        // Overwritten in each frame, so the stored value ends up as the total of the run.
        Host.Settings.SetInt("Frames Seen", Frames);
    }
}

public class GameLauncherTests : IDisposable
{
    /// <summary>
    /// Its indexer turns a relative name into a path inside the folder.
    /// </summary>
    private readonly TempFolder temp = new();
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Without an argument there is no window factory, which suits the headless runs. The "Broken"
    /// scene throws when it is built and not when it is added, so it still counts as a known scene.
    /// The cast gives the lambda a return type, since one that only throws has none of its own.
    /// </summary>
    private LaunchSetup Setup(Func<LaunchOptions, IBackend?>? window = null) => new()
    {
        Out = output,
        Error = errors,
        CreateWindowBackend = window,
        ConfigureHost = o => o.LogToStandardError = false,
        SceneSources = _ => new ISceneSource[]
        {
            new CodeSceneSource()
                .Add("Fixture", () => new[] { Obj("Probe", new RunProbe()) })
                .Add("Broken", (Func<IReadOnlyList<SceneObject>>)(() => throw new ContentException("scenes/Broken.yaml", 12, "unknown component \"Lamp\""))),
        },
    };

    /// <summary>
    /// Empty pieces are dropped, so an unused insert in the argument string leaves no stray
    /// argument. Paths put into the string must be free of spaces, or they would be split.
    /// </summary>
    private int Launch(string args, LaunchSetup? setup = null) =>
        GameLauncher.Main(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), setup ?? Setup());

    /// <summary>
    /// Reads the first object of the dump and throws if the object or its RunProbe is missing. The
    /// element belongs to the document, so it must be used before the document is disposed.
    /// </summary>
    private static JsonElement Probe(JsonDocument dump) =>
        dump.RootElement.GetProperty("objects")[0].GetProperty("components").GetProperty("RunProbe");

    [Fact]
    public void AHeadlessRunWithAReplayWritesTheDumpAndKeepsTheSettings()
    {
        // Both presses fall inside the 2 s run.
        File.WriteAllText(temp["run.replay"], "0.5 press space\n1.0 press space\n");
        int exit = Launch($"--headless --scene Fixture --seconds 2 --replay {temp["run.replay"]} --dump {temp["out/dump.json"]} --data-dir {temp["data"]}");
        // Passes the error text as the message, so that a failed launch shows its reason.
        Assert.True(exit == GameLauncher.ExitOk, errors.ToString());

        using var dump = JsonDocument.Parse(File.ReadAllBytes(temp["out/dump.json"]));
        Assert.Equal("Fixture", dump.RootElement.GetProperty("scene").GetString());
        // 2 s at the default frame time of 1/60 s.
        Assert.Equal(120, dump.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(2.0, dump.RootElement.GetProperty("time").GetDouble(), 4);
        // One count for each press line; a key seen as newly pressed in further frames would give
        // more.
        Assert.Equal(2, Probe(dump).GetProperty("Jumps").GetInt32());
        // The wall clock followed game time from the fixed start.
        Assert.StartsWith("2026-01-01T22:00:02.000000", Probe(dump).GetProperty("ClockText").GetString());

        // A second store opened on the same folder, so the number is read from what the run wrote
        // and not from its memory.
        var store = new SettingsStore(DataDirectory.Open(temp["data"]), new Diagnostics.PlatformLog { EchoToStandardError = false });
        Assert.Equal(120, store.GetInt("Frames Seen")); // flushed on quit
        Assert.True(File.Exists(temp["data/ironwake.log"]));
    }

    [Fact]
    public void HeadlessRunsRepeatExactly()
    {
        // Returns the probe as text while the dump is still open. The runs share one data folder,
        // so what an earlier run left there must not affect the next.
        string Run(string name, string extra = "")
        {
            Assert.Equal(GameLauncher.ExitOk, Launch($"--headless --scene Fixture --frames 30 {extra} --dump {temp[name]} --data-dir {temp["data"]}"));
            using var dump = JsonDocument.Parse(File.ReadAllBytes(temp[name]));
            return Probe(dump).ToString();
        }
        Assert.Equal(Run("a.json"), Run("b.json"));
        // Roll is the field that a different seed changes.
        Assert.NotEqual(Run("a.json"), Run("c.json", "--seed 5"));
    }

    [Fact]
    public void TimingsListTheStartUpStepsInOrderAfterTheRun()
    {
        Assert.Equal(GameLauncher.ExitOk, Launch($"--headless --scene Fixture --frames 3 --timings --data-dir {temp["data"]}"));
        var lines = errors.ToString().Split('\n');
        // Finds a step by the end of its line, because the times in front differ from run to run.
        // A missing step gives -1, which the check below reports together with the whole output.
        int Line(string step) => Array.FindIndex(lines, l => l.EndsWith(step, StringComparison.Ordinal));
        string[] steps = { "the runtime started and reached the launcher", "headless backend made", "host made (systems, settings, log)",
            "controls read, scene \"Fixture\" loaded", "first frame run", "3 frames run", "shut down" };
        var at = steps.Select(Line).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, errors.ToString()));
        // Sorting changes nothing only if the steps were printed in the order listed above.
        Assert.Equal(at.Order(), at);
        // Each line: ms since the process started, then the step's own ms; the times only grow.
        var since = at.Select(i => double.Parse(lines[i].Trim().Split(' ', 2)[0], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(since.Order(), since);

        // The writer keeps its text from one launch to the next; without emptying it, the first
        // run's timings would still be found.
        errors.GetStringBuilder().Clear();
        Assert.Equal(GameLauncher.ExitOk, Launch($"--headless --scene Fixture --frames 3 --data-dir {temp["data"]}"));
        Assert.DoesNotContain("Start-up timings", errors.ToString());
    }

    [Fact]
    public void FrameCostsCountTheFramesAfterTheFirstAndNameTheDearestParts()
    {
        Assert.Equal(GameLauncher.ExitOk, Launch($"--headless --scene Fixture --frames 40 --frame-costs --data-dir {temp["data"]}"));
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 40 frames less the first, which is not counted in the costs.
        int header = Array.FindIndex(lines, l => l.StartsWith("Frame costs over 39 frames", StringComparison.Ordinal));
        Assert.True(header >= 0, errors.ToString());
        // Under it: us a frame, then a share of the frame; stages first, then the parts by what they took.
        var shares = lines.Skip(header + 1).Where(l => l.Contains('%'))
            .Select(l => double.Parse(l.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[1].TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Needed because Assert.All passes on an empty array.
        Assert.NotEmpty(shares);
        // The lower bound says that a part taking less than 1 % of the frame is not listed.
        Assert.All(shares, s => Assert.InRange(s, 1.0, 100.0));
        Assert.DoesNotContain("Start-up timings", errors.ToString());

        errors.GetStringBuilder().Clear();
        Assert.Equal(GameLauncher.ExitOk, Launch($"--headless --scene Fixture --frames 3 --data-dir {temp["data"]}"));
        Assert.DoesNotContain("Frame costs", errors.ToString());
    }

    [Fact]
    public void AnUnknownFirstSceneFailsAndListsTheKnownOnes()
    {
        Assert.Equal(GameLauncher.ExitFailure, Launch($"--headless --frames 1 --data-dir {temp["data"]}"));
        // The names come sorted: Setup adds "Fixture" before "Broken".
        Assert.Contains("no --scene was given and the game names no first scene. Known scenes: Broken, Fixture.", errors.ToString());
    }

    [Fact]
    public void AFirstSceneThatCannotLoadFails()
    {
        Assert.Equal(GameLauncher.ExitFailure, Launch($"--headless --scene Broken --frames 1 --data-dir {temp["data"]}"));
        Assert.Contains("\"Broken\" could not be loaded", errors.ToString());
        // The place in the content file, made from the exception's name and line, is looked for in
        // the log, while the error writer is checked for the scene's name.
        Assert.Contains("scenes/Broken.yaml:12: unknown component", File.ReadAllText(temp["data/ironwake.log"]));
    }

    [Fact]
    public void AMalformedReplayStopsTheRunBeforeItStarts()
    {
        File.WriteAllText(temp["bad.replay"], "0 press space\n# fine so far\n1 press spaec\n");
        // A bad replay counts as a usage error, unlike a scene that cannot load, which gives
        // ExitFailure.
        Assert.Equal(GameLauncher.ExitUsage, Launch($"--headless --scene Fixture --replay {temp["bad.replay"]} --data-dir {temp["data"]}"));
        Assert.Contains($"{temp["bad.replay"]}:3: unknown key \"spaec\"", errors.ToString());
        Assert.False(Directory.Exists(temp["data"])); // nothing was started
    }

    [Fact]
    public void TheScreenshotAfterTheRunHasTheWindowSize()
    {
        // Wrapped to count as a window, because a headless run refuses to write a screenshot.
        var window = new WindowLike(new HeadlessBackend(1f / 60f, 40, 30));
        Assert.Equal(GameLauncher.ExitOk, Launch($"--scene Fixture --frames 2 --screenshot {temp["shot.png"]} --data-dir {temp["data"]}", Setup(_ => window)));
        var png = File.ReadAllBytes(temp["shot.png"]);
        // A PNG begins with an 8-byte signature and the 8-byte head of its IHDR chunk, so the
        // width is at byte 16 and the height at 20, both big-endian.
        Assert.Equal(40, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(30, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Fact]
    public void AnOutputThatCannotBeWrittenIsAFailureAndLeavesNothingBehind()
    {
        // A folder that already has the dump's name makes the write fail.
        Directory.CreateDirectory(temp["taken.json"]);
        Assert.Equal(GameLauncher.ExitFailure, Launch($"--headless --scene Fixture --frames 1 --dump {temp["taken.json"]} --data-dir {temp["data"]}"));
        Assert.Contains("cannot write the dump", errors.ToString());
        // Searches the folder that would have held the dump, where a half-written temporary file
        // would show.
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
    }

    [Fact]
    public void AHeadlessScreenshotSaysNothingIsDrawnAndWritesNoFile()
    {
        // It used to write an all-black picture without a word.
        Assert.Equal(GameLauncher.ExitFailure, Launch($"--headless --scene Fixture --frames 2 --screenshot {temp["shot.png"]} --data-dir {temp["data"]}"));
        Assert.Contains($"cannot write the screenshot {temp["shot.png"]}: a headless run draws nothing", errors.ToString());
        Assert.False(File.Exists(temp["shot.png"]));
    }

    [Fact]
    public void AHeadlessRunWithoutADataDirectoryKeepsItsFilesInMemoryAndSaysSoOnce()
    {
        var setup = Setup();
        var seen = new List<HostOptions>();
        // Takes over the usual parts and wraps ConfigureHost, so the options are caught after the
        // usual changes have been made to them.
        var withLog = new LaunchSetup
        {
            Out = setup.Out, Error = setup.Error, SceneSources = setup.SceneSources,
            ConfigureHost = o => { setup.ConfigureHost!(o); seen.Add(o); },
        };
        Assert.Equal(GameLauncher.ExitOk, Launch($"--headless --scene Fixture --frames 3 --dump {temp["d.json"]}", withLog));
        // Single also shows that the host was configured just once.
        Assert.False(Assert.Single(seen).UseFiles);
        using var dump = JsonDocument.Parse(File.ReadAllBytes(temp["d.json"]));
        var log = dump.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();
        Assert.Single(log, l => l.Contains("without --data-dir keeps its settings, save and log in memory"));
        Assert.Contains(log, l => l.Contains($"data directory {DataDirectory.InMemoryPath}"));
    }

    [Theory]
    [InlineData("actions:\n  Jump:\n    type: button\n    bindings: [ \"key:Space\"\n  Use:\n    type: hold\n", 4)]
    [InlineData("actions:\n  Jump:\n    type: button\n    bindngs: [ \"key:Space\" ]\n", 4)]
    [InlineData("actions:\n  Jump:\n    type: button\n    bindings: [ \"key:Spcae\" ]\n", 4)]
    public void BrokenControlsInTheContentEndTheRunAsAContentError(string yaml, int line)
    {
        // They once crashed the game, or let it run with no controls at all and end as a success.
        var content = temp["content"];
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "input.yaml"), yaml);
        var setup = Setup();
        // The content root is set after the usual configuration, so that the launcher reads the
        // input.yaml written above.
        var withContent = new LaunchSetup
        {
            Out = setup.Out, Error = setup.Error, SceneSources = setup.SceneSources,
            ConfigureHost = o => { setup.ConfigureHost!(o); o.ContentRoot = content; },
        };
        Assert.Equal(GameLauncher.ExitFailure, Launch($"--headless --scene Fixture --frames 2 --data-dir {temp["data"]}", withContent));
        Assert.Contains($"content/input.yaml:{line}: ", errors.ToString());
    }

    [Fact]
    public void WithoutAWindowTheRunSaysSoAndGoesOnHeadless()
    {
        // A factory that returns null means there is no window to be had. That leads to a headless
        // run and success, whereas a backend that throws when attached ends the run.
        IBackend? made = null;
        Assert.Equal(GameLauncher.ExitOk, Launch($"--scene Fixture --frames 3 --dump {temp["d.json"]} --data-dir {temp["data"]}", Setup(_ => made)));
        Assert.Contains("no desktop window", errors.ToString());
        using var dump = JsonDocument.Parse(File.ReadAllBytes(temp["d.json"]));
        Assert.Equal(3, dump.RootElement.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void AWindowBackendIsUsedWhenThereIsOne()
    {
        var window = new HeadlessBackend(0.05f, 20, 10);
        Assert.Equal(GameLauncher.ExitOk, Launch($"--scene Fixture --seconds 1 --dump {temp["d.json"]} --data-dir {temp["data"]}", Setup(_ => window)));
        Assert.DoesNotContain("no desktop window", errors.ToString());
        using var dump = JsonDocument.Parse(File.ReadAllBytes(temp["d.json"]));
        // 1 s / 0.05 s = 20, where the default of 1/60 s would have given 60.
        Assert.Equal(20, dump.RootElement.GetProperty("frame").GetInt32()); // the backend's own frame length
    }

    [Fact]
    public void HelpPrintsTheFlags()
    {
        // Help counts as success, needs no scene and goes to the output writer, not to the error
        // one.
        Assert.Equal(GameLauncher.ExitOk, Launch("--help"));
        foreach (var flag in new[] { "--headless", "--scene", "--frames", "--seconds", "--frame-time", "--seed", "--data-dir", "--replay", "--dump", "--screenshot", "--width", "--height", "--fullscreen" })
            Assert.Contains(flag, output.ToString());
    }

    /// <summary>A headless backend that counts as a window, for what only a window run does.</summary>
    private sealed class WindowLike : IBackend
    {
        private readonly HeadlessBackend inner;
        public WindowLike(HeadlessBackend inner) => this.inner = inner;
        public string Name => "window-like";
        /// <summary>
        /// The answer that makes the launcher treat the run as a window run, although the inner
        /// backend does the work.
        /// </summary>
        public bool HasWindow => true;
        /// <summary>
        /// Stays false, so the run ends by its frame limit and not by a closed window.
        /// </summary>
        public bool CloseRequested => false;
        public void Attach(GameHost host) => inner.Attach(host);
        public float NextFrameDelta() => inner.NextFrameDelta();
        public void PollInput(GameHost host) => inner.PollInput(host);
        public void Draw(GameHost host) => inner.Draw(host);
        public void EndFrame(GameHost host) => inner.EndFrame(host);
        public byte[] CaptureFrame(out int width, out int height) => inner.CaptureFrame(out width, out height);
        /// <summary>
        /// Disposes the inner backend too, so the wrapper owns what its constructor was given.
        /// </summary>
        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Can be made but not attached, so the failure comes later than with a factory that returns
    /// null. The frame methods do nothing, since the run is meant to end at Attach.
    /// </summary>
    private sealed class NoDisplayBackend : IBackend
    {
        private readonly HeadlessBackend inner = new();
        public string Name => "no-display";
        public bool HasWindow => true;
        public bool CloseRequested => false;
        public void Attach(GameHost host) => throw new BackendUnavailableException("There is no display to open the window on.");
        public float NextFrameDelta() => inner.NextFrameDelta();
        public void PollInput(GameHost host) { }
        public void Draw(GameHost host) { }
        public void EndFrame(GameHost host) { }
        public byte[] CaptureFrame(out int width, out int height) => inner.CaptureFrame(out width, out height);
        public void Dispose() { }
    }

    [Fact]
    public void AWindowThatCannotOpenEndsTheRunWithItsReasonNotACrash()
    {
        // No --headless is given, so a window is wanted; its failure to open is not answered by
        // going on headless.
        int exit = Launch($"--scene Fixture --frames 2 --data-dir {temp["data"]}", Setup(_ => new NoDisplayBackend()));
        Assert.Equal(GameLauncher.ExitFailure, exit);
        Assert.Contains("There is no display to open the window on.", errors.ToString());
    }
}
