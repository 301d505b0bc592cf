/*
 * Puts damaged or odd files where the engine keeps settings and controls, starts a host on that
 * folder and checks what the player is left with. The damage goes in before the read: settings are
 * read while the host starts, controls when LoadUserBindings is called. DamagedFiles makes the
 * damage and finds the file set aside. xUnit builds a new instance for each theory row, so a row
 * has its own temp folder and Dispose removes it.
 */
using System.Text;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Storage;

namespace Ironwake.Engine.Tests.Storage;

/// <summary>Settings and the player's controls meet every kind of damage: the start goes on with defaults, the damaged file is kept aside.</summary>
public class DamagedStoredFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private const string Controls = "actions:\n  Jump:\n    type: button\n    bindings: [ \"key:Space\" ]\n";

    [Theory]
    [MemberData(nameof(DamagedFiles.Names), MemberType = typeof(DamagedFiles))]
    public void DamagedSettingsAreSetAsideAndThePlayerIsToldOnce(string kind)
    {
        var path = temp[SettingsStore.FileName];
        DamagedFiles.Kinds[kind](path);

        // The whole start runs under the time limit because the settings are read during it, and a
        // pipe or an endless device would otherwise block the test run.
        using var host = DamagedFiles.WithinAMinute(() => TempFolder.FileHost(temp.Path));

        var aside = DamagedFiles.SetAside(path);
        // The log entry must carry the full path of the file set aside, while the player's notice
        // further down gives just its file name.
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("damaged") && e.Text.Contains(aside));
        Assert.Equal(0, host.Settings.GetInt("QualityLevel"));
        Assert.Equal($"Your settings could not be read and were reset; the old file is kept as {Path.GetFileName(aside)}.", host.Settings.TakeDamagedNotice());
        // Taking the notice clears it, so a second call gives null and the player isn't told
        // twice.
        Assert.Null(host.Settings.TakeDamagedNotice());
        // Saving has to work again after the reset: the damaged entry has left the path, so the
        // flush can create a normal file there.
        host.Settings.SetInt("QualityLevel", 2);
        host.Settings.Flush();
        Assert.True(File.Exists(path));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles.Names), MemberType = typeof(DamagedFiles))]
    public void DamagedControlsAreSetAsideAndTheDefaultsKept(string kind)
    {
        var path = temp[InputActions.UserFileName];
        DamagedFiles.Kinds[kind](path);
        using var host = TempFolder.FileHost(temp.Path);
        var actions = host.GetSystem<InputActions>();
        actions.LoadDefaultsFromText(Controls, "content/input.yaml");

        // False means no player bindings were applied. The defaults were loaded first, so Jump
        // still has its own binding afterwards.
        Assert.False(DamagedFiles.WithinAMinute(() => actions.LoadUserBindings()));

        DamagedFiles.SetAside(path);
        Assert.True(actions["Jump"].HasDefaultBindings);
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("damaged"));
    }

    /// <summary>
    /// Two small texts that are costly to follow. The first opens 50,000 nested lists. The second
    /// starts with a list of ten keys, and J0 to J5 each repeat the previous list ten times, so J5
    /// alone would expand to 10 × 10^6 = 10,000,000 entries.
    /// </summary>
    public static TheoryData<string> DeepControls => new()
    {
        "bindings:\n  Jump: " + new string('[', 50_000) + "\n",
        "bindings:\n  Jump: &a [\"key:J\", \"key:J\", \"key:J\", \"key:J\", \"key:J\", \"key:J\", \"key:J\", \"key:J\", \"key:J\", \"key:J\"]\n"
            + string.Concat(Enumerable.Range(0, 6).Select(i => $"  J{i}: &{(char)('b' + i)} [" + string.Join(", ", Enumerable.Repeat($"*{(char)('a' + i)}", 10)) + "]\n")),
    };

    [Theory]
    [MemberData(nameof(DeepControls))]
    public void ControlsNestedOrAliasedPastTheLimitsAreSetAsideNotFollowed(string text)
    {
        File.WriteAllText(temp[InputActions.UserFileName], text);
        using var host = TempFolder.FileHost(temp.Path);
        var actions = host.GetSystem<InputActions>();
        actions.LoadDefaultsFromText(Controls, "content/input.yaml");

        Assert.False(actions.LoadUserBindings());

        // The file set aside must hold the same text as before, so nothing the player wrote is
        // lost.
        Assert.Equal(text, File.ReadAllText(DamagedFiles.SetAside(temp[InputActions.UserFileName])));
        Assert.Contains(host.Log.Recent, e => e.Text.Contains($"{InputActions.UserFileName}:")
            && (e.Text.Contains("nest more than 256 levels") || e.Text.Contains("aliases here expand")));
    }

    [Fact]
    public void SettingsWithAByteOrderMarkAreRead()
    {
        // GetBytes doesn't emit a byte order mark, so the preamble is put in front by hand.
        File.WriteAllBytes(temp[SettingsStore.FileName], Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"ints\": {\"QualityLevel\": 2}}")).ToArray());
        using var host = TempFolder.FileHost(temp.Path);
        Assert.Equal(2, host.Settings.GetInt("QualityLevel"));
        Assert.DoesNotContain(host.Log.Recent, e => e.Level != LogLevel.Info);
        Assert.Null(host.Settings.DamagedNotice);
    }

    [Fact]
    public void ControlsThePlayerChangesAreWrittenToTheDataDirectoryAndReadByTheNextRun()
    {
        using (var host = TempFolder.FileHost(temp.Path))
        {
            var actions = host.GetSystem<InputActions>();
            actions.LoadDefaultsFromText(Controls, "content/input.yaml");
            actions.Rebind("Jump", 0, InputBinding.ForKey(Key.J));
        }
        // Read after the first host is disposed, so the test holds whether the save happens at the
        // rebind or at shutdown.
        Assert.Contains("\"Jump\": [\"key:J\"]", File.ReadAllText(temp[InputActions.UserFileName]));

        using var next = TempFolder.FileHost(temp.Path);
        var again = next.GetSystem<InputActions>();
        again.LoadDefaultsFromText(Controls, "content/input.yaml");
        Assert.True(again.LoadUserBindings());
        Assert.Equal("J", again["Jump"].DisplayText);
    }
}
