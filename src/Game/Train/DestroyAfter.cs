using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Train;

/// <summary>
/// Removes its object a while after it appears: explosion effects and other one-off copies
/// clear themselves away so they never pile up.
/// </summary>
public class DestroyAfter : Behaviour
{
    /// <summary>Seconds of game time from the copy's creation to its removal.</summary>
    public float Seconds = 3f;

    protected override void OnCreated() => CallLater(nameof(DestroyMe), MathF.Max(0f, Seconds));

    public void DestroyMe()
    {
        if (!Object.IsDestroyed) Scene.Destroy(Object);
    }
}
