using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Core;

/// <summary>
/// The credits roll: the object carrying them drifts upwards, and letting go of the back key, a
/// mouse click or a touch returns to the main menu a second later. Every release asks again; the
/// "Level Changer" hears only the first.
/// </summary>
public class Credits : Behaviour
{
    public const string GoToMenuCall = nameof(GoToMenu);
    public const float MenuDelay = 1f;
    public const string BackAction = "Pause";

    /// <summary>Upward scroll in the scene's units per second.</summary>
    [Authored] internal float speed = 1f;

    private InputAction? back;

    private UiRect? rect;

    protected override void OnFirstFrame()
    {
        back = Host!.FindSystem<InputActions>()?.Find(BackAction);
        rect = GetComponent<UiRect>();
    }

    protected override void OnFrame()
    {
        // Credits laid out on a canvas move in its units; credits in the world move in metres.
        float rise = speed * Time.Delta;
        if (rect != null) rect.Position += new System.Numerics.Vector2(0f, rise);
        else Transform.Position += Axes.Up * rise;
        var input = Host!.Input;
        if ((back != null && back.WasReleasedThisFrame) || input.MouseReleased(MouseButton.Left) || TouchEnded(input))
            CallLater(GoToMenuCall, MenuDelay);
    }

    private static bool TouchEnded(InputState input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Ended) return true;
        return false;
    }

    private void GoToMenu() => SceneChange.ToMenu(this);
}
