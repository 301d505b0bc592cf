/*
 * Presses the save and upgrade buttons, or calls the UI methods behind them, on a UiRig and checks
 * what the game manager leaves behind: the save file, the log, the scrap count and the words on
 * the HUD. Tests that touch the disk give the rig a temporary directory of their own and delete it
 * in a finally block. The rig is declared inside the try, so it is disposed before its directory
 * goes. File manager and data directory are chosen per test, which decides whether a save can
 * succeed.
 */
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Tests.Ui;

/// <summary>The rig's buttons through the real game manager: saving, and the upgrade panel's scrap.</summary>
public class GameManagerMeetsUiTests
{
    /// <summary>
    /// Reads the label's text and not its alpha, so it returns the last message even after the
    /// strip has faded out.
    /// </summary>
    private static string HudMessage(UiRig rig) => rig.Find("HUD/Message Strip/Message").GetComponent<UiText>()!.Text;

    [Fact]
    public void SavingFromTheMenuWritesTheFileAndOnlyThenSaysSo()
    {
        var dir = Directory.CreateTempSubdirectory("ironwake-ui-").FullName;
        try
        {
            using var rig = UiRig.Start(dataDirectory: dir, withFileManager: true);
            rig.Game.Log.Add("Found the key");
            rig.Ui.ShowPanelMainMenu();
            rig.Host.Step();
            Assert.True(rig.UiSystem.Click(rig.Find("Menu/Window/Save")));

            Assert.Equal("HUD", rig.OnlyActivePanel());
            Assert.Equal(GameManager.SavedProgressMessage, HudMessage(rig));
            Assert.Contains(GameManager.SavedProgressMessage, rig.Game.Log);
            Assert.True(File.Exists(FileManager.Instance!.SaveFilePath));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The blocked path must match the temporary name the save code writes to, process id included.
    /// If that naming changes, the save succeeds and the first assertion fails.
    /// </summary>
    [Fact]
    public void ASaveTheDiskRefusesIsOneLineInTheLogNotAStackTrace()
    {
        var dir = Directory.CreateTempSubdirectory("ironwake-ui-").FullName;
        try
        {
            using var rig = UiRig.Start(dataDirectory: dir, withFileManager: true);
            // A folder where the new save is written first: the write fails as a full disk would.
            Directory.CreateDirectory(Path.Combine(dir, $"save.txt.{Environment.ProcessId}.tmp"));
            rig.Ui.SaveGameClicked();

            Assert.StartsWith("Could not save", HudMessage(rig));
            // Assert.Single demands exactly one matching entry and hands it back. A line break or
            // " at Ironwake." in it would mean that a stack trace was logged with the message.
            var error = Assert.Single(rig.Host.Log.Recent, e => e.Text.StartsWith("Saving the game failed"));
            Assert.DoesNotContain("\n", error.Text);
            Assert.DoesNotContain(" at Ironwake.", error.Text);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void SettingsThatHadToBeResetAreShownToThePlayerOnce()
    {
        var dir = Directory.CreateTempSubdirectory("ironwake-ui-").FullName;
        try
        {
            // The JSON stops before its closing braces, so it cannot be parsed.
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ints\": {\"QualityLevel\": 2");
            // This rig has its own block so that it is shut down before the second one starts on
            // the same directory.
            using (var rig = UiRig.Start(dataDirectory: dir))
            {
                rig.Host.Step();
                Assert.StartsWith("Your settings could not be read and were reset; the old file is kept as settings.json.damaged-", HudMessage(rig));
                // Null here means the step above has already taken the notice to show it.
                Assert.Null(rig.Host.Settings.TakeDamagedNotice());
            }
            using var next = UiRig.Start(dataDirectory: dir);
            next.Host.Step();
            Assert.DoesNotContain("could not be read", HudMessage(next));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsNeverReportedAsSaved()
    {
        using var rig = UiRig.Start(withFileManager: false);
        rig.Ui.ShowPanelMainMenu();
        rig.Ui.SaveGameClicked();
        Assert.Equal("HUD", rig.OnlyActivePanel());
        Assert.StartsWith("Could not save", HudMessage(rig));
        Assert.DoesNotContain(GameManager.SavedProgressMessage, rig.Game.Log);
    }

    /// <summary>
    /// With 2 scrap a click spends one and the panel stays open. With 0 the Reward panel opens and
    /// Max(0, 0 - 1) keeps the expected count at 0. The label is read by path, so it can be checked
    /// even when its panel is no longer the active one.
    /// </summary>
    [Theory]
    [InlineData("Speed", 2, "Upgrade", "Scrap: 1")]
    [InlineData("Gun", 1, "Upgrade", "Scrap: 0")]
    [InlineData("Speed", 0, "Reward", "Scrap: 0")]
    [InlineData("Gun", 0, "Reward", "Scrap: 0")]
    public void UpgradeButtonsSpendScrapOrOfferTheReward(string button, int scrap, string panelAfter, string label)
    {
        using var rig = UiRig.Start();
        rig.Game.Scrap = scrap;
        rig.Ui.ShowPanelUpgrade();
        rig.Host.Step();
        Assert.True(rig.UiSystem.Click(rig.Find("Upgrade/Window/" + button)));
        Assert.Equal(panelAfter, rig.OnlyActivePanel());
        Assert.Equal(Math.Max(0, scrap - 1), rig.Game.Scrap);
        Assert.Equal(label, rig.Find("Upgrade/Window/Scrap").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void ALogEntryFromTheGameManagerShowsOnTheHudAndTopsTheLog()
    {
        using var rig = UiRig.Start();
        rig.Game.AddToLog("The gate is chained shut");
        rig.Game.AddToLog("The points lever will not move");
        Assert.Equal("The points lever will not move", HudMessage(rig));
        rig.Tap(Engine.Input.Key.L);
        // The log panel lists the newest entry first, so index 0 is the second of the two added.
        var first = rig.LiveChildren("Log/Window/Entries")[0].GetComponent<UiText>()!.Text;
        Assert.Equal("The points lever will not move", first);
    }
}
