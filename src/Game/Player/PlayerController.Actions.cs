using System.Numerics;
using Ironwake.Engine.Input;

namespace Ironwake.Game.Player;

// What the input actions call, in each of their phases: each callback picks the phase it acts on.
public partial class PlayerController
{
    // What the move keys say now, frozen or not: a key held through the start-of-scene freeze
    // walks the moment the freeze ends, without being pressed again.
    private Vector2 heldMovement;

    /// <summary>The walk direction from keys or the left stick; released, it reads zero.</summary>
    public void Move(InputActionContext context)
    {
        heldMovement = context.ReadValue();
        if (Frozen) return;
        Movement = heldMovement;
    }

    public void Jump(InputActionContext context)
    {
        if (Frozen || !context.Performed) return;
        Jump();
    }

    public void Crouch(InputActionContext context)
    {
        if (Frozen || !context.Performed || !isGrounded) return;
        SetCrouch(!Crouching);
    }

    public void Sprint(InputActionContext context)
    {
        if (Frozen || !context.Performed || !isGrounded) return;
        ToggleSprint();
    }

    /// <summary>Holds the use input from the press until the release.</summary>
    public void Interact(InputActionContext context)
    {
        if (Frozen) return;
        if (context.Started || context.Performed) Interacting = true;
        else if (context.Canceled) Interacting = false;
    }

    public void ToggleTorch(InputActionContext context)
    {
        if (Frozen || !context.Performed) return;
        Torch?.Toggle();
    }
}
