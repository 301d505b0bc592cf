using System.Numerics;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.World;

namespace Ironwake.Game.Player;

// The touch move pad on the left half of the screen, and following the device the player uses.
// The pad runs from the first touch until the next keyboard, mouse or gamepad input, so a
// keyboard player is never stopped by it and a touch screen plays as a phone does.
public partial class PlayerController
{
    public const string TouchRingName = "Left Circle";

    /// <summary>How far a touch on an interactable may reach to hold the use input.</summary>
    public const float TouchUseDistance = 6f;

    /// <summary>The touch ring's opacity while the pad is in use; otherwise it is not shown.</summary>
    private const float TouchRingAlpha = 0.45f;

    internal SceneObject? touchRing;
    internal Vector2 touchRingStartPos;
    internal Vector3 touchRingStartSize;
    private UiRect? touchRingRect;
    private UiImage? touchRingImage;

    /// <summary>The device the player used last (as the input layer saw it at this player's last frame).</summary>
    public InputDevice Device { get; private set; } = InputDevice.KeyboardMouse;

    /// <summary>Whether the touch pad writes the movement input.</summary>
    public bool UsingTouch => Device == InputDevice.Touch;

    private void FindTouchRing()
    {
        touchRing = Scene.Find(TouchRingName);
        touchRingRect = touchRing?.GetComponent<UiRect>();
        touchRingImage = touchRing?.GetComponent<UiImage>();
        if (touchRing == null) return;
        // Where the ring rests, in screen pixels (y up), as the anchors place it on this screen.
        var screen = Host!.Screen;
        touchRingStartPos = touchRingRect != null && touchRingRect.IsShown
            ? touchRingRect.ScreenPivot
            : touchRingRect != null ? touchRingRect.AnchorMin * new Vector2(screen.Width, screen.Height) : Vector2.Zero;
        touchRingStartSize = touchRing.Transform.LocalScale;
        ShowTouchRing(false);
    }

    /// <summary>Follows the device in hand; leaving the touch pad hands the walk back to the Move action.</summary>
    private void WatchDevice()
    {
        var now = Host!.Input.LastDevice;
        if (now == Device) return;

        bool leftPad = Device == InputDevice.Touch;
        Device = now;
        ShowTouchRing(UsingTouch);
        if (leftPad && !Frozen) Movement = moveAction?.Value ?? Vector2.Zero;
    }

    private void ShowTouchRing(bool shown)
    {
        if (touchRingImage != null) touchRingImage.Alpha = shown ? TouchRingAlpha : 0f;
    }

    /// <summary>
    /// The pad, every fixed step while the player uses a touch screen: a drag on the left half
    /// adds to the walk and snaps the ring under the finger; a finger resting elsewhere on an
    /// interactable holds the use input; lifting every finger stops the walk.
    /// </summary>
    private void HandleTouch(float dt)
    {
        if (Frozen) return;
        Interacting = false;
        RelaxTouchRing(dt);

        var input = Host!.Input;
        var touches = input.Touches;
        if (touches.Count == 0)
        {
            Movement = Vector2.Zero;
            return;
        }

        int half = Host.Screen.Width / 2;
        bool moved = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Position.X < half && t.Phase == TouchPhase.Moved)
            {
                Movement.X = Math.Clamp(Movement.X + t.Delta.X * sensitivityTouch * dt, -1f, 1f);
                Movement.Y = Math.Clamp(Movement.Y + t.Delta.Y * sensitivityTouch * dt, -1f, 1f);
                Interacting = false;
                if (touchRing != null)
                {
                    touchRingRect?.MoveTo(t.Position);
                    touchRing.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                }
                moved = true;
            }
            else if (lastInteractableLookedAt != null && !moved && cam != null)
            {
                var ray = cam.ScreenPointToRay(t.Position);
                var hit = FirstHitBeyondSelf(ray.Origin, ray.Direction, TouchUseDistance);
                if (hit != null && hit.Tag == Interactable.InteractableTag) Interacting = true;
            }
        }
    }

    /// <summary>Each step the ring drifts a fraction dt of the way back to where and how big it rests.</summary>
    private void RelaxTouchRing(float dt)
    {
        if (touchRing == null) return;
        float k = Math.Clamp(dt, 0f, 1f);
        if (touchRingRect != null && touchRingRect.IsShown)
        {
            var at = touchRingRect.ScreenPivot;
            touchRingRect.MoveTo(at + (touchRingStartPos - at) * k);
        }
        var scale = touchRing.Transform.LocalScale;
        touchRing.Transform.LocalScale = scale + (touchRingStartSize - scale) * k;
    }
}
