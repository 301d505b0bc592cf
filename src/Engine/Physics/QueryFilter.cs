using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Physics;

/// <summary>Which colliders a query takes into account.</summary>
internal struct QueryFilter
{
    public LayerMask Layers;
    public bool Triggers;
    /// <summary>Colliders on this object or below it are skipped (a capsule's own object).</summary>
    public SceneObject? SkipSubtree;
    /// <summary>Only the scenery the navigation surface is made from.</summary>
    public bool NavigationOnly;
    /// <summary>Character capsules are skipped.</summary>
    public bool SkipCharacters;

    public static QueryFilter For(LayerMask layers, TriggerHits triggers) =>
        new() { Layers = layers, Triggers = triggers == TriggerHits.Include };

    public static QueryFilter Navigation => new() { Layers = LayerMask.Everything, NavigationOnly = true, SkipCharacters = true };

    public readonly bool Accepts(Collider c)
    {
        if (c.IsTrigger && !Triggers) return false;
        if (!c.IsActiveAndEnabled) return false;
        if (!Layers.Contains(c.Object.Layer)) return false;
        if (SkipCharacters && c is CharacterCapsule) return false;
        if (NavigationOnly && !c.CountsForNavigation) return false;
        if (SkipSubtree != null)
            for (var o = c.Object; o != null; o = o.Parent)
                if (o == SkipSubtree) return false;
        return true;
    }
}
