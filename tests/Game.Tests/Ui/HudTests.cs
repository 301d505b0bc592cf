/*
 * Checks the overlays and pages the UI manager drives: the message strip, the blood overlay, the
 * lore page and the controls legend. Each test starts a UiRig, calls a show or toggle method, lets
 * game time pass with StepSeconds and reads back alpha, text or layout. Since the fades run on
 * stepped time, the waits between calls are part of what is tested.
 */
using Ironwake.Engine.Animation;
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Ui.Pictures;

namespace Ironwake.Game.Tests.Ui;

public class HudTests
{
    private static UiGroup Strip(UiRig rig) => rig.Find("HUD/Message Strip").GetComponent<UiGroup>()!;
    private static UiText Message(UiRig rig) => rig.Find("HUD/Message Strip/Message").GetComponent<UiText>()!;
    private static UiImage Blood(UiRig rig) => rig.Find("Blood Overlay").GetComponent<UiImage>()!;

    /// <summary>
    /// The "HUD" row matches none of the branches below, so it tests a message arriving with no
    /// other panel open.
    /// </summary>
    [Theory]
    [InlineData("Log")]
    [InlineData("Menu")]
    [InlineData("Inventory")]
    [InlineData("HUD")]
    public void AMessageClosesWhateverIsOpenAndFadesInAndOut(string open)
    {
        using var rig = UiRig.Start();
        if (open == "Log") rig.Ui.ShowPanelLog();
        else if (open == "Menu") rig.Ui.ShowPanelMainMenu();
        else if (open == "Inventory") rig.Ui.ShowPanelInventory();
        rig.Host.StepSeconds(0.5);
        Assert.Equal(0f, Strip(rig).Alpha, 3);

        rig.Ui.ShowMessage("You need a key");
        Assert.Equal("HUD", rig.OnlyActivePanel());
        Assert.True(rig.Host.Screen.CursorLocked);
        Assert.Equal("You need a key", Message(rig).Text);

        rig.Host.StepSeconds(1.0);
        // One second in, the strip is fully shown; at five seconds in all it must be gone.
        // Changing the length of the fade clip means changing these waits.
        Assert.Equal(1f, Strip(rig).Alpha, 3);
        rig.Host.StepSeconds(4.0);
        Assert.Equal(0f, Strip(rig).Alpha, 3);
    }

    /// <summary>
    /// Unlike ShowMessage, ShowNotice must not close a panel: with one open its text does not reach
    /// the strip at all, and only on the HUD is it shown like a message.
    /// </summary>
    [Theory]
    [InlineData("Menu")]
    [InlineData("Log")]
    public void ANoticeLeavesAnOpenPanelAlone(string open)
    {
        using var rig = UiRig.Start();
        if (open == "Menu") rig.Ui.ShowPanelMainMenu(); else rig.Ui.ShowPanelLog();
        string before = rig.OnlyActivePanel();

        rig.Ui.ShowNotice("Screenshot saved: a.png");
        Assert.Equal(before, rig.OnlyActivePanel());
        Assert.NotEqual("Screenshot saved: a.png", Message(rig).Text);

        rig.Ui.ShowPanelGameHUD();
        rig.Ui.ShowNotice("Screenshot saved: b.png");
        Assert.Equal("Screenshot saved: b.png", Message(rig).Text);
    }

    [Fact]
    public void ANewMessageStartsItsFadeAgain()
    {
        using var rig = UiRig.Start();
        rig.Ui.ShowMessage("first");
        rig.Host.StepSeconds(3.6);
        rig.Ui.ShowMessage("second");
        // This is 4.6 seconds after the first message and 1 second after the second. Full alpha
        // here shows that the time is counted from the second.
        rig.Host.StepSeconds(1.0);
        Assert.Equal("second", Message(rig).Text);
        Assert.Equal(1f, Strip(rig).Alpha, 3);
    }

    [Fact]
    public void TheBloodOverlayFollowsItsFlag()
    {
        using var rig = UiRig.Start();
        var animator = rig.Find("Blood Overlay").GetComponent<Animator>()!;
        rig.Host.StepSeconds(0.5);
        Assert.Equal(0f, Blood(rig).Alpha, 3);

        // The argument is the state wanted, not a flip. The animator's flag changes at once, while
        // the alpha follows over the steps after it.
        rig.Ui.ToggleBloodOverlay(true);
        Assert.True(animator.GetBool("On"));
        rig.Host.StepSeconds(1.0);
        // A range is accepted because the overlay need not rest at one fixed alpha while it is on.
        Assert.InRange(Blood(rig).Alpha, 0.7f, 1f);

        rig.Ui.ToggleBloodOverlay(false);
        Assert.False(animator.GetBool("On"));
        rig.Host.StepSeconds(2.5);
        Assert.Equal(0f, Blood(rig).Alpha, 3);
        // The overlay never takes the pointer from the game.
        Assert.False(Blood(rig).PointerTarget);
    }

    [Fact]
    public void TheLorePageShowsItsSheetAtItsProportionsWithItsWords()
    {
        using var rig = UiRig.Start();
        rig.Ui.ShowPanelLore("Signalman");
        var page = rig.Find("Lore/Page Frame/Page");
        var image = page.GetComponent<UiImage>()!;
        var sheet = Assert.IsType<PixelSprite>(image.Sprite);
        // The cast to float matters: dividing the two whole numbers would drop the fraction and
        // the ratio would be wrong for most sheets.
        Assert.Equal(sheet.Width / (float)sheet.Height, page.GetComponent<UiAspectRatio>()!.Ratio, 4);
        Assert.Equal(new System.Numerics.Vector2(sheet.Width, sheet.Height), page.GetComponent<UiRect>()!.Size);
        Assert.Equal("The signalman's note", page.FindChild("Title")!.GetComponent<UiText>()!.Text);
        Assert.Contains("714", page.FindChild("Text")!.GetComponent<UiText>()!.Text);

        // Laid out inside its frame at the sheet's proportions.
        rig.Host.Step();
        var r = page.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(sheet.Width / (float)sheet.Height, r.Width / r.Height, 2);
        var frame = rig.Find("Lore/Page Frame").GetComponent<UiRect>()!.ScreenRect;
        // Half a pixel of slack allows for rounding in the layout.
        Assert.True(r.Width <= frame.Width + 0.5f && r.Height <= frame.Height + 0.5f, $"{r} inside {frame}");
    }

    [Fact]
    public void ANoticeThatTellsOfControlsNamesThemAsBoundOnTheDeviceInHand()
    {
        using var rig = UiRig.Start();
        // SetBindings is given both a key and a pad button, because the page is read for both
        // devices below: "J jumps" comes from the first and "A jumps" from the second.
        rig.Host.GetSystem<InputActions>().SetBindings("Jump", new[] { InputBinding.ForKey(Key.J), InputBinding.ForPad(PadButton.A) });
        rig.Ui.ShowPanelLore("Yard Notice");
        // Looks the text up again on each call, so the same helper serves before and after the
        // change of device.
        string Text() => rig.Find("Lore/Page Frame/Page/Text").GetComponent<UiText>()!.Text;
        Assert.Contains("WASD to walk", Text());
        Assert.Contains("J jumps, C crouches, Left Shift runs", Text());
        Assert.Contains("hold E until the ring fills", Text());
        Assert.Contains("I: what you carry. L: what you found. Esc: the menu.", Text());
        // A brace left in the text would be a placeholder for a control that was never filled in.
        Assert.DoesNotContain("{", Text());

        // Picking up the pad while reading: the page reads again for the pad.
        rig.StepWith(i => i.SetPadButton(PadButton.DpadDown, true));
        Assert.Contains("Left Stick to walk", Text());
        Assert.Contains("A jumps, B crouches, L3 runs", Text());
        Assert.Contains("hold X until the ring fills", Text());
        Assert.Contains("Back: what you carry. R3: what you found. Start: the menu.", Text());
    }

    /// <summary>
    /// An unknown page name does not throw. The panel opens with an empty title, and the error
    /// names the path that was looked for, so a misspelt page can be traced.
    /// </summary>
    [Fact]
    public void AMissingLorePageStillOpensThePanelAndIsReported()
    {
        using var rig = UiRig.Start();
        rig.Ui.ShowPanelLore("No Such Page");
        Assert.Equal("Lore", rig.OnlyActivePanel());
        Assert.Contains(rig.Errors, e => e.Contains("Lore/No Such Page"));
        Assert.Equal("", rig.Find("Lore/Page Frame/Page/Title").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void TheHudShowsTheControlsLegendAndNothingThatCatchesThePointer()
    {
        using var rig = UiRig.Start();
        var legend = rig.Find("HUD/Legend").GetComponent<UiText>()!;
        Assert.Contains("Esc menu", legend.Text);
        Assert.Contains("I inventory", legend.Text);
        rig.Host.Step();
        var centre = new System.Numerics.Vector2(rig.Host.Screen.Width / 2f, rig.Host.Screen.Height / 2f);
        // Nothing on the HUD may answer at the screen's centre. The same point is tried again with
        // the menu open, which proves the test can hit something there at all.
        Assert.False(rig.UiSystem.HitTest(centre, out _));
        rig.Ui.ShowPanelMainMenu();
        rig.Host.Step();
        Assert.True(rig.UiSystem.HitTest(centre, out _));
    }
}
