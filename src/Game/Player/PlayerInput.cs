using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Player;

/// <summary>
/// Connects the walking controls of content/input.yaml to the player controller on the same
/// object: "Move", "Jump", "Crouch", "Sprint", "Use" (held) and "Torch". Put it next to the
/// <see cref="PlayerController"/>; the controller's callbacks then run in every phase of their
/// actions and pick the phase they act on. The rig's player carries it: a scene gives the player
/// its controls by placing the rig, never by binding keys to the controller's operations.
/// </summary>
public sealed class PlayerInput : Behaviour
{
    public const string MoveAction = "Move";
    public const string JumpAction = "Jump";
    public const string CrouchAction = "Crouch";
    public const string SprintAction = "Sprint";
    public const string UseAction = "Use";
    public const string TorchAction = "Torch";

    private PlayerController? player;
    private readonly ActionHandlers handlers = new();

    protected override void OnActivated() => Subscribe();

    protected override void OnDeactivated() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Subscribe()
    {
        if (handlers.Any) return;
        player ??= GetComponent<PlayerController>();
        var actions = Host?.FindSystem<InputActions>();
        if (player == null || actions == null) return;
        var p = player;
        Add(actions, MoveAction, p.Move);
        Add(actions, JumpAction, p.Jump);
        Add(actions, CrouchAction, p.Crouch);
        Add(actions, SprintAction, p.Sprint);
        Add(actions, UseAction, p.Interact);
        Add(actions, TorchAction, p.ToggleTorch);
    }

    private void Add(InputActions actions, string name, Action<InputActionContext> callback) =>
        handlers.Add(this, actions, name, callback, "that control of the player");

    private void Unsubscribe() => handlers.Clear();
}
