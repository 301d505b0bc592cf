using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;

namespace Ironwake.Game.Train;

/// <summary>
/// The roof gun turned by the rider: while the player rides, the mouse ("Mouse Look") and the
/// right stick ("Look") swing this object, the gun with its muzzle and aim point, within
/// ±<see cref="yawLimit"/> degrees left and right and <see cref="pitchDown"/> down to
/// <see cref="pitchUp"/> up. The mouse turns it as it turns the walking view, a fixed angle per
/// pixel; the stick at a rate; both scaled by the look sensitivity and the invert-Y choice. The
/// train camera leans a share of the way after the gun, and the sight is told every frame where a
/// shell fired now would strike: along the line from the muzzle through the aim point, up to the
/// shell's range, stopping at the first thing it meets that is not the train itself.
/// </summary>
public sealed class GunAim : Behaviour
{
    /// <summary>How far the gun swings left or right of straight ahead, in degrees.</summary>
    [Authored] internal float yawLimit = 60f;

    /// <summary>How far the barrel dips below level, in degrees.</summary>
    [Authored] internal float pitchDown = 10f;

    /// <summary>How far the barrel rises above level, in degrees.</summary>
    [Authored] internal float pitchUp = 25f;

    /// <summary>Degrees per pixel of mouse movement at a look sensitivity of 1.</summary>
    [Authored] internal float mouseDegreesPerPixel = 0.1f;

    /// <summary>Degrees per second with the stick pushed all the way, at a look sensitivity of 1.</summary>
    [Authored] internal float stickDegreesPerSecond = 100f;

    /// <summary>The shell's first point: where the game manager fires from.</summary>
    [Authored] internal Transform? muzzle;

    /// <summary>A point ahead of the muzzle the shell flies toward.</summary>
    [Authored] internal Transform? aim;

    /// <summary>The train camera, which leans after the gun.</summary>
    [Authored] internal Transform? cameraTrain;

    /// <summary>The share of the gun's swing left and right that the train camera follows.</summary>
    [Authored] internal float cameraYawFollow = 0.3f;

    /// <summary>
    /// The share of the barrel's rise and fall the train camera follows: more than of the swing,
    /// since the camera looks down over the cab and would lose a high shot's sight off the top.
    /// </summary>
    [Authored] internal float cameraPitchFollow = 0.6f;

    /// <summary>How far a shell flies, in metres: the sight looks no further.</summary>
    [Authored] internal float range = 70f;

    /// <summary>Degrees to the right of straight ahead.</summary>
    public float Yaw;

    /// <summary>Degrees above level.</summary>
    public float Elevation;

    /// <summary>Where a shell fired now would strike (or end its flight).</summary>
    public Vector3 ShellPoint { get; private set; }

    /// <summary>The sight that shows <see cref="ShellPoint"/>; it makes itself known.</summary>
    internal Ui.GunSight? sight;

    private Quaternion restRotation;
    private Quaternion cameraRest;
    private InputAction? mouseAction;
    private Vector2 stick;
    private readonly ActionHandlers handlers = new();
    private readonly List<RayHit> hits = new();

    protected override void OnActivated() => Subscribe();
    protected override void OnDeactivated() { handlers.Clear(); stick = Vector2.Zero; }
    protected override void OnDestroyed() => handlers.Clear();

    private void Subscribe()
    {
        if (handlers.Any || Host?.FindSystem<InputActions>() is not { } actions) return;
        handlers.Add(this, actions, MouseLook.StickAction, c => stick = c.ReadValue(), "the gun's stick aim");
        mouseAction = actions.Find(MouseLook.MouseAction);
    }

    protected override void OnFirstFrame()
    {
        restRotation = Transform.LocalRotation;
        if (cameraTrain != null) cameraRest = cameraTrain.LocalRotation;
        Subscribe();
        Point();
    }

    protected override void OnFrame()
    {
        if (LookGate.Riding) Turn();
        Point();
    }

    private void Turn()
    {
        var settings = Host!.Settings;
        float scale = settings.LookSensitivityMultiplier();
        var mouse = Host.Screen.CursorLocked && mouseAction != null ? mouseAction.Value : Vector2.Zero;
        var turn = (mouse * mouseDegreesPerPixel + stick * (stickDegreesPerSecond * Time.Delta)) * scale;
        if (turn == Vector2.Zero) return;
        // Mouse up raises the barrel, unless the player has asked for it the other way round.
        if (settings.IsOn(SettingsKeys.InvertY)) turn.Y = -turn.Y;
        Yaw = Math.Clamp(Yaw + turn.X, -yawLimit, yawLimit);
        Elevation = Math.Clamp(Elevation + turn.Y, -pitchDown, pitchUp);
        // A positive pitch looks down: raising the barrel is a negative one.
        Transform.LocalRotation = restRotation * EulerMath.FromEuler(-Elevation, Yaw, 0f);
        if (cameraTrain != null)
            cameraTrain.LocalRotation = EulerMath.FromEuler(0f, Yaw * cameraYawFollow, 0f) * cameraRest * EulerMath.FromEuler(-Elevation * cameraPitchFollow, 0f, 0f);
    }

    /// <summary>Works out where the shell would go and tells the sight.</summary>
    private void Point()
    {
        if (muzzle == null || aim == null) return;
        var from = muzzle.Position;
        var along = aim.Position - from;
        float length = along.Length();
        if (length < 1e-5f) return;
        along /= length;
        var end = from + along * range;
        int count = this.Physics().RaycastAll(from, along, range, hits);
        for (int i = 0; i < count; i++)
        {
            if (IsTrain(hits[i].Collider)) continue;
            end = hits[i].Point;
            break;
        }
        hits.Clear();
        ShellPoint = end;
        sight?.Show(end);
    }

    // The gun stands on the train: the cab and boiler in front of the muzzle are not a target.
    private static bool IsTrain(Collider c) => c.Object.GetComponentInParent<RailMover>() != null;
}
