using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui;

/// <summary>A lore page: its picture at the sheet's own proportions, with its title and text.</summary>
public sealed class LorePanel : UiPanel
{
    public const string LoreFolder = "Lore/";

    [Authored] internal UiImage? imageLore;
    [Authored] internal UiText? labelLoreTitle;
    [Authored] internal UiText? labelLoreText;

    protected override void OnCreated() => ReportMissing((imageLore, nameof(imageLore)));

    /// <summary>Puts the page "Lore/" + <paramref name="loreName"/> on the panel; a missing page is named in the log and leaves it blank.</summary>
    public void ShowPage(string loreName)
    {
        var template = LoadTemplate(LoreFolder + loreName);
        var page = template?.GetComponent<LorePage>();
        if (template != null && page == null)
            Host!.Log.Error($"The lore template \"{LoreFolder}{loreName}\" has no LorePage.");
        if (labelLoreTitle != null) labelLoreTitle.Text = page?.Title ?? "";
        if (labelLoreText != null) labelLoreText.Text = page?.Text ?? "";
        if (imageLore == null || page == null) return;
        var sprite = page.Sprite;
        imageLore.Sprite = sprite;
        imageLore.SizeToSprite();
        var aspect = imageLore.GetComponent<UiAspectRatio>();
        if (aspect != null && sprite.Height > 0) aspect.Ratio = sprite.Width / (float)sprite.Height;
    }
}
