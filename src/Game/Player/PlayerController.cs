using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.World;

namespace Ironwake.Game.Player;

// SKELETON: the public surface other parts of the game call; its behaviour is being written.
public class PlayerController : Behaviour
{
    public static PlayerController? Instance { get; private set; }

    public List<Item> Inventory = new();
    public Vector2 Movement;
    public float Health = 2f;
    public bool Dead;
    public bool Crouching;
    public bool Interacting;
    public bool Sprinting;
    public float SprintMeter = 3f;
    public float FearAmount = 1f;
    public bool Frozen = true;
    public Torch? Torch;

    public float NoiseModifier => 1f;

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    public void Jump() { }
    public void Crouch() { }
    public void Sprint() { }
    public void ToggleCrouch() { }
    public void ToggleSprint() { }
    public void ToggleTorch() { }
    public void Freeze() { }
    public void Unfreeze() { }
    public void TakeDamage(float amount) { }
}
