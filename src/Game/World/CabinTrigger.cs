using Ironwake.Engine.Scenes;

namespace Ironwake.Game.World;

/// <summary>Shows an on-screen control while the player stands inside a cabin's volume; what it does is the scene's.</summary>
public class CabinTrigger : PlayerVolume
{
    [Authored] internal SceneObject? buttonIn;

    public override string? ContentProblem() =>
        buttonIn == null ? "has no buttonIn to show" : base.ContentProblem();

    protected override void PlayerEntered() => buttonIn?.SetActive(true);

    protected override void PlayerLeft() => buttonIn?.SetActive(false);
}
