using System.Globalization;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui;

/// <summary>
/// The train upgrades: the scrap count as it is whenever the panel shows, and the buttons that
/// spend scrap through the game manager (which shows the panel again with the new count).
/// </summary>
public sealed class UpgradePanel : UiPanel
{
    public const string ScrapFormat = "Scrap: {0}";

    [Authored] internal UiText? labelUpgradeScrap;

    protected override void OnCreated() => ReportMissing((labelUpgradeScrap, nameof(labelUpgradeScrap)));

    protected internal override void OnShown()
    {
        if (labelUpgradeScrap != null)
            labelUpgradeScrap.Text = string.Format(CultureInfo.InvariantCulture, ScrapFormat, GameManager.Instance?.Scrap ?? 0);
    }

    public void UpgradeSpeed() => GameManager.Instance?.UpgradeSpeed();
    public void UpgradeGun() => GameManager.Instance?.UpgradeGun();
}
