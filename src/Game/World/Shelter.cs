using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.World;

/// <summary>
/// The dry inside of a building: a trigger box from the floor to the roof's ridge. The rain's
/// drops end where they come into it, whoever looks, and while the player stands in it the rain
/// is heard through the roof, muffled (the weather eases it down and back up).
/// </summary>
public class Shelter : PlayerVolume
{
    private Bounds box;
    private WeatherManager? weather;
    private bool playerInside;

    /// <summary>The world box the rain stops in, worked out when the scene starts.</summary>
    public Bounds Box => box;

    public override string? ContentProblem()
    {
        foreach (var c in Object.Components)
            if (c is BoxCollider { IsTrigger: true }) return null;
        return "has no trigger box collider on its object: the rain would not know where the roof is";
    }

    protected override void OnFirstFrame()
    {
        var collider = GetComponent<BoxCollider>();
        if (collider == null) return;
        var half = collider.Size * 0.5f;
        box = new Bounds(collider.Center - half, collider.Center + half).Transformed(Transform.LocalToWorld);
        weather = WeatherManager.Instance;
        weather?.AddShelter(this);
    }

    protected override void OnDestroyed()
    {
        if (playerInside) weather?.LeaveShelter();
        weather?.RemoveShelter(this);
    }

    protected override void PlayerEntered()
    {
        if (playerInside) return;
        playerInside = true;
        weather?.EnterShelter();
    }

    protected override void PlayerLeft()
    {
        if (!playerInside) return;
        playerInside = false;
        weather?.LeaveShelter();
    }
}
