/*
 * Checks that the in-game UI has one managed panel up at a time, and that the cursor, the window
 * flags and the selected control go with it. PanelTests calls the show methods directly: ShowList
 * pairs each call with its expected result, some theories run the whole list, and others pick an
 * entry by name. PanelStackTests goes through clicks and keys instead, because where a panel
 * returns to depends on how it was opened. Each test starts its own UiRig, and most run a frame
 * after an input before reading which panel is showing.
 */
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Ui;

public class PanelTests
{
    /// <summary>
    /// The state a show should leave the cursor in; Unchanged expects whatever it was beforehand.
    /// </summary>
    public enum Lock { Free, Locked, Unchanged }

    /// <summary>
    /// Show is a delegate taking the rig, so one static entry can be run against a fresh rig in
    /// each test.
    /// </summary>
    public sealed record ShowCase(string Name, Action<UiRig> Show, string Panel, Lock Cursor, bool WindowUp, bool CodeUp)
    {
        /// <summary>
        /// Names the case in test output, where a record would otherwise print its members, the
        /// delegate included.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A free cursor and WindowUp are separate expectations: the death menu frees the cursor yet
    /// doesn't count as a window. CodeUp is true for the code panel alone. Message, back and save
    /// have no panel of their own and are expected to end on the HUD.
    /// </summary>
    private static readonly ShowCase[] ShowList =
    {
        new("HUD", r => r.Ui.ShowPanelGameHUD(), "HUD", Lock.Locked, false, false),
        new("lore", r => r.Ui.ShowPanelLore("Signalman"), "Lore", Lock.Free, true, false),
        new("inventory", r => r.Ui.ShowPanelInventory(), "Inventory", Lock.Free, true, false),
        new("code", r => r.Ui.ShowPanelCode(new CountingInteractable()), "Code", Lock.Free, true, true),
        new("menu", r => r.Ui.ShowPanelMainMenu(), "Menu", Lock.Free, true, false),
        new("death", r => r.Ui.ShowPanelDeathMenu(), "Death", Lock.Free, false, false),
        new("log", r => r.Ui.ShowPanelLog(), "Log", Lock.Free, true, false),
        // Both have buttons to press: their cursor is free.
        new("upgrade", r => r.Ui.ShowPanelUpgrade(), "Upgrade", Lock.Free, true, false),
        new("reward", r => r.Ui.ShowPanelReward(), "Reward", Lock.Free, true, false),
        new("options", r => r.Ui.ShowPanelOptions(), "Options", Lock.Free, true, false),
        new("more options", r => r.Ui.ShowPanelMoreOptions(), "More Options", Lock.Free, true, false),
        new("message", r => r.Ui.ShowMessage("Hello"), "HUD", Lock.Locked, false, false),
        new("back", r => r.Ui.Back(), "HUD", Lock.Locked, false, false),
        new("save", r => r.Ui.SaveGame(), "HUD", Lock.Locked, false, false),
    };

    public static TheoryData<ShowCase> Shows => new(ShowList);

    [Theory, MemberData(nameof(Shows))]
    public void EveryShowLeavesExactlyItsOwnPanel(ShowCase c)
    {
        using var rig = UiRig.Start();
        // Worst case first: every panel on at once.
        foreach (var p in UiRig.ManagedPanels) rig.Panel(p).SetActive(true);
        c.Show(rig);
        Assert.Equal(c.Panel, rig.OnlyActivePanel());
        // Looked at again after a frame, so that a panel's own update can't bring another one back
        // unseen.
        rig.Host.Step();
        Assert.Equal(c.Panel, rig.OnlyActivePanel());
    }

    [Theory, MemberData(nameof(Shows))]
    public void EveryShowSetsTheCursorItsPanelWants(ShowCase c)
    {
        // Both starting states are tried because a show that never touched the cursor would pass
        // one of them by luck. Each gets a new rig, so the first run can't colour the second.
        foreach (bool lockedBefore in new[] { false, true })
        {
            using var rig = UiRig.Start();
            rig.Host.Screen.CursorLocked = lockedBefore;
            c.Show(rig);
            bool expected = c.Cursor switch { Lock.Locked => true, Lock.Free => false, _ => lockedBefore };
            // Written with a message, not as an equality check, so that a failure tells which
            // starting state broke.
            Assert.True(expected == rig.Host.Screen.CursorLocked, $"{c.Name} with the cursor {(lockedBefore ? "locked" : "free")} before");
        }
    }

    [Theory, MemberData(nameof(Shows))]
    public void WindowUpAndCodeUpFollowThePanel(ShowCase c)
    {
        using var rig = UiRig.Start();
        c.Show(rig);
        Assert.Equal(c.WindowUp, rig.Ui.WindowUp);
        Assert.Equal(c.CodeUp, rig.Ui.CodeUp);
    }

    [Fact]
    public void SceneStartsOnTheHudWithTheCursorLockedAndTheRigComplete()
    {
        using var rig = UiRig.Start();
        Assert.Equal("HUD", rig.OnlyActivePanel());
        Assert.True(rig.Host.Screen.CursorLocked);
        // The right-click panel lies outside the one-at-a-time rule: it is active here while the
        // HUD still counts as the only panel.
        Assert.True(rig.Panel("Right Click").ActiveSelf);
        Assert.False(rig.Ui.WindowUp);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The state is checked twice because going back to the HUD must not change it: after the death
    /// menu the panel stays away, and after the others it stays up.
    /// </summary>
    [Theory]
    [InlineData("death", false)]
    [InlineData("menu", true)]
    [InlineData("inventory", true)]
    [InlineData("upgrade", true)]
    [InlineData("HUD", true)]
    public void OnlyTheDeathMenuPutsTheRightClickPanelAway(string show, bool stillThere)
    {
        using var rig = UiRig.Start();
        // Single throws when a name is missing or appears twice, so names in ShowList have to be
        // unique.
        ShowList.Single(s => s.Name == show).Show(rig);
        Assert.Equal(stillThere, rig.Panel("Right Click").ActiveSelf);
        rig.Ui.ShowPanelGameHUD();
        Assert.Equal(stillThere, rig.Panel("Right Click").ActiveSelf);
    }

    /// <summary>
    /// A null control means that nothing may be selected, as for the code panel, which must also
    /// drop the earlier selection.
    /// </summary>
    [Theory]
    [InlineData("lore", "Lore/Close")]
    [InlineData("log", "Log/Window/Close")]
    [InlineData("inventory", "Inventory/Window/Close")]
    [InlineData("menu", "Menu/Window/Resume")]
    [InlineData("upgrade", "Upgrade/Window/Speed")]
    [InlineData("death", "Death/Try Again")]
    [InlineData("options", "Options/Rows/Volume")]
    [InlineData("more options", "More Options/Rows/Display")]
    [InlineData("code", null)]
    public void EachPanelOpensOnItsOwnFirstControl(string show, string? control)
    {
        using var rig = UiRig.Start();
        // Something else was selected before: the panel must not keep it.
        rig.UiSystem.Selection.Select(rig.Find("Reward/Window/Close"));
        ShowList.Single(s => s.Name == show).Show(rig);
        // Compared by reference: a control of the same name in another panel wouldn't do.
        Assert.Same(control == null ? null : rig.Find(control), rig.UiSystem.Selection.Selected);
    }

    [Fact]
    public void UpgradePanelShowsTheScrapCount()
    {
        using var rig = UiRig.Start();
        rig.Game.Scrap = 7;
        rig.Ui.ShowPanelUpgrade();
        Assert.Equal("Scrap: 7", rig.Find("Upgrade/Window/Scrap").GetComponent<Engine.Ui.UiText>()!.Text);
        // The second count shows that the text is written afresh at each show, and that zero
        // appears as a number, not as a blank.
        rig.Game.Scrap = 0;
        rig.Ui.ShowPanelUpgrade();
        Assert.Equal("Scrap: 0", rig.Find("Upgrade/Window/Scrap").GetComponent<Engine.Ui.UiText>()!.Text);
    }
}

/// <summary>Panels stack: closing one shows the one it was opened from, the HUD at the bottom.</summary>
public class PanelStackTests
{
    /// <summary>
    /// The two arrays run side by side, showing[i] being the panel expected after clicks[i], so
    /// they need the same length. In the path through the second options page, its Back button
    /// gives "Options" and the next one "Menu": each closes a single level.
    /// </summary>
    public static TheoryData<string, string[], string[]> Paths => new()
    {
        // what is clicked, in order (below "Game UI"), then the panel showing after each click
        { "upgrades from the pause", new[] { "Menu/Window/Upgrades", "Upgrade/Window/Close", "Menu/Window/Resume" }, new[] { "Upgrade", "Menu", "HUD" } },
        { "log from the pause", new[] { "Menu/Window/Log", "Log/Window/Close" }, new[] { "Log", "Menu" } },
        { "inventory from the pause", new[] { "Menu/Window/Inventory", "Inventory/Window/Close" }, new[] { "Inventory", "Menu" } },
        { "options from the pause", new[] { "Menu/Window/Options", "Options/Rows/Back", "Menu/Window/Resume" }, new[] { "Options", "Menu", "HUD" } },
        { "the second options page and back", new[] { "Menu/Window/Options", "Options/Rows/More", "More Options/Rows/Back", "Options/Rows/Back" }, new[] { "Options", "More Options", "Options", "Menu" } },
        { "out of scrap from the pause", new[] { "Menu/Window/Upgrades", "Upgrade/Window/Speed", "Reward/Window/Close", "Upgrade/Window/Close" }, new[] { "Upgrade", "Reward", "Upgrade", "Menu" } },
    };

    [Theory, MemberData(nameof(Paths))]
    public void ClosingAPanelReturnsToWhereItWasOpenedFrom(string path, string[] clicks, string[] showing)
    {
        using var rig = UiRig.Start();
        // Escape opens the pause menu over the HUD, and each path starts from there.
        rig.Tap(Engine.Input.Key.Escape);
        Assert.Equal("Menu", rig.OnlyActivePanel());
        for (int i = 0; i < clicks.Length; i++)
        {
            // The click goes straight to the object, with no pointer involved; the message names
            // the step, since one path has several.
            Assert.True(rig.UiSystem.Click(rig.Find(clicks[i])), $"{path}: {clicks[i]}");
            rig.Host.Step();
            Assert.Equal(showing[i], rig.OnlyActivePanel());
        }
    }

    [Fact]
    public void TheMenuKeyStepsBackOnePanelAtATime()
    {
        using var rig = UiRig.Start();
        rig.Tap(Engine.Input.Key.Escape);
        // L opens the log while the menu is up, so the log lies on top of it and two presses of
        // Escape are needed to reach the HUD.
        rig.Tap(Engine.Input.Key.L);
        Assert.Equal("Log", rig.OnlyActivePanel());
        rig.Tap(Engine.Input.Key.Escape);
        Assert.Equal("Menu", rig.OnlyActivePanel());
        rig.Tap(Engine.Input.Key.Escape);
        Assert.Equal("HUD", rig.OnlyActivePanel());
        Assert.True(rig.Host.Screen.CursorLocked);
    }

    [Fact]
    public void AButtonClickedBeforeIsNotStillLitWhenItsPanelOpensAgain()
    {
        using var rig = UiRig.Start();
        rig.Tap(Engine.Input.Key.Escape);
        Assert.True(rig.UiSystem.Click(rig.Find("Menu/Window/Log")));
        rig.Host.Step();
        rig.Tap(Engine.Input.Key.Escape); // back to the menu: on the button that opened the log
        // Comparing the whole array proves two things at once: Log is lit, and none of the other
        // listed buttons is.
        Assert.Equal(new[] { "Log" }, LitMenuButtons(rig));

        // Closed and opened afresh, the menu starts on its first button again, alone lit.
        rig.Tap(Engine.Input.Key.Escape);
        // The press before this one closed the menu and this one opens it again. The remembered
        // button lasts while the menu waits under another panel, but not once it has been closed.
        rig.Tap(Engine.Input.Key.Escape);
        Assert.Equal(new[] { "Resume" }, LitMenuButtons(rig));
    }

    /// <summary>
    /// Any state other than Normal counts as lit. Names come back in the order listed, and a button
    /// missing from the list would go unchecked.
    /// </summary>
    private static string[] LitMenuButtons(UiRig rig) =>
        new[] { "Resume", "Inventory", "Log", "Upgrades", "Options", "Save", "Quit" }
            .Where(b => rig.Find("Menu/Window/" + b).GetComponent<Engine.Ui.UiButton>()!.State != Engine.Ui.SelectableState.Normal)
            .ToArray();

    [Theory]
    [InlineData("Inventory")]
    [InlineData("Options")]
    public void BackFromAPanelTheMenuOpenedReturnsToTheButtonThatOpenedIt(string button)
    {
        using var rig = UiRig.Start();
        rig.Tap(Engine.Input.Key.Escape);
        Assert.True(rig.UiSystem.Click(rig.Find("Menu/Window/" + button)));
        rig.Host.Step();
        // Back is called directly, so the return to the opening button is shown not to depend on
        // the menu key.
        rig.Ui.Back();
        rig.Host.Step();
        // Selection goes to the button that was clicked, not to Resume, where a freshly opened
        // menu starts.
        Assert.Same(rig.Find("Menu/Window/" + button), rig.UiSystem.Selection.Selected);
    }
}
