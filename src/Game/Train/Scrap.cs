using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Train;

/// <summary>A scrap pickup: the player walking into it gets one scrap, and it is gone.</summary>
public class Scrap : Behaviour
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerEntered(Collider other)
    {
        // The player's body and feet may enter in the same step: the pickup pays once.
        if (Object.IsDestroyed || other.Object.Tag != PlayerTag) return;
        GameManager.Instance?.GiveScrap(1);
        Scene.Destroy(Object);
    }
}
