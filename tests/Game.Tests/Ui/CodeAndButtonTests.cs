/*
 * Drives the in-game panels through a UiRig and checks what their controls do. Each test starts
 * its own rig, opens a panel through rig.Ui, then clicks a control found by its scene path, feeds
 * input, or calls the handler directly. Results are read back where the action leaves them: in the
 * CountingInteractable standing in for a quest, the host's settings, the level changer, the ad
 * counter or the log. A panel has to be shown before its controls are clicked, and the code panel
 * also needs the quest that will receive the code.
 */
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Tests.Ui;

public class CodeAndButtonTests
{
    private static UiTextInput Field(UiRig rig) => rig.Find("Code/Window/Field").GetComponent<UiTextInput>()!;

    /// <summary>
    /// The padded rows guard against trimming and collapsing: "  two  spaces " must come back with
    /// two spaces in front, two inside and one behind. The empty row shows that a blank field gives
    /// an empty code, not null.
    /// </summary>
    [Theory]
    [InlineData("714", "714")]
    [InlineData("Rusty GATE", "rusty gate")]
    [InlineData(" Hale 1907 ", " hale 1907 ")]
    [InlineData("  two  spaces ", "  two  spaces ")]
    [InlineData("", "")]
    public void GetCodeLowerCasesAndKeepsEverySpace(string typed, string code)
    {
        using var rig = UiRig.Start();
        rig.Ui.ShowPanelCode(new CountingInteractable());
        Field(rig).Text = typed;
        Assert.Equal(code, rig.Ui.GetCode());
    }

    [Fact]
    public void TheTypedCodeSurvivesClosingAndReopeningThePanel()
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Ui.ShowPanelCode(quest);
        Field(rig).Text = "Signal";
        rig.Ui.Back();
        rig.Host.Step();
        // Opening the panel must not clear the field. "Signal" comes back as "signal" because
        // GetCode lower-cases on reading.
        rig.Ui.ShowPanelCode(quest);
        Assert.Equal("signal", rig.Ui.GetCode());
    }

    /// <summary>
    /// Each row holds an action on a rig, not a rig, because the data is built before the test
    /// starts one. The name serves only as the failure message.
    /// </summary>
    public static TheoryData<string, Action<UiRig>> PanelChanges => new()
    {
        { "HUD", r => r.Ui.ShowPanelGameHUD() },
        { "message", r => r.Ui.ShowMessage("You need a key") },
        { "inventory", r => r.Ui.ShowPanelInventory() },
        { "menu", r => r.Ui.ShowPanelMainMenu() },
        { "death", r => r.Ui.ShowPanelDeathMenu() },
        { "upgrade", r => r.Ui.ShowPanelUpgrade() },
        { "lore", r => r.Ui.ShowPanelLore("Signalman") },
    };

    [Theory, MemberData(nameof(PanelChanges))]
    public void EveryPanelChangeForgetsTheQuestWaitingForItsCode(string name, Action<UiRig> change)
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Ui.ShowPanelCode(quest);
        Assert.Same(quest, rig.Ui.CurrentInteractable);
        change(rig);
        Assert.True(rig.Ui.CurrentInteractable == null, name);
        // With the quest forgotten, TryCode must do nothing rather than throw, and the zero count
        // shows that the old quest was not reached.
        rig.Ui.TryCode();
        Assert.Equal(0, quest.Uses);
    }

    [Fact]
    public void TryCodeUsesTheQuestWithTheCodeAsTyped()
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Ui.ShowPanelCode(quest);
        Field(rig).Text = "Seven ONE four";
        // Clicking the button, rather than calling TryCode, also covers its wiring. The count of
        // one rules out a click that fires twice, and the quest sees the lower-cased text.
        Assert.True(rig.UiSystem.Click(rig.Find("Code/Window/Try")));
        Assert.Equal(1, quest.Uses);
        Assert.Equal("seven one four", quest.CodeSeen);
    }

    /// <summary>
    /// Each word names a button to click, in order. "3 9 1 Erase 0" goes 3, 39, 391, 39, 390, so
    /// Erase takes off one character, not the whole code. "Erase 7" presses Erase on an empty
    /// field, which must change nothing and log no error.
    /// </summary>
    [Theory]
    [InlineData("2 5 0 8", "2508")]
    [InlineData("3 9 1 Erase 0", "390")]
    [InlineData("Erase 7", "7")]
    public void TheNumberKeysTypeTheCodeWithoutAKeyboard(string keys, string code)
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Ui.ShowPanelCode(quest);
        foreach (var key in keys.Split(' ')) Assert.True(rig.UiSystem.Click(rig.Find(key == "Erase" ? "Code/Window/Erase" : $"Code/Window/Keys/{key}")));
        Assert.True(rig.UiSystem.Click(rig.Find("Code/Window/Try")));
        Assert.Equal(code, quest.CodeSeen);
        Assert.Empty(rig.Errors);
    }

    // Two keys clicked, the third typed and Enter pressed, as a player with a mouse in one hand
    // does: the typed digit goes on the end and Enter tries the code, not the key clicked last.
    [Fact]
    public void AfterAClickedKeyTheKeyboardTypesOnAndEnterTriesTheCode()
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Ui.ShowPanelCode(quest);
        rig.Host.Step();
        Assert.True(rig.UiSystem.Click(rig.Find("Code/Window/Keys/7")));
        Assert.True(rig.UiSystem.Click(rig.Find("Code/Window/Keys/1")));
        rig.StepWith(i => i.AddText("4"));
        rig.Tap(Engine.Input.Key.Enter);
        // Had Enter pressed the key clicked last, a second 1 would have been typed and the quest
        // left unused.
        Assert.Equal(1, quest.Uses);
        Assert.Equal("714", quest.CodeSeen);
    }

    [Fact]
    public void APadPlayerStepsDownFromTheFieldOntoTheKeysAndPressesOne()
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Ui.ShowPanelCode(quest);
        rig.Host.Step();
        // The first push picks the panel's first control, the field; the next steps down.
        rig.Tap(Engine.Input.PadButton.DpadDown);
        Assert.Same(rig.Find("Code/Window/Field"), rig.UiSystem.Selection.Selected);
        rig.Tap(Engine.Input.PadButton.DpadDown);
        var selected = rig.UiSystem.Selection.Selected;
        Assert.NotNull(selected);
        // The parent is compared because it does not matter which key the step lands on, only that
        // it is one of the number keys.
        Assert.True(rig.Find("Code/Window/Keys") == selected!.Parent, $"the selection is on {selected.Path}");
        rig.Tap(Engine.Input.PadButton.A);
        // A length of one shows that a single press types once. The digit is left open, as the
        // selected key is.
        Assert.Equal(1, Field(rig).Text.Length);
        Assert.True(char.IsAsciiDigit(Field(rig).Text[0]));
    }

    [Fact]
    public void RetryStartsTheZoneAgainAsNoNewGame()
    {
        using var rig = UiRig.Start();
        // Set to 1 first, so that the 0 read below can only come from the retry.
        rig.Host.Settings.SetInt(SettingsKeys.NewGame, 1);
        rig.Ui.ShowPanelDeathMenu();
        Assert.True(rig.UiSystem.Click(rig.Find("Death/Try Again")));
        Assert.Equal(0, rig.Host.Settings.GetInt(SettingsKeys.NewGame));
        // No frame is stepped after the click, so this checks the requested scene and the started
        // transition, not the load itself.
        Assert.True(rig.Changer.Transitioning);
        Assert.Equal(UiRig.SceneName, rig.Changer.levelToLoad);
    }

    [Theory]
    [InlineData("Menu/Window/Quit", "menu")]
    [InlineData("Death/Quit", "death")]
    public void QuitFadesToTheMainMenu(string button, string panel)
    {
        using var rig = UiRig.Start();
        if (panel == "menu") rig.Ui.ShowPanelMainMenu(); else rig.Ui.ShowPanelDeathMenu();
        Assert.True(rig.UiSystem.Click(rig.Find(button)));
        Assert.True(rig.Changer.Transitioning);
        Assert.Equal(LevelChanger.MenuScene, rig.Changer.levelToLoad);
    }

    [Fact]
    public void RewardAsksForTheVideoWithTheScrapReward()
    {
        using var rig = UiRig.Start();
        rig.Ui.ShowPanelReward();
        Assert.True(rig.UiSystem.Click(rig.Find("Reward/Window/Watch")));
        Assert.Equal(SettingsKeys.RewardFiveScrap, rig.Host.Settings.GetInt(SettingsKeys.RewardType));
        // The literal name and number pin the stored form: renaming the key or renumbering the
        // reward breaks this line even if the constants still agree with each other.
        Assert.Equal(3, rig.Host.Settings.GetInt("RewardType"));
        Assert.Equal(1, rig.Ads.RewardAdRequests);
    }

    [Fact]
    public void RewardWithoutAnAdManagerIsReportedNotACrash()
    {
        using var rig = UiRig.Start(withAdManager: false);
        rig.Ui.ShowPanelReward();
        rig.Ui.RewardScrapClicked();
        // The reward type is stored even when no ad can be asked for.
        Assert.Equal(3, rig.Host.Settings.GetInt(SettingsKeys.RewardType));
        Assert.Contains(rig.Host.Log.RecentLines, l => l.Contains("Ad Manager"));
    }

    [Fact]
    public void WithoutALevelChangerRetryAndQuitAreReported()
    {
        using var rig = UiRig.Start();
        rig.Host.Scene.Destroy(rig.Host.Scene.FindByPath("Rig/Level Changer")!);
        rig.Host.Step();
        rig.Ui.ReTry();
        rig.Ui.Quit();
        // Exactly two lines: one from ReTry and one from Quit, so neither may stay silent or
        // report twice.
        Assert.Equal(2, rig.Host.Log.RecentLines.Count(l => l.Contains("Level Changer")));
    }

    public static TheoryData<string, string, string> Buttons => new()
    {
        // panel shown, button, panel after the click
        { "Menu", "Menu/Window/Resume", "HUD" },
        { "Menu", "Menu/Window/Inventory", "Inventory" },
        { "Menu", "Menu/Window/Log", "Log" },
        { "Menu", "Menu/Window/Upgrades", "Upgrade" },
        { "Menu", "Menu/Window/Save", "HUD" },
        { "Inventory", "Inventory/Window/Close", "HUD" },
        { "Log", "Log/Window/Close", "HUD" },
        { "Lore", "Lore/Close", "HUD" },
        { "Code", "Code/Window/Cancel", "HUD" },
        { "Upgrade", "Upgrade/Window/Close", "HUD" },
        { "Reward", "Reward/Window/Close", "HUD" },
    };

    [Theory, MemberData(nameof(Buttons))]
    public void RigButtonsSwitchPanels(string panel, string button, string after)
    {
        using var rig = UiRig.Start();
        // There is no default case: a new first-column name in Buttons needs a case here, or no
        // panel is opened before the click.
        switch (panel)
        {
            case "Menu": rig.Ui.ShowPanelMainMenu(); break;
            case "Inventory": rig.Ui.ShowPanelInventory(); break;
            case "Log": rig.Ui.ShowPanelLog(); break;
            case "Lore": rig.Ui.ShowPanelLore("Signalman"); break;
            case "Code": rig.Ui.ShowPanelCode(new CountingInteractable()); break;
            case "Upgrade": rig.Ui.ShowPanelUpgrade(); break;
            case "Reward": rig.Ui.ShowPanelReward(); break;
        }
        rig.Host.Step();
        Assert.True(rig.UiSystem.Click(rig.Find(button)), string.Join("\n", rig.Host.Log.RecentLines));
        Assert.Equal(after, rig.OnlyActivePanel());
        // A button could reach the right panel and still log a broken operation or a lost target,
        // which the panel check alone would miss.
        Assert.DoesNotContain(rig.Host.Log.RecentLines, l => l.Contains("no such operation") || l.Contains("is gone"));
    }
}
