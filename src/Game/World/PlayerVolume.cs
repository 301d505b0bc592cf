using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.World;

/// <summary>
/// A trigger volume that answers only the player: the object's trigger collider tells it when a
/// collider tagged "Player" walks in or out, and everything else passing through (the monster,
/// a projectile, the train) is ignored.
/// </summary>
public abstract class PlayerVolume : Behaviour, IContentCheck
{
    public const string PlayerTag = SceneChange.PlayerName;

    public virtual string? ContentProblem()
    {
        foreach (var c in Object.Components)
            if (c is Collider { IsTrigger: true }) return null;
        return "has no trigger collider on its object: nothing would ever walk into it";
    }

    protected sealed override void OnTriggerEntered(Collider other)
    {
        if (IsPlayer(other)) PlayerEntered();
    }

    protected sealed override void OnTriggerLeft(Collider other)
    {
        if (IsPlayer(other)) PlayerLeft();
    }

    private static bool IsPlayer(Collider other) => other.Object != null && other.Object.Tag == PlayerTag;

    protected virtual void PlayerEntered() { }

    protected virtual void PlayerLeft() { }
}
