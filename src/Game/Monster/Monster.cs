using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Monsters;

/// <summary>
/// The creature of a game scene. Until its behaviour is built this is only the surface the rest
/// of the game calls: with no live monster in the scene, <see cref="Instance"/> stays null and the
/// callers skip it.
/// </summary>
public class Monster : Behaviour
{
    /// <summary>The Monster of the game running on this thread (each host has its own).</summary>
    public static Monster? Instance => GameHost.Current?.Singletons.Get<Monster>();

    public float Health = 10;

    protected override void OnCreated() => Host!.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host?.Singletons.Withdraw(this);
    }

    public virtual void SetTargetPlayer() { }
    public virtual void SetTargetTrain() { }
    public virtual void TakeDamage(float amount) => Health = MathF.Max(0f, Health - amount);
}
