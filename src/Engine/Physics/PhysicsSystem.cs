using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Physics;

/// <summary>
/// Collision queries and trigger volumes for the active scene, over one broad phase per scene.
/// Reach it from game code with <c>Host.GetSystem&lt;PhysicsSystem&gt;()</c> or
/// <see cref="PhysicsAccess.Physics"/>. Rays take a unit-free direction (it is normalised) and
/// ignore triggers unless asked; a ray that starts inside a collider does not hit that collider.
/// Bad input has a fixed answer and never throws: a zero or non-finite direction, a non-positive
/// or not-a-number distance or radius, or a non-finite point hit nothing.
/// <para>
/// Trigger volumes: every fixed step, after the behaviours' fixed steps, each trigger collider's
/// object hears <c>OnTriggerEntered</c> / <c>OnTriggerLeft</c> with the other collider; the one
/// that walked in hears nothing. Characters, agents and whatever moved or was created since the
/// scene loaded can enter; an occupant that is switched off, deactivated or destroyed leaves once;
/// a trigger switched off tells that everything left, one deactivated or destroyed tells nothing.
/// </para>
/// </summary>
[AutoSystem]
public sealed class PhysicsSystem : EngineSystem
{
    private PhysicsScene? current;

    /// <summary>The collision world of the host's active scene, made on first use.</summary>
    internal PhysicsScene World
    {
        get
        {
            var scene = Host.Scene;
            if (current == null || current.Scene != scene)
            {
                current?.Dispose();
                current = new PhysicsScene(this, scene);
            }
            return current;
        }
    }

    protected internal override void OnSceneCreated(Scene scene)
    {
        current?.Dispose();
        current = new PhysicsScene(this, scene);
    }

    protected internal override void OnSceneLoaded(Scene scene) => World.MarkLoaded();

    protected internal override void OnBeginFrame() => current?.Scan();

    protected internal override void OnFixedStep()
    {
        var w = World;
        w.QuickScan();
        w.RunTriggers();
    }

    protected internal override void OnBeforeDraw() => current?.SettleCharacters();

    protected internal override void OnEndFrame() => current?.LastPassForDestroyed();

    protected internal override void OnShutdown()
    {
        current?.Dispose();
        current = null;
    }

    /// <summary>
    /// Says that this object (and everything below it) was put somewhere new rather than moved there
    /// (a warp, a respawn): the next trigger pass does not sweep it along the jump, so it enters only
    /// what it stands in at its new place.
    /// </summary>
    public void Teleported(SceneObject o) => World.Teleported(o);

    /// <summary>Brings every collider in line with where its transform is now, instead of at the next frame or fixed step.</summary>
    public void SyncTransforms() => World.QuickScan();

    // ---- rays ----

    /// <summary>The first collider on the ray within <paramref name="maxDistance"/>, against the default ray layers, ignoring triggers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        World.Raycast(origin, direction, maxDistance, QueryFilter.For(LayerMask.DefaultRaycast, TriggerHits.Ignore), out hit);

    /// <summary>The first collider on the ray within <paramref name="maxDistance"/> whose object's layer is in <paramref name="layers"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, LayerMask layers, TriggerHits triggers = TriggerHits.Ignore) =>
        World.Raycast(origin, direction, maxDistance, QueryFilter.For(layers, triggers), out hit);

    /// <summary>Every collider the ray passes within <paramref name="maxDistance"/> (the nearest hit of each), nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RayHit> results) =>
        World.RaycastAll(origin, direction, maxDistance, QueryFilter.For(LayerMask.DefaultRaycast, TriggerHits.Ignore), results);

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RayHit> results, LayerMask layers, TriggerHits triggers = TriggerHits.Ignore) =>
        World.RaycastAll(origin, direction, maxDistance, QueryFilter.For(layers, triggers), results);

    /// <summary>As the list-filling form, into a new array (for code that does not run every frame).</summary>
    public RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        var list = new List<RayHit>();
        RaycastAll(origin, direction, maxDistance, list);
        return list.ToArray();
    }

    // ---- overlaps ----

    /// <summary>Whether a sphere overlaps any collider whose object's layer is in <paramref name="layers"/> (triggers ignored unless asked).</summary>
    public bool CheckSphere(Vector3 centre, float radius, LayerMask layers, TriggerHits triggers = TriggerHits.Ignore) =>
        World.CheckSphere(centre, radius, QueryFilter.For(layers, triggers));

    /// <summary>Whether a sphere overlaps any collider at all (triggers ignored).</summary>
    public bool CheckSphere(Vector3 centre, float radius) => CheckSphere(centre, radius, LayerMask.Everything);

    /// <summary>Every collider a sphere overlaps, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, LayerMask layers, TriggerHits triggers = TriggerHits.Ignore) =>
        World.OverlapSphere(centre, radius, QueryFilter.For(layers, triggers), results);

    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results) =>
        OverlapSphere(centre, radius, results, LayerMask.Everything);

    // ---- developer overlay ----

    /// <summary>Adds the outline of every collider within <paramref name="radius"/> of <paramref name="around"/>: solid, trigger, character or switched off, each in its colour.</summary>
    public void CollectDebugLines(DebugLines into, Vector3 around, float radius = 60f)
    {
        var w = World;
        w.Prepare();
        float r2 = radius * radius;
        var colliders = w.Colliders;
        for (int i = 0; i < colliders.Count && !into.Full; i++)
        {
            var c = colliders[i];
            if (c.Body == null || !c.TryGetBounds(out var b)) continue;
            var nearest = Vector3.Clamp(around, b.Min, b.Max);
            if (Vector3.DistanceSquared(nearest, around) > r2) continue;
            var colour = !c.IsActiveAndEnabled ? OutlineColours.Inactive
                : c.IsTrigger ? OutlineColours.Trigger
                : c is CharacterCapsule ? OutlineColours.Character
                : OutlineColours.Solid;
            c.AddOutline(into, colour, around, radius);
        }
    }
}

/// <summary>Shortcuts from a component to the engine's collision and navigation systems.</summary>
public static class PhysicsAccess
{
    /// <summary>The physics system of the host running this component's scene.</summary>
    public static PhysicsSystem Physics(this Component component) =>
        (component.Host ?? throw new InvalidOperationException($"{component} is not in a running scene.")).GetSystem<PhysicsSystem>();
}
