using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>
/// The UI components of one object, looked up once: the layout visits every shown element twice
/// a frame and would otherwise search each object's components a dozen times a visit. An
/// object's components are only ever added to, so the parts are looked up again only when the
/// count has grown. Whether each is enabled is still read live.
/// </summary>
internal sealed class UiParts
{
    private int seen = -1;
    private IUiPointerReceiver[] receivers = Array.Empty<IUiPointerReceiver>();

    public UiRect? Rect { get; private set; }
    public UiAspectRatio? Aspect { get; private set; }
    public UiWorldAnchor? Anchor { get; private set; }
    public UiGroup? Group { get; private set; }
    public UiSelectable? Selectable { get; private set; }
    public UiImage? Image { get; private set; }
    public UiText? Text { get; private set; }
    public UiListLayout? List { get; private set; }
    public UiGridLayout? Grid { get; private set; }

    /// <summary>The parts of <paramref name="obj"/>, brought up to date with its components.</summary>
    public static UiParts Of(SceneObject obj)
    {
        var parts = obj.UiParts ??= new UiParts();
        if (parts.seen != obj.Components.Count) parts.Read(obj);
        return parts;
    }

    /// <summary>Whether a component that hears the pointer's notifications is enabled on the object.</summary>
    public bool HasEnabledReceiver
    {
        get
        {
            foreach (var r in receivers)
                if (((Component)r).Enabled) return true;
            return false;
        }
    }

    private void Read(SceneObject obj)
    {
        seen = obj.Components.Count;
        Rect = obj.GetComponent<UiRect>();
        Aspect = obj.GetComponent<UiAspectRatio>();
        Anchor = obj.GetComponent<UiWorldAnchor>();
        Group = obj.GetComponent<UiGroup>();
        Selectable = obj.GetComponent<UiSelectable>();
        Image = obj.GetComponent<UiImage>();
        Text = obj.GetComponent<UiText>();
        List = obj.GetComponent<UiListLayout>();
        Grid = obj.GetComponent<UiGridLayout>();
        receivers = obj.GetComponents<IUiPointerReceiver>().ToArray();
    }
}
