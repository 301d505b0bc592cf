using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui.Pictures;

/// <summary>Gives the UI image on its object one of the pictures drawn in code.</summary>
public sealed class UiPicture : Behaviour
{
    public PictureKind Picture;

    protected override void OnCreated()
    {
        var image = GetComponent<UiImage>();
        if (image == null)
        {
            Host?.Log.Error($"UiPicture on '{Object.Path}' has no UiImage to show {Picture} on.");
            return;
        }
        image.Sprite = PictureLibrary.Get(Picture);
    }
}
