using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui;

/// <summary>
/// A lore page: its picture at the sheet's own proportions, with its title and text. A page that
/// tells of controls writes them "{Action}" and reads the controls as bound, on the device in hand
/// (again when the player switches device while reading).
/// </summary>
public sealed class LorePanel : UiPanel
{
    public const string LoreFolder = "Lore/";

    [Authored] internal UiImage? imageLore;
    [Authored] internal UiText? labelLoreTitle;
    [Authored] internal UiText? labelLoreText;

    private LorePage? shown;
    private InputDevice shownFor;

    protected override void OnCreated() => ReportMissing((imageLore, nameof(imageLore)));

    protected override void OnFrame()
    {
        if (shown != null && Host!.Input.LastDevice != shownFor) WriteText();
    }

    private void WriteText()
    {
        shownFor = Host!.Input.LastDevice;
        if (labelLoreText != null) labelLoreText.Text = ControlName.Fill(shown?.Text ?? "", Host.FindSystem<InputActions>(), shownFor);
    }

    /// <summary>Puts the page "Lore/" + <paramref name="loreName"/> on the panel; a missing page is named in the log and leaves it blank.</summary>
    public void ShowPage(string loreName)
    {
        var template = LoadTemplate(LoreFolder + loreName);
        var page = template?.GetComponent<LorePage>();
        if (template != null && page == null)
            Host!.Log.Error($"The lore template \"{LoreFolder}{loreName}\" has no LorePage.");
        if (labelLoreTitle != null) labelLoreTitle.Text = page?.Title ?? "";
        shown = page;
        WriteText();
        if (imageLore == null || page == null) return;
        var sprite = page.Sprite;
        imageLore.Sprite = sprite;
        imageLore.SizeToSprite();
        var aspect = imageLore.GetComponent<UiAspectRatio>();
        if (aspect != null && sprite.Height > 0) aspect.Ratio = sprite.Width / (float)sprite.Height;
    }
}
