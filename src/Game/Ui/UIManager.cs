using Ironwake.Engine.Scenes;
using Ironwake.Game.World;

namespace Ironwake.Game.Ui;

// SKELETON: the public surface other parts of the game call; its behaviour is being written.
public class UIManager : Behaviour
{
    public static UIManager? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public bool WindowUp => false;
    public bool CodeUp => false;

    public void ShowMessage(string message) { }
    public void ShowPanelGameHUD() { }
    public void ShowPanelLore(string loreName) { }
    public void ShowPanelInventory() { }
    public void TogglePanelInventory() { }
    public void ShowPanelCode(Interactable interactable) { }
    public void ShowPanelMainMenu() { }
    public void ToggleMainMenu() { }
    public void ShowPanelDeathMenu() { }
    public void ShowPanelLog() { }
    public void TogglePanelLog() { }
    public void ShowPanelUpgrade() { }
    public void ShowPanelReward() { }
    public void ToggleRightClickMenu() { }
    public void ToggleBloodOverlay(bool on) { }
    public void Back() { }
    public string GetCode() => "";
    public void TryCode() { }
    public void Quit() { }
    public void SaveGameClicked() { }
    public void SaveGame() { }
    public void ReTryClicked() { }
    public void ReTry() { }
    public void RewardScrapClicked() { }
}
