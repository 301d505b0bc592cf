/*
 * Checks that settings keep their values between runs, survive damaged files and are written at
 * the right moments. Most tests run one host, dispose it so that pending changes are saved, and
 * start a second on the same folder to read them back. The timing and failure tests build a
 * SettingsStore directly and drive it with Tick, passing the time themselves. Saving happens on a
 * worker thread whose result is collected by Tick, so those tests go through the two wait helpers
 * at the end before checking the outcome.
 */
using System.Text;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Tests.Storage;

public class SettingsStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string SettingsPath => temp[SettingsStore.FileName];

    /// <summary>
    /// Keeps expected errors out of the test output; they can still be read from Recent.
    /// </summary>
    private static PlatformLog QuietLog() => new() { EchoToStandardError = false };

    [Fact]
    public void ValuesSurviveARestartAndAbsentKeysReadZero()
    {
        using (var first = TempFolder.FileHost(temp.Path))
        {
            Assert.Equal(0, first.Settings.GetInt("CustomQuality"));
            Assert.Equal(0f, first.Settings.GetFloat("MasterVolume"));
            first.Settings.SetInt("CustomQuality", 1);
            first.Settings.SetInt("QualityLevel", -7);
            first.Settings.SetFloat("MasterVolume", 0.25f);
            // One third has no short decimal form, so the exact comparison after the restart fails
            // if the file rounds it.
            first.Settings.SetFloat("Sensitivity Modifier", 1f / 3f);
            Assert.Equal(1, first.Settings.GetInt("CustomQuality")); // reads see writes at once
            first.Step(3);
        }
        using var second = TempFolder.FileHost(temp.Path);
        Assert.Equal(1, second.Settings.GetInt("CustomQuality"));
        Assert.Equal(-7, second.Settings.GetInt("QualityLevel"));
        Assert.Equal(0.25f, second.Settings.GetFloat("MasterVolume"));
        Assert.Equal(1f / 3f, second.Settings.GetFloat("Sensitivity Modifier"));
        Assert.Equal(0, second.Settings.GetInt("NewGame"));
        Assert.Equal(0, second.Settings.GetInt("customquality")); // keys are exact
    }

    /// <summary>
    /// Covers the ends of the float range as well as NaN and the infinities, for which JSON has no
    /// number literal. They must still be read back without a warning.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsComeBackBitForBit(float value)
    {
        using (var first = TempFolder.FileHost(temp.Path)) first.Settings.SetFloat("F", value);
        using var second = TempFolder.FileHost(temp.Path);
        // Bits are compared because -0f equals 0f as a number, so a lost sign would pass an
        // ordinary comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(second.Settings.GetFloat("F")));
        Assert.DoesNotContain(second.Log.Recent, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// A key holds one type at a time. Writing it as the other type drops the first value, so
    /// reading it with the old type gives zero, as for an absent key. Both directions are tried,
    /// and again after a restart, since ints and floats have separate sections in the file.
    /// </summary>
    [Fact]
    public void AKeyWrittenWithTheOtherTypeTakesTheLaterTypeInThisRunAndTheNext()
    {
        using (var first = TempFolder.FileHost(temp.Path))
        {
            var s = first.Settings;
            s.SetInt("Both", 5);
            s.SetFloat("Both", 2.5f);
            Assert.Equal(0, s.GetInt("Both"));
            Assert.Equal(2.5f, s.GetFloat("Both"));
            s.SetFloat("Back", 1.5f);
            s.SetInt("Back", 4);
            Assert.Equal(0f, s.GetFloat("Back"));
        }
        using var second = TempFolder.FileHost(temp.Path);
        Assert.Equal(0, second.Settings.GetInt("Both"));
        Assert.Equal(2.5f, second.Settings.GetFloat("Both"));
        Assert.Equal(4, second.Settings.GetInt("Back"));
        Assert.Equal(0f, second.Settings.GetFloat("Back"));
    }

    /// <summary>
    /// Pairs file content with the reason expected in the warning. Some rows are valid JSON with
    /// values that don't fit: 3000000000 is above the largest int, 2147483647, and 1e99 is above
    /// the largest float, about 3.4e38. Inside this class the name means this property, not the
    /// static class DamagedFiles.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "", "empty" },
        { "{\"ints\": {\"NewGame\": 1", "not valid JSON" },
        { "\u0000\u0001garbage", "not valid JSON" },
        { "[1, 2]", "does not hold a JSON object" },
        { "{\"ints\": [1]}", "\"ints\" is not an object" },
        { "{\"ints\": {\"QualityLevel\": 1.5}}", "\"QualityLevel\" in \"ints\" is not a 32-bit integer" },
        { "{\"ints\": {\"QualityLevel\": 3000000000}}", "\"QualityLevel\" in \"ints\" is not a 32-bit integer" },
        { "{\"floats\": {\"MasterVolume\": true}}", "\"MasterVolume\" in \"floats\" is not a 32-bit float" },
        { "{\"floats\": {\"MasterVolume\": 1e99}}", "\"MasterVolume\" in \"floats\" is not a 32-bit float" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideReportedAndNeverOverwritten(string content, string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsPath, bytes);
        // The suffix comes from the host's clock, which FileHost fixes, so the full name is known
        // in advance.
        var aside = temp["settings.json.damaged-20260101-220000"];

        using (var host = TempFolder.FileHost(temp.Path))
        {
            // Exactly one warning, holding both the reason and the new path.
            var warning = Assert.Single(host.Log.Recent, e => e.Level == LogLevel.Warning);
            Assert.Contains("damaged", warning.Text);
            Assert.Contains(reason, warning.Text);
            Assert.Contains(aside, warning.Text);
            Assert.Equal(0, host.Settings.GetInt("QualityLevel"));
            Assert.Equal(0f, host.Settings.GetFloat("MasterVolume"));
            // This change is saved when the host is disposed. It must go to a new settings file
            // and leave the one set aside as it was, which the byte comparison below checks.
            host.Settings.SetInt("QualityLevel", 2);
        }

        Assert.Equal(bytes, File.ReadAllBytes(aside));
        using var next = TempFolder.FileHost(temp.Path);
        Assert.Equal(2, next.Settings.GetInt("QualityLevel"));
        // The second run finds a good file, so the damage isn't reported again.
        Assert.DoesNotContain(next.Log.Recent, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondDoesNotReplaceTheFirst()
    {
        // Both hosts read the same fixed time, so both files would get the same name. The second
        // gets -2 added and the first stays untouched.
        File.WriteAllText(SettingsPath, "first {");
        TempFolder.FileHost(temp.Path).Dispose();
        File.WriteAllText(SettingsPath, "second {");
        TempFolder.FileHost(temp.Path).Dispose();
        Assert.Equal("first {", File.ReadAllText(temp["settings.json.damaged-20260101-220000"]));
        Assert.Equal("second {", File.ReadAllText(temp["settings.json.damaged-20260101-220000-2"]));
    }

    [Fact]
    public void AHandEditedFileWithCommentsAndUnknownSectionsIsRead()
    {
        // Strict JSON would refuse the comment and the comma after the CustomQuality entry. The
        // unknown section must be skipped without a warning.
        File.WriteAllText(SettingsPath, """
            {
              // the player's choice
              "ints": { "CustomQuality": 1, },
              "floats": { "MasterVolume": 0.75 },
              "later": { "anything": [1, 2, 3] }
            }
            """);
        using var host = TempFolder.FileHost(temp.Path);
        Assert.Equal(1, host.Settings.GetInt("CustomQuality"));
        Assert.Equal(0.75f, host.Settings.GetFloat("MasterVolume"));
        Assert.DoesNotContain(host.Log.Recent, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void WritesLeaveNoTemporaryFilesAndStaleOnesAreCleared()
    {
        // Looks like the temporary file of a process that stopped halfway through a write;
        // starting the host must remove it.
        var stale = temp[$"{SettingsStore.FileName}.999999.tmp"];
        File.WriteAllText(stale, "half a write");
        using (var host = TempFolder.FileHost(temp.Path))
        {
            for (int i = 0; i < 20; i++)
            {
                host.Settings.SetInt("Counter", i);
                host.Settings.Flush();
            }
            host.Settings.SetFloat("MasterVolume", 0.5f);
        }
        // Listed before the next host starts, since that start would add the previous run's log.
        // The names are sorted because GetFiles promises no order.
        Assert.Equal(new[] { "ironwake.log", SettingsStore.FileName },
            Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var again = TempFolder.FileHost(temp.Path);
        // The loop's last value is 19, so an older write must not end up on top of a newer one.
        Assert.Equal(19, again.Settings.GetInt("Counter"));
    }

    /// <summary>
    /// The times are passed to Tick, so no real waiting is needed to reach the delay. At 10.4, 0.4
    /// seconds after the first change, nothing is written yet; by 10.6 the save is due, although
    /// the value changed again in between.
    /// </summary>
    [Fact]
    public void ChangesReachTheFileWithinASecondButNotOnEveryWrite()
    {
        var log = QuietLog();
        var store = new SettingsStore(DataDirectory.Open(temp.Path), log, new ManualWallClock());
        store.Tick(10.0);
        store.SetFloat("MasterVolume", 0.1f);
        store.Tick(10.2);
        store.SetFloat("MasterVolume", 0.2f); // a slider being dragged
        store.Tick(10.4);
        Assert.False(File.Exists(SettingsPath));
        Assert.True(store.HasUnsavedChanges);

        store.Tick(10.6);
        // Time stays at 10.6 while waiting, so the save must already be due at that tick.
        WaitUntilSaved(store, 10.6);
        Assert.Contains("0.2", File.ReadAllText(SettingsPath));

        // Setting the value already stored doesn't mark the store as changed, so it causes no
        // write.
        store.SetFloat("MasterVolume", 0.2f); // no change: nothing to write
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void AFailedWriteIsReportedOnceKeptInMemoryAndRetried()
    {
        // A folder where the file should be makes every rename onto it fail.
        Directory.CreateDirectory(SettingsPath);
        // The file inside keeps the folder from being empty, so it can't simply be replaced or
        // removed.
        File.WriteAllText(Path.Combine(SettingsPath, "blocker"), "x");
        var log = QuietLog();
        var store = new SettingsStore(DataDirectory.Open(temp.Path), log, new ManualWallClock());

        store.SetInt("QualityLevel", 3);
        store.Flush();
        store.SetInt("QualityLevel", 4);
        store.Flush();
        // Retries come every few seconds and fail again, silently.
        for (double t = 0; t < 3 * SettingsStore.RetryDelaySeconds; t += 0.1) store.Tick(t);
        // The last retry may still be running after the loop. It has to end before the log and the
        // leftover files are checked. WaitUntilSaved can't be used here, because the changes stay
        // unsaved while the folder is in the way.
        WaitForWriter(store, 3 * SettingsStore.RetryDelaySeconds);
        Assert.Single(log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("Cannot save the settings"));
        // A failed write must not undo the change: reads give the latest value and it stays marked
        // as unsaved, which is what keeps the retries coming.
        Assert.Equal(4, store.GetInt("QualityLevel"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));

        Directory.Delete(SettingsPath, recursive: true);
        // The later time makes the next retry due, now that the folder is gone. Its success is
        // logged once at Info level.
        store.Tick(100);
        WaitUntilSaved(store, 100);
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Info && e.Text.Contains("again"));
        // A new store has nothing in memory, so the 4 must come from the file.
        var reread = new SettingsStore(DataDirectory.Open(temp.Path), log, new ManualWallClock());
        Assert.Equal(4, reread.GetInt("QualityLevel"));
    }

    [Fact]
    public void LoadingASceneFlushesPendingChanges()
    {
        var scenes = new CodeSceneSource().Add("A", () => Array.Empty<SceneObject>()).Add("B", () => Array.Empty<SceneObject>());
        using var host = TempFolder.FileHost(temp.Path, scenes, "A");
        host.Settings.SetInt("SpawnPoint", 2);
        // The file may not exist yet, so it is tested first; ReadAllText would throw on a missing
        // one.
        Assert.False(File.Exists(SettingsPath) && File.ReadAllText(SettingsPath).Contains("SpawnPoint"));
        Assert.True(host.Scenes.Load("B"));
        host.Step(1);
        Assert.Equal("B", host.Scenes.ActiveName);
        // Read while the host is still running, so the value got there through the scene load and
        // not through the save at disposal.
        Assert.Contains("\"SpawnPoint\": 2", File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void AHostWithFilesOffTouchesNoDisk()
    {
        var dataDir = temp["never-created"];
        // Built by hand because FileHost turns files on. The folder is checked after disposal, so
        // a write at shutdown would be noticed too.
        var host = new Ironwake.Engine.Hosting.GameHost(new Ironwake.Engine.Hosting.HeadlessBackend(), new Ironwake.Engine.Hosting.HostOptions
        {
            UseFiles = false, DataDirectory = dataDir, LogToStandardError = false, Clock = new ManualWallClock(),
        });
        host.Settings.SetInt("NewGame", 1);
        host.Dispose();
        Assert.False(Directory.Exists(dataDir));
        Assert.True(host.DataDirectory.InMemory);
        Assert.False(host.Settings.IsPersistent);
    }

    // The worker thread finishes on its own time; Tick collects its result. The minute and a half
    // only bounds a writer that never finishes: a busy machine can keep a thread waiting for long.
    private static void WaitUntilSaved(SettingsStore store, double now)
    {
        // Uses real time, since the worker thread doesn't follow the test's clock. The time given
        // to Tick stays the same throughout.
        var until = DateTime.UtcNow.AddSeconds(90);
        while (store.HasUnsavedChanges && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            store.Tick(now);
        }
        // Fails the test if the limit ran out, so callers can read the file straight away.
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>
    /// Waits for a running write to end, whether it succeeded or not. It asserts nothing itself, so
    /// the caller checks the outcome.
    /// </summary>
    private static void WaitForWriter(SettingsStore store, double now)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (store.IsWriting && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            store.Tick(now);
        }
        // Ticks once more, so Tick runs at least once even when no write was in progress on entry.
        store.Tick(now);
    }
}
