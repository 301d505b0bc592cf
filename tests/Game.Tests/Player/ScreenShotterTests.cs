/*
 * Checks what the screenshot key produces: the file's name, the picture's size, the message shown
 * and what happens when writing fails. Start builds a one-object scene around a ScreenShotter,
 * with a backend that hands back a made-up picture and a wall clock set by hand, so the expected
 * name is known beforehand. PressF12 feeds the key through the backend's input poll and runs the
 * frames that react to it. Tests then look in the host's data directory, on disk or in memory, and
 * at the messages the UiRecorder kept.
 */
using System.Buffers.Binary;
using System.Globalization;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;
using Ironwake.Engine.Timing;
using Ironwake.Game.Player;
using Ironwake.Game.Tests.Core;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Player;

public sealed class ScreenShotterTests : IDisposable
{
    /// <summary>
    /// The hour is past noon and the day is above twelve, so 12- and 24-hour clocks and the order
    /// of day and month give visibly different names.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 12, 24, 22, 14, 5);

    /// <summary>
    /// xUnit builds a new instance for every test case, so each case gets a folder of its own and
    /// parallel runs cannot meet.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironwake-shots-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Cleanup is best effort. In-memory tests may never create the folder, and the
    /// DirectoryNotFoundException that follows is an IOException, so it is swallowed here instead
    /// of failing the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A window that "draws" a known picture of the given size and can be captured.</summary>
    private sealed class PictureBackend(int width, int height, bool hasWindow = true) : IBackend
    {
        /// <summary>
        /// Runs at each input poll until replaced, so a key state set through it is repeated every
        /// frame.
        /// </summary>
        public Action<GameHost>? InputFeed;
        public string Name => "picture";
        public bool HasWindow => hasWindow;
        public bool CloseRequested => false;
        public void Attach(GameHost host) { host.Screen.Width = width; host.Screen.Height = height; }
        public float NextFrameDelta() => 1f / 60f;
        public void PollInput(GameHost host) => InputFeed?.Invoke(host);
        public void Draw(GameHost host) { }
        public void EndFrame(GameHost host) { }
        public void Dispose() { }

        /// <summary>
        /// Returns four bytes per pixel, width * height * 4 in all, with the same size that Attach
        /// gave the screen. The first byte of each pixel is 200 and the fourth 255; the rest stay
        /// 0.
        /// </summary>
        public byte[] CaptureFrame(out int w, out int h)
        {
            w = width;
            h = height;
            var pixels = new byte[w * h * 4];
            for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 200; pixels[i + 3] = 255; }
            return pixels;
        }
    }

    private sealed class Shots : IDisposable
    {
        public required GameHost Host;
        public required PictureBackend Backend;
        public required ScreenShotter Shotter;
        public required UiRecorder Ui;
        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Holds the key for one frame and releases it in the next. The release matters: without it
        /// a second call would look like the same key still held, not a new press.
        /// </summary>
        public void PressF12()
        {
            Backend.InputFeed = h => h.Input.SetKey(Key.F12, true);
            Host.Step();
            Backend.InputFeed = h => h.Input.SetKey(Key.F12, false);
            Host.Step();
        }
    }

    /// <summary>A scene with the screenshot control, its files in a real folder (or in memory) and its wall clock on Christmas Eve.</summary>
    private Shots Start(int width = 320, int height = 180, bool onDisk = true, bool hasWindow = true, string? trigger = ScreenShotter.ScreenshotAction)
    {
        var backend = new PictureBackend(width, height, hasWindow);
        // The clock stands at Evening, which fixes the file name. With RethrowBehaviourErrors on,
        // an exception escaping the screenshot control fails the test instead of ending up only in
        // the log.
        var host = new GameHost(backend, new HostOptions
        {
            Seed = 1,
            Clock = new ManualWallClock(Evening),
            RethrowBehaviourErrors = true,
            LogToStandardError = false,
            UseFiles = onDisk,
            DataDirectory = onDisk ? folder : null,
        });
        var scenes = new CodeSceneSource();
        host.Scenes.AddSource(scenes);
        var ui = new UiRecorder();
        var shotter = new ScreenShotter { triggerAction = trigger, Ui = ui };
        scenes.Add("Shots", () => new[] { Obj("Rig", shotter) });
        Assert.True(host.Start("Shots"));
        // One frame runs before the scene is handed over, so a test's first key press reaches a
        // control that is already running.
        host.Step();
        return new Shots { Host = host, Backend = backend, Shotter = shotter, Ui = ui };
    }

    /// <summary>
    /// Builds the name with the same FileName method the control's result is compared to, under the
    /// machine's own culture and system. It therefore checks where the file goes; the format itself
    /// is pinned by the theory with literal names.
    /// </summary>
    private static string Expected(int w, int h) =>
        "Screenshots/" + ScreenShotter.FileName(Evening, w, h, CultureInfo.CurrentCulture, OperatingSystem.IsWindows());

    /// <summary>
    /// Reads the size from the PNG header: 8 signature bytes, 4 of chunk length and 4 of chunk type
    /// put the width at byte 16 and the height at byte 20, both big-endian.
    /// </summary>
    private static (int Width, int Height) PngSize(byte[] png) =>
        ((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));

    [Theory]
    [InlineData("en-US", false, "_12-24-2026 10:14:05 PM_1280X720.png")]
    [InlineData("de-DE", false, "_24.12.2026 22:14:05_1280X720.png")]
    [InlineData("", false, "_12-24-2026 22:14:05_1280X720.png")]     // the invariant culture
    [InlineData("en-US", true, "_12-24-2026 10-14-05 PM_1280X720.png")] // Windows refuses ":"
    public void TheNameIsTheDateTimeAndSizeWithSlashesMadeDashes(string culture, bool windows, string expected)
    {
        // The Windows rule is passed in as a flag, so both forms are tested on whichever system
        // runs the tests.
        var name = ScreenShotter.FileName(Evening, 1280, 720, CultureInfo.GetCultureInfo(culture), windows);
        // Some cultures write the gap before AM/PM as a narrow no-break space: compare it as a space.
        Assert.Equal(expected, name.Replace('\u202F', ' '));
    }

    [Theory]
    [InlineData(320, 180)]
    [InlineData(1920, 1080)]
    public void F12WritesThePictureOfTheScreenUnderItsNameAndSaysSo(int width, int height)
    {
        using var s = Start(width, height);
        s.PressF12();
        var name = Expected(width, height);
        var files = s.Host.DataDirectory;
        Assert.True(files.Exists(name), $"no {name}; the folder holds {string.Join(", ", files.ListFiles("Screenshots"))}");
        var png = files.ReadAllBytes(name);
        Assert.Equal((width, height), PngSize(png));
        // The message names the file without its folder, and one press gives exactly one message.
        Assert.Equal(ScreenShotter.SavedPrefix + name["Screenshots/".Length..], Assert.Single(s.Ui.Messages));
    }

    [Fact]
    public void AMissingScreenshotsFolderIsMadeForTheFirstPicture()
    {
        using var s = Start();
        var shots = Path.Combine(folder, "Screenshots");
        // Directory.Delete throws when the folder is absent, so this line also relies on the start
        // having made it.
        Directory.Delete(shots, recursive: true);
        s.PressF12();
        Assert.True(File.Exists(Path.Combine(folder, Expected(320, 180))));
    }

    [Fact]
    public void APictureThatCannotBeWrittenIsLoggedAndShownAndTheGameGoesOn()
    {
        using var s = Start();
        // A file where the folder should be: nothing can be written under it.
        var shots = Path.Combine(folder, "Screenshots");
        Directory.Delete(shots, recursive: true);
        File.WriteAllText(shots, "not a folder");
        s.PressF12();
        var message = Assert.Single(s.Ui.Messages);
        Assert.StartsWith(ScreenShotter.FailedPrefix, message);
        Assert.Contains(s.Host.Log.RecentLines, l => l.Contains("Could not save the screenshot", StringComparison.Ordinal));
        // Ten more frames would surface an error left over from the failed write.
        s.Host.Step(10);
        Assert.Equal("not a folder", File.ReadAllText(shots));
    }

    [Fact]
    public void TwoPressesInOneSecondGiveOneFileTheSecondReplacingTheFirst()
    {
        using var s = Start(onDisk: false);
        s.PressF12();
        s.PressF12();
        // The name goes down to seconds only, so both presses share one name: one file remains,
        // yet each press is announced.
        Assert.Single(s.Host.DataDirectory.ListFiles("Screenshots"));
        Assert.Equal(2, s.Ui.Messages.Count());
    }

    [Theory]
    [InlineData(true, null)]   // no control: never
    [InlineData(false, "Screenshot")] // no window: nothing drawn, nothing written, and the player is told
    public void WithoutAControlOrAWindowNoFileIsWritten(bool hasWindow, string? trigger)
    {
        using var s = Start(onDisk: false, hasWindow: hasWindow, trigger: trigger);
        s.PressF12();
        Assert.Empty(s.Host.DataDirectory.ListFiles("Screenshots"));
        Assert.Equal(trigger == null ? 0 : 1, s.Ui.Messages.Count());
    }
}
