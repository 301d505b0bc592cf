using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// Turns the first-person view: the pitch goes to this object (the walking camera), the yaw to
/// the player's body so that walking follows the view. Three hands drive it, every frame:
/// <list type="bullet">
/// <item>a drag on the right half of a touch screen, by <see cref="sensitivityTouch"/> degrees
///   per pixel and second, pitch within ±<see cref="touchPitchLimit"/>;</item>
/// <item>the mouse ("Mouse Look"), by a fixed angle per pixel moved whatever the frame rate:
///   <see cref="sensitivity"/> × <see cref="mouseDegreesPerPixel"/>, 0.1° a pixel by default;</item>
/// <item>the right stick ("Look"), a rate: <see cref="sensitivity"/> degrees per second pushed
///   all the way.</item>
/// </list>
/// Mouse and stick tilt the view to ±<see cref="pitchLimit"/>, far enough to see one's feet and
/// the sky. The stored look sensitivity scales all three, and like invert Y and mouse smoothing
/// it is read as it changes (the slider on the pause menu's options page is felt at once).
/// Nothing turns while the player is frozen or rides the train, and the mouse turns nothing
/// while the cursor is free for a menu.
/// </summary>
public sealed class MouseLook : Behaviour
{
    public const string StickAction = "Look";
    public const string MouseAction = "Mouse Look";

    /// <summary>Scale of the mouse and stick look; the stick turns this many degrees per second.</summary>
    [Authored] internal float sensitivity = 100f;

    /// <summary>Scale of the touch look: degrees per pixel of drag, times the frame time.</summary>
    [Authored] internal float sensitivityTouch = 10f;

    /// <summary>The body that turns left and right; unset means this object's parent.</summary>
    [Authored] internal SceneObject? playerBody;

    /// <summary>Degrees per pixel of mouse movement for each unit of <see cref="sensitivity"/>.</summary>
    [Authored] internal float mouseDegreesPerPixel = 0.001f;

    /// <summary>How far mouse and stick tilt the view up or down from level, in degrees.</summary>
    [Authored] internal float pitchLimit = 80f;

    /// <summary>How far a touch drag tilts the view up or down from level, in degrees.</summary>
    [Authored] internal float touchPitchLimit = 30f;

    /// <summary>With smoothing on, seconds over which most of a mouse movement arrives (about two thirds in this time).</summary>
    [Authored] internal float smoothingTimeConstant = 0.035f;

    /// <summary>Pitch in degrees; positive looks down.</summary>
    internal float axisVertical;

    /// <summary>Yaw in degrees; not wrapped.</summary>
    internal float axisHorizontal;

    /// <summary>The look stick's last value.</summary>
    internal Vector2 stickMovement;

    private InputAction? mouseAction;
    private readonly ActionHandlers handlers = new();
    private Vector2 smoothingLeft;

    // Rotations as we last wrote them: anything else turning the body or the camera (an arrival
    // point, stepping off the train) is taken as the new starting pose.
    private Quaternion bodyWritten;
    private Quaternion ownWritten;

    protected override void OnActivated() => Subscribe();

    protected override void OnDeactivated()
    {
        handlers.Clear();
        stickMovement = Vector2.Zero;
    }

    protected override void OnDestroyed() => handlers.Clear();

    private void Subscribe()
    {
        if (handlers.Any || Host?.FindSystem<InputActions>() is not { } actions) return;
        handlers.Add(this, actions, StickAction, Look, "the stick look");
        mouseAction = actions.Find(MouseAction);
    }

    protected override void OnFirstFrame()
    {
        playerBody ??= Object.Parent;
        ReadPose();
        Host!.Screen.CursorLocked = true;
        Subscribe();
    }

    /// <summary>The look stick moved: keeps its value for the frames to come.</summary>
    public void Look(InputActionContext context) => stickMovement = context.ReadValue();

    protected override void OnFrame()
    {
        if (playerBody == null || !LookGate.OnFoot) return;
        if (playerBody.Transform.LocalRotation != bodyWritten || Transform.LocalRotation != ownWritten) ReadPose();
        HandleTouch();
        HandleMouse();
    }

    /// <summary>Drags on the right half of the screen turn the view; the left half is the move pad.</summary>
    private void HandleTouch()
    {
        var input = Host!.Input;
        if (input.TouchCount == 0) return;
        int half = Host.Screen.Width / 2;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Position.X <= half || t.Phase != TouchPhase.Moved) continue;
            float scale = sensitivityTouch * Host.Settings.LookSensitivityMultiplier(Host.Log) * Time.Delta;
            axisHorizontal += t.Delta.X * scale;
            // Screen y grows upwards: dragging up tilts the view up.
            axisVertical = Math.Clamp(axisVertical - t.Delta.Y * scale, -touchPitchLimit, touchPitchLimit);
            Apply();
        }
    }

    /// <summary>The mouse turns by the distance it moved, the stick by how long it is held.</summary>
    private void HandleMouse()
    {
        var settings = Host!.Settings;
        Vector2 mouse = Host.Screen.CursorLocked && mouseAction != null ? mouseAction.Value : Vector2.Zero;
        if (settings.IsOn(SettingsKeys.MouseSmoothing)) mouse = Smooth(mouse);
        else smoothingLeft = Vector2.Zero;

        float scaled = sensitivity * settings.LookSensitivityMultiplier(Host.Log);
        var turn = mouse * (scaled * mouseDegreesPerPixel) + stickMovement * (scaled * Time.Delta);
        if (turn == Vector2.Zero) return;
        // The mouse moved up and the stick pushed up both read positive y, and both look up.
        if (!settings.IsOn(SettingsKeys.InvertY)) turn.Y = -turn.Y;
        axisHorizontal += turn.X;
        axisVertical = Math.Clamp(axisVertical + turn.Y, -pitchLimit, pitchLimit);
        Apply();
    }

    // Spreads each movement over the next few frames. What is held back still arrives, so a
    // movement turns the view just as far as without smoothing, only a little later.
    private Vector2 Smooth(Vector2 mouse)
    {
        smoothingLeft += mouse;
        float share = smoothingTimeConstant > 0f ? 1f - MathF.Exp(-Time.Delta / smoothingTimeConstant) : 1f;
        var now = smoothingLeft * share;
        smoothingLeft -= now;
        if (smoothingLeft.LengthSquared() < 1e-6f) { now += smoothingLeft; smoothingLeft = Vector2.Zero; }
        return now;
    }

    private void Apply()
    {
        Transform.LocalRotation = EulerMath.FromEuler(axisVertical, 0f, 0f);
        playerBody!.Transform.LocalRotation = EulerMath.FromEuler(0f, axisHorizontal, 0f);
        ownWritten = Transform.LocalRotation;
        bodyWritten = playerBody.Transform.LocalRotation;
    }

    // Angles come back as 0..360; a view tilted up by 10 degrees reads 350 and is taken as -10,
    // so the first movement never snaps the view.
    private void ReadPose()
    {
        axisHorizontal = EulerMath.ToEuler(playerBody!.Transform.LocalRotation).Y;
        axisVertical = Signed(EulerMath.ToEuler(Transform.LocalRotation).X);
        bodyWritten = playerBody.Transform.LocalRotation;
        ownWritten = Transform.LocalRotation;
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
