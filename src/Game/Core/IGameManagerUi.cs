using Ironwake.Game.Ui;

namespace Ironwake.Game.Core;

/// <summary>What the game asks of the in-game UI: the HUD message, a notice and two panels.</summary>
internal interface IGameManagerUi
{
    void ShowMessage(string message);
    /// <summary>A word that leaves an open panel alone (only the HUD shows it).</summary>
    void ShowNotice(string message) => ShowMessage(message);
    void ShowPanelUpgrade();
    void ShowPanelReward();
}

/// <summary>The scene's UI manager, looked up at each call; without one nothing is shown.</summary>
internal sealed class SceneUi : IGameManagerUi
{
    public static readonly SceneUi Shared = new();

    public void ShowMessage(string message) => UIManager.Instance?.ShowMessage(message);
    public void ShowNotice(string message) => UIManager.Instance?.ShowNotice(message);
    public void ShowPanelUpgrade() => UIManager.Instance?.ShowPanelUpgrade();
    public void ShowPanelReward() => UIManager.Instance?.ShowPanelReward();
}
