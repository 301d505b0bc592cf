using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Input;
using Ironwake.Game.Ui;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Ui;

/// <summary>Other parts' fixtures hold a UI manager with no rig behind it: it must say so once and otherwise stay out of the way.</summary>
public class BareManagerTests
{
    [Fact]
    public void AManagerWithoutItsRigReportsOnceAndEveryOperationIsHarmless()
    {
        // Retrying in a scene without a "Level Changer" starts it again at once, with a new manager.
        var managers = new List<UIManager>();
        using var host = WithScene(() =>
        {
            var made = new UIManager();
            managers.Add(made);
            return new[] { Obj("UI Manager", made) };
        });
        var ui = managers[0];
        var backend = (Engine.Hosting.HeadlessBackend)host.Backend;
        backend.InputFeed = h => { h.Input.SetKey(Key.Escape, true); h.Input.SetKey(Key.I, true); h.Input.SetKey(Key.L, true); h.Input.SetKey(Key.Enter, true); };
        host.Step(3);
        backend.InputFeed = null;

        ui.ShowPanelLore("Signalman");
        ui.ShowPanelInventory();
        ui.ShowPanelCode(new CountingInteractable());
        ui.TryCode();
        ui.ShowPanelLog();
        ui.ShowPanelUpgrade();
        ui.ShowPanelReward();
        ui.ShowPanelDeathMenu();
        ui.ShowMessage("hello");
        ui.ToggleBloodOverlay(true);
        ui.SaveGameClicked();
        ui.ReTryClicked();
        ui.RewardScrapClicked();
        ui.Quit();
        host.Step();

        Assert.Equal("", ui.GetCode());
        Assert.False(ui.WindowUp);
        Assert.False(ui.CodeUp);
        Assert.Equal(2, managers.Count);
        Assert.Equal(managers.Count, host.Log.Recent.Count(e => e.Level == LogLevel.Error && e.Text.Contains("has no")));
    }
}
