using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Ui.Pictures;

namespace Ironwake.Game.Ui;

/// <summary>
/// One page of lore, kept as a template under "Lore/": the sheet it is written on and the words
/// on it. The lore panel shows the sheet at its own proportions and the words over it.
/// </summary>
public sealed class LorePage : Component
{
    public string Title = "";
    public string Text = "";
    public PictureKind Sheet = PictureKind.Parchment;

    public IUiSprite Sprite => PictureLibrary.Get(Sheet);
}
