using System.Text;
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Ui.Menus;

namespace Ironwake.Game.Tests.Ui.Menus;

/// <summary>The controls screen: choosing an action, pressing its new control, clashes, giving up, the defaults and the file.</summary>
public sealed class ControlsTests
{
    private const string Left = "Controls Canvas/Rows/Left/";
    private const string Prompt = "Controls Canvas/Prompt";

    private static InputActions Actions(MenuYard screen) => screen.Host.GetSystem<InputActions>();
    private static string Shown(MenuYard screen, string action) => Actions(screen).Get(action).DisplayText;
    private static string PromptText(MenuYard screen) => screen.Component<UiText>(Prompt).Text;

    private static string? SavedFile(MenuYard screen)
    {
        var read = screen.Host.DataDirectory.ReadStored(InputActions.UserFileName);
        return read.Bytes == null ? null : Encoding.UTF8.GetString(read.Bytes);
    }

    private static void Press(MenuYard screen, string control)
    {
        if (control.StartsWith("pad ", StringComparison.Ordinal)) screen.Tap(Enum.Parse<PadButton>(control[4..]));
        else screen.Tap(Enum.Parse<Key>(control));
    }

    public static TheoryData<string, string[], string, string, string> Rebinds => new()
    {
        // action, what is pressed after choosing it, then: the action's controls, the other's name and controls
        { "Jump", new[] { "G" }, "G / A", "Torch", "F / Y" },
        // F is the torch's, and both answer on foot: swapped once the player agrees.
        { "Jump", new[] { "F", "Enter" }, "F / A", "Torch", "Space / Y" },
        { "Jump", new[] { "F", "Escape" }, "Space / A", "Torch", "F / Y" },
        { "Jump", new[] { "Escape" }, "Space / A", "Torch", "F / Y" },
        // A pad button replaces the pad button, and swaps the same way.
        { "Jump", new[] { "pad Y", "pad A" }, "Space / Y", "Torch", "F / A" },
        // Driving is heard only on the train, using only on foot: E can serve both.
        { "Drive", new[] { "E" }, "E / X", "Use", "E / Left Mouse / X" },
        // The menu key is heard everywhere, so it clashes with a train key too.
        { "Drive", new[] { "I", "Enter" }, "I / X", "Inventory", "R / Back" },
        // The menus' own press is the player's to change; the jump's Space is no clash, as the two are never heard together.
        { "Confirm", new[] { "G" }, "G / Keypad Enter / Space / A", "Jump", "Space / A" },
        // Menu Back has no key to give in return: Confirm lets Enter go, keeping its others.
        { "Menu Back", new[] { "Enter", "Enter" }, "B / Enter", "Confirm", "Keypad Enter / Space / A" },
    };

    [Theory, MemberData(nameof(Rebinds))]
    public void PressingANewControlRebindsTheChosenAction(string action, string[] presses, string mine, string other, string theirs)
    {
        using var screen = MenuYard.Open("Controls");
        var row = screen.Host.Scene.Find(action)!;
        Assert.True(screen.Host.GetSystem<UiSystem>().Click(row));
        screen.Step();
        foreach (var p in presses) Press(screen, p);
        Assert.Equal(mine, Shown(screen, action));
        Assert.Equal(theirs, Shown(screen, other));
        Assert.Equal(ControlsManager.IdlePrompt, PromptText(screen));
        Assert.False(Actions(screen).KeyboardSuspended);
    }

    // The rows show an action's label where the controls file gives one, else its name.
    [Theory]
    [InlineData("FreeCursor", "Free the cursor")]
    [InlineData("DevOverlay", "Developer overlay")]
    [InlineData("Jump", "Jump")]
    public void EachRowNamesItsActionInWords(string action, string words)
    {
        using var screen = MenuYard.Open("Controls");
        var row = screen.Host.Scene.Find(action)!;
        Assert.Equal(words, row.FindChild("Action")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void AClashAsksBeforeSwappingAndKeysDoNothingElseMeanwhile()
    {
        using var screen = MenuYard.Open("Controls");
        screen.ClickAt(Left + "Jump");
        Assert.Equal("Press the new key or button for Jump. Escape gives up.", PromptText(screen));
        Assert.True(Actions(screen).KeyboardSuspended); // the torch does not switch while F is being chosen
        screen.Tap(Key.F);
        Assert.Equal("F already belongs to Torch. Swap them? Enter: swap · Escape: keep", PromptText(screen));
        screen.Tap(Key.Down); // neither an answer nor a move through the list
        Assert.Equal("Jump", screen.Selected);
        screen.Tap(Key.Enter);
        Assert.Equal("F / A", Shown(screen, "Jump"));
        var saved = SavedFile(screen);
        Assert.NotNull(saved);
        Assert.Contains("Jump", saved);
        Assert.Contains("Torch", saved);
    }

    [Fact]
    public void AClashFromThePadIsAnsweredOnThePadAndNamesItsButtons()
    {
        using var screen = MenuYard.Open("Controls");
        screen.Tap(PadButton.A); // Jump is chosen with the pad
        screen.Tap(PadButton.Y);
        Assert.Equal("Y already belongs to Torch. Swap them? A: swap · B: keep", PromptText(screen));
        // Picking up the mouse mid-question names the keys instead.
        screen.StepWith(i => i.AddMouseDelta(new System.Numerics.Vector2(3, 0)));
        Assert.Equal("Y already belongs to Torch. Swap them? Enter: swap · Escape: keep", PromptText(screen));
        screen.StepWith(i => i.SetPadButton(PadButton.DpadLeft, true)); // no answer, but the pad again
        Assert.Equal("Y already belongs to Torch. Swap them? A: swap · B: keep", PromptText(screen));
        screen.Tap(PadButton.B);
        Assert.Equal("Space / A", Shown(screen, "Jump"));
        Assert.Equal(ControlsManager.IdlePrompt, PromptText(screen));
    }

    [Fact]
    public void ResetToDefaultsPutsBackTheShippedControlsAndEmptiesTheFile()
    {
        using var screen = MenuYard.Open("Controls");
        screen.ClickAt(Left + "Jump");
        screen.Tap(Key.G);
        Assert.Contains("Jump", SavedFile(screen));
        screen.ClickAt("Controls Canvas/Reset");
        Assert.Equal("Space / A", Shown(screen, "Jump"));
        Assert.DoesNotContain("Jump", SavedFile(screen) ?? "");
    }

    [Fact]
    public void MovementLookAndTheMenusDirectionsAreListedButNotReboundAndTextKeysAreNotListed()
    {
        using var screen = MenuYard.Open("Controls");
        Assert.False(screen.Component<UiButton>(Left + "Move").IsInteractable);
        Assert.Equal("WASD / Arrows", screen.Component<UiText>(Left + "Move/Keys").Text);
        Assert.Equal("Left Stick", screen.Component<UiText>(Left + "Move/Pad").Text);
        // The menus' directions are shown, fixed; the keys that edit text are not listed at all.
        var navigate = screen.Host.Scene.Find(UiActions.Navigate)!;
        Assert.False(navigate.GetComponent<UiButton>()!.IsInteractable);
        Assert.Equal("Arrows", navigate.FindChild("Keys")!.GetComponent<UiText>()!.Text);
        Assert.Equal("D-pad / Left Stick", navigate.FindChild("Pad")!.GetComponent<UiText>()!.Text);
        Assert.Null(screen.Host.Scene.Find(UiActions.EraseBack));
        Assert.Null(screen.Host.Scene.Find(UiActions.NextField));
        Assert.Equal("Jump", screen.Selected);
        Assert.Equal(Actions(screen).All.Count(Rebinding.IsListed),
            screen.Host.Scene.FindByPath("Controls Canvas/Rows/Left")!.Children.Count + screen.Host.Scene.FindByPath("Controls Canvas/Rows/Right")!.Children.Count);
    }

    public static TheoryData<string, string, string> LockOuts => new()
    {
        // action, the control pressed, why it is refused
        { "Jump", "Up", "Up is part of Move, which keeps its controls" },
        { "Confirm", "Down", "Down is part of Navigate, which keeps its controls" },
        { "Confirm", "pad DpadLeft", "D-pad Left is part of Navigate, which keeps its controls" },
        { "Pause", "Tab", "Tab is part of Next Field, which keeps its controls" },
        // Menu Back has no key to swap back: the log would be left with none.
        { "Menu Back", "L", "L is the last key of Log" },
    };

    [Theory, MemberData(nameof(LockOuts))]
    public void AControlTheMenusCannotSpareIsRefusedAndTheScreenListensOn(string action, string control, string why)
    {
        using var screen = MenuYard.Open("Controls");
        var before = Actions(screen).All.ToDictionary(a => a.Name, a => a.DisplayText);
        Assert.True(screen.Ui.Click(screen.Host.Scene.Find(action)!));
        screen.Step();
        Press(screen, control);
        Assert.Equal(string.Format(ControlsManager.RefusedFormat, why, Actions(screen).All.First(a => a.Name == action).Label), PromptText(screen));
        Assert.Equal(before, Actions(screen).All.ToDictionary(a => a.Name, a => a.DisplayText));
        Assert.True(Actions(screen).KeyboardSuspended); // still waiting for a control it can take
        screen.Tap(Key.G);
        Assert.Contains(InputBinding.ForKey(Key.G), Actions(screen).Get(action).Bindings);
        Assert.Equal(ControlsManager.IdlePrompt, PromptText(screen));
    }

    [Fact]
    public void AReboundConfirmPressesTheMenuAndEnterNoLongerDoes()
    {
        using var screen = MenuYard.Open("Controls");
        screen.ClickAt("Controls Canvas/Rows/Right/Confirm");
        screen.Tap(Key.G);
        screen.Ui.Selection.Select(screen.Host.Scene.Find("Jump"));
        screen.Tap(Key.Enter);
        Assert.Equal(ControlsManager.IdlePrompt, PromptText(screen));
        screen.Tap(Key.G);
        Assert.Equal(string.Format(ControlsManager.ListenFormat, "Jump"), PromptText(screen));
    }

    [Fact]
    public void EscapeStillHeldAfterGivingUpDoesNotLeaveTheScreen()
    {
        using var screen = MenuYard.Open("Controls");
        screen.ClickAt(Left + "Jump");
        screen.StepWith(i => i.SetKey(Key.Escape, true));
        screen.Step(30);
        Assert.Equal(ControlsManager.IdlePrompt, PromptText(screen));
        Assert.NotEqual(ControlsManager.PreviousPage, screen.Changer.levelToLoad);
        screen.StepWith(i => i.SetKey(Key.Escape, false));
        screen.Tap(Key.Escape);
        Assert.Equal(ControlsManager.PreviousPage, screen.Changer.levelToLoad);
    }

    [Fact]
    public void EscapeWhileNothingIsAwaitedGoesBack()
    {
        using var screen = MenuYard.Open("Controls");
        screen.Tap(Key.Escape);
        Assert.Equal(ControlsManager.PreviousPage, screen.Changer.levelToLoad);
    }
}
