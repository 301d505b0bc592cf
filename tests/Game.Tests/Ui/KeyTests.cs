/*
 * Presses keys, pad buttons and the right mouse button against each kind of panel and checks which
 * panel is open afterwards, whether the cursor is locked and whether the code panel's quest was
 * used. Open brings a panel up by direct calls, so only the press under test goes through the
 * input system. The code panel tests pass in a CountingInteractable and read how often it was
 * used. They also cover the cases where one press could be answered twice or be taken for a
 * shortcut while typing.
 */
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Tests.Ui;

public class KeyTests
{
    private static void Open(UiRig rig, string panel)
    {
        switch (panel)
        {
            case "HUD": rig.Ui.ShowPanelGameHUD(); break;
            case "Lore": rig.Ui.ShowPanelLore("Signalman"); break;
            case "Inventory": rig.Ui.ShowPanelInventory(); break;
            case "Code": rig.Ui.ShowPanelCode(new CountingInteractable()); break;
            case "Menu": rig.Ui.ShowPanelMainMenu(); break;
            case "Death": rig.Ui.ShowPanelDeathMenu(); break;
            case "Log": rig.Ui.ShowPanelLog(); break;
            case "Upgrade": rig.Ui.ShowPanelUpgrade(); break;
            case "Reward": rig.Ui.ShowPanelReward(); break;
            // A misspelt panel name in a test row stops the test here, where it might otherwise
            // pass against the wrong panel.
            default: throw new ArgumentException(panel);
        }
    }

    /// <summary>
    /// A plus sign joins keys that go down in the same frame. Names beginning with "pad" and "right
    /// mouse" are handled by Feed itself; the rest must be names in the Key enum.
    /// </summary>
    public static TheoryData<string, string, string> Presses => new()
    {
        // open before, what goes down, open after
        { "HUD", "Escape", "Menu" },
        { "Menu", "Escape", "HUD" },
        // The menu key closes an open panel first.
        { "Inventory", "Escape", "HUD" },
        { "Upgrade", "Escape", "HUD" },
        { "Log", "Escape", "HUD" },
        { "Death", "Escape", "Death" },
        { "HUD", "pad Start", "Menu" },
        { "Menu", "pad Start", "HUD" },
        { "Death", "pad Start", "Death" },
        { "HUD", "I", "Inventory" },
        { "Inventory", "I", "HUD" },
        { "Log", "I", "Inventory" },
        // Nothing replaces the death menu: retrying stays there.
        { "Death", "I", "Death" },
        { "HUD", "pad Back", "Inventory" },
        { "Inventory", "pad Back", "HUD" },
        { "HUD", "L", "Log" },
        { "Log", "L", "HUD" },
        { "Menu", "L", "Log" },
        { "Death", "L", "Death" },
        // The menu opens and is replaced by the inventory in the same frame.
        { "HUD", "Escape+I", "Inventory" },
        { "HUD", "Enter", "HUD" },
        { "Reward", "right mouse", "Reward" },
        { "Code", "I", "Inventory" },
    };

    /// <summary>
    /// Returns an action that sets the whole combination on one InputState, so "Escape+I" reaches
    /// the game as a single frame. Nothing is released here.
    /// </summary>
    private static Action<InputState> Feed(string keys) => input =>
    {
        foreach (var k in keys.Split('+'))
        {
            switch (k)
            {
                case "pad Start": input.SetPadButton(PadButton.Start, true); break;
                case "pad Back": input.SetPadButton(PadButton.Back, true); break;
                case "right mouse": input.SetMouseButton(MouseButton.Right, true); break;
                default: input.SetKey(Enum.Parse<Key>(k), true); break;
            }
        }
    };

    [Theory, MemberData(nameof(Presses))]
    public void KeysOpenAndCloseTheirPanels(string before, string keys, string after)
    {
        using var rig = UiRig.Start();
        Open(rig, before);
        rig.StepWith(Feed(keys));
        Assert.Equal(after, rig.OnlyActivePanel());
    }

    [Fact]
    public void ADeadPlayerKeepsTheDeathMenuWhateverIsPressedOrSaid()
    {
        using var rig = UiRig.Start();
        rig.Player.TakeDamage(100f);
        // The death menu does not come up with the damage itself; the test gives it 1.1 seconds.
        rig.Host.StepSeconds(1.1);
        Assert.Equal("Death", rig.OnlyActivePanel());
        foreach (var key in new[] { Key.I, Key.L, Key.Escape, Key.U })
            rig.Tap(key);
        // A log entry also shows as a HUD message, and a message closes other open panels. The
        // death menu must outlast that as well.
        rig.Game.AddToLog("Found scrap");
        Assert.Equal("Death", rig.OnlyActivePanel());
        Assert.False(rig.Host.Screen.CursorLocked);
    }

    [Fact]
    public void KeysThatOpenPanelsFreeTheCursorAndClosingLocksIt()
    {
        using var rig = UiRig.Start();
        Assert.True(rig.Host.Screen.CursorLocked);
        rig.Tap(Key.L);
        Assert.False(rig.Host.Screen.CursorLocked);
        rig.Tap(Key.L);
        Assert.True(rig.Host.Screen.CursorLocked);
    }

    [Fact]
    public void RightMouseButtonTogglesTheCursorOverPlay()
    {
        using var rig = UiRig.Start();
        foreach (bool start in new[] { true, false })
        {
            // Set directly, so each pass begins from a known state whatever the last one left.
            rig.Host.Screen.CursorLocked = start;
            rig.RightClick();
            Assert.Equal(!start, rig.Host.Screen.CursorLocked);
            Assert.Equal("HUD", rig.OnlyActivePanel());
        }
        // The method behind the button must toggle too when it is called without any input.
        rig.Host.Screen.CursorLocked = false;
        rig.Ui.ToggleRightClickMenu();
        Assert.True(rig.Host.Screen.CursorLocked);
    }

    // A menu that loses its pointer stops answering the mouse: panels with things to press keep it free.
    [Theory]
    [InlineData("Menu")]
    [InlineData("Death")]
    [InlineData("Upgrade")]
    [InlineData("Log")]
    public void RightMouseButtonLeavesThePointerToPanelsThatNeedIt(string panel)
    {
        using var rig = UiRig.Start();
        Open(rig, panel);
        Assert.False(rig.Host.Screen.CursorLocked);
        rig.RightClick();
        rig.Ui.ToggleRightClickMenu();
        rig.RightClick();
        // There are three attempts on purpose. Three toggles from a free cursor would end with it
        // locked, while two would cancel out and hide the failure.
        Assert.False(rig.Host.Screen.CursorLocked);
        Assert.Equal(panel, rig.OnlyActivePanel());
    }

    [Fact]
    public void EnterUsesTheQuestOnlyWhileItsCodePanelIsOpen()
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Tap(Key.Enter);
        Assert.Equal(0, quest.Uses);

        rig.Ui.ShowPanelCode(quest);
        rig.Tap(Key.Enter);
        Assert.Equal(1, quest.Uses);

        // Leaving the panel must cut the quest off from Enter: the count stays at 1 although the
        // UI was given the quest earlier.
        rig.Ui.ShowPanelGameHUD();
        rig.Tap(Key.Enter);
        Assert.Equal(1, quest.Uses);
    }

    [Fact]
    public void EnterOnTheSelectedTryButtonTriesTheCodeOnceNotTwice()
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Ui.ShowPanelCode(quest);
        Assert.True(rig.UiSystem.Click(rig.Find("Code/Window/Try")));
        Assert.Equal(1, quest.Uses);
        // The count was 1 after the click and must become 2. A 3 would mean that the button and
        // the panel had both answered the same press.
        rig.Tap(Key.Enter); // the selected button answers it; the panel's own Enter stays out
        Assert.Equal(2, quest.Uses);
    }

    [Fact]
    public void LettersTypedIntoTheCodeFieldGoIntoTheCode()
    {
        using var rig = UiRig.Start();
        var quest = new CountingInteractable();
        rig.Ui.ShowPanelCode(quest);
        // The click gives the field the focus that sends typing to it.
        Assert.True(rig.UiSystem.Click(rig.Find("Code/Window/Field")));
        rig.Host.Step();
        rig.StepWith(i => { i.SetKey(Key.O, true); i.AddText("O"); });
        rig.StepWith(i => { i.SetKey(Key.I, true); i.AddText("i"); });
        rig.StepWith(i => { i.SetKey(Key.L, true); i.AddText("L"); });
        Assert.Equal("Code", rig.OnlyActivePanel());
        // Typed as "O", "i", "L" and read back as "oil": the code is in lower case however it was
        // entered.
        Assert.Equal("oil", rig.Ui.GetCode());
        rig.Tap(Key.Enter);
        Assert.Equal(1, quest.Uses);
        Assert.Equal("oil", quest.CodeSeen);
    }

    [Fact]
    public void EscapeClosesTheCodePanelEvenWhileTyping()
    {
        using var rig = UiRig.Start();
        rig.Ui.ShowPanelCode(new CountingInteractable());
        Assert.True(rig.UiSystem.Click(rig.Find("Code/Window/Field")));
        rig.Host.Step();
        // Makes sure the field really has focus; without it the test would only repeat the plain
        // Escape case. One press must then close the panel, not merely leave the field.
        Assert.NotNull(rig.UiSystem.FocusedInput);
        rig.Tap(Key.Escape);
        Assert.Equal("HUD", rig.OnlyActivePanel());
    }
}
