using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Train;

namespace Ironwake.Game.Ui;

/// <summary>
/// The roof gun's sight on the train controls: pinned to where a shell fired now would strike,
/// so the player aims with it and the shot lands under it. It finds the gun (<see cref="gun"/>,
/// or the one on the scene's train) before its first frame and the gun moves it every frame.
/// </summary>
public sealed class GunSight : Behaviour
{
    /// <summary>The gun whose shells this sight shows; unset means the gun on the scene's train.</summary>
    [Authored] internal GunAim? gun;

    private UiWorldAnchor? anchor;

    protected override void OnFirstFrame()
    {
        anchor = GetComponent<UiWorldAnchor>();
        gun ??= RailMover.Instance?.Object.GetComponentInChildren<GunAim>(includeInactive: true);
        if (gun == null) return;
        gun.sight = this;
        Show(gun.ShellPoint);
    }

    protected override void OnDestroyed()
    {
        if (gun != null && gun.sight == this) gun.sight = null;
    }

    /// <summary>Puts the sight over <paramref name="worldPoint"/>.</summary>
    internal void Show(Vector3 worldPoint)
    {
        if (anchor != null) anchor.WorldPoint = worldPoint;
    }
}
