using Xunit.Abstractions;

namespace Ironwake.Desktop.Tests;

/// <summary>
/// The main menu in the real window, with the player's controls file rebinding the menus' keys:
/// real key events sent with xdotool move the selection and press only as the file binds them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuKeysWindowTests : WindowTest
{
    public MenuKeysWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output, "menu-keys") { }

    private string Send(params string[] args) => Xdotool.Send(display.Display, args);

    private static readonly string GameLoaded = $"Loaded scene \"{Ironwake.Game.Core.LevelChanger.GameScene}\"";

    // The list does not wrap: ten steps down reach Quit, the last button, whatever the start.
    [Theory]
    // The arrows are no longer the menus': G presses New Game, still selected.
    [InlineData("Down", true)]
    // K steps down as the file says: G presses Quit.
    [InlineData("k", false)]
    public void Rebound_menu_keys_steer_and_press_the_main_menu_and_the_old_ones_do_not(string step, bool startsTheGame)
    {
        if (display.Display == null) { output.WriteLine(display.SkipReason); return; }
        if (Xdotool.Path == null) { output.WriteLine("Skipped: xdotool is not installed."); return; }
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "input-bindings.yaml"),
            "version: 1\nbindings:\n  Navigate: [\"keys:I/K/J/L\"]\n  Confirm: [\"key:G\"]\n");

        using var run = GameProcess.Start(new[] { "--scene", "Main Menu", "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(run.WaitForLog("Loaded scene \"Main Menu\""), $"the menu never opened:\n{run.Log}");
        string window = Send("search", "--sync", "--all", "--pid", run.ProcessId.ToString(), "--name", "Ironwake").Split('\n')[0];
        Send("windowfocus", "--sync", window);
        // Well apart: presses that land in one slow frame of a busy machine read as one step.
        Send(new[] { "key", "--delay", "300" }.Concat(Enumerable.Repeat(step, 10)).Append("g").ToArray());

        if (startsTheGame)
        {
            Assert.True(run.WaitForLog(GameLoaded), $"G did not start the game:\n{run.Log}");
        }
        else
        {
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, $"ended with {run.ExitCode}:\n{run.Log}");
            Assert.DoesNotContain(GameLoaded, run.Log);
        }
    }
}
