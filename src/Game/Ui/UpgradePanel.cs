using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui;

/// <summary>The upgrade panel's buttons: they spend scrap through the game manager, which shows the panel again with the new count.</summary>
public sealed class UpgradePanel : Behaviour
{
    public void UpgradeSpeed() => GameManager.Instance?.UpgradeSpeed();
    public void UpgradeGun() => GameManager.Instance?.UpgradeGun();
}
