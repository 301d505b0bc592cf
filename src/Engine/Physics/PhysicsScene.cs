using System.Numerics;
using Ironwake.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ironwake.Engine.Physics;

/// <summary>
/// The collision world of one scene: a body per valid collider in one broad phase, kept in step with
/// the transforms. Every frame all colliders are looked at (moves, changed sizes, switched on or
/// off, trigger or not); every fixed step only their transforms' versions are compared, from a
/// compact table. Between those, colliders that moved lately ("movers": the monster, projectiles,
/// the train) are compared before every query, so a query sees where they are now. A collider that
/// has not moved for a while is seen moved at the next frame or fixed step, or at once after
/// <see cref="PhysicsSystem.SyncTransforms"/>.
/// </summary>
internal sealed partial class PhysicsScene : IDisposable
{
    // A mover that has not moved for this many scans is dropped from the per-query checks.
    private const int MoverPatience = 60;

    private readonly PhysicsSystem system;
    private readonly ComponentList<Collider> all;
    private readonly List<Collider> pending = new();
    private readonly List<Collider> movers = new();
    private readonly List<Collider> scannedTriggers = new();
    // The compact table of the fixed-step scan: each collider's transform and the version its body matches.
    private Transform[] slotTransforms = new Transform[64];
    private int[] slotVersions = new int[64];
    private Collider[] slotColliders = new Collider[64];
    private int slotCount;
    private readonly List<RigidBodyShape> shapeScratch = new();
    private World? world;
    private bool loaded;
    private bool disposed;
    private int scanCount;

    public PhysicsScene(PhysicsSystem system, Scene scene)
    {
        this.system = system;
        Scene = scene;
        all = scene.Track<Collider>();
        all.Added += OnAdded;
        all.Removed += OnRemoved;
        foreach (var c in all) OnAdded(c);
        InitQueries();
    }

    public Scene Scene { get; }

    internal World? World => world;

    internal readonly List<TerrainCollider> Terrains = new();

    /// <summary>Told when a collider that the navigation surface was baked from moved, switched or left, and when new scenery arrived after the bake.</summary>
    internal Action<Collider>? NavigationGeometryChanged;

    internal IReadOnlyList<Collider> Colliders => all.Items;

    private Hosting.GameHost? Host => system.Host;

    // ---- membership ----

    private void OnAdded(Collider c)
    {
        if (disposed) return;
        if (c.Owner != null && c.Owner != this) c.Owner.Forget(c);
        c.Owner = this;
        c.SyncedVersion = int.MinValue;
        c.Built = false;
        c.Participating = false;
        c.Occupants = null;
        c.InTriggerList = false;
        c.Dynamic = false;
        c.MotionState = null;
        pending.Add(c);
        AddSlot(c);
        TrackCharacter(c, add: true);
        if (c is TerrainCollider t) Terrains.Add(t);
    }

    private void AddSlot(Collider c)
    {
        if (slotCount == slotTransforms.Length)
        {
            Array.Resize(ref slotTransforms, slotCount * 2);
            Array.Resize(ref slotVersions, slotCount * 2);
            Array.Resize(ref slotColliders, slotCount * 2);
        }
        c.Slot = slotCount;
        slotTransforms[slotCount] = c.Object.Transform;
        slotVersions[slotCount] = c.SyncedVersion;
        slotColliders[slotCount] = c;
        slotCount++;
    }

    private void RemoveSlot(Collider c)
    {
        int i = c.Slot;
        if (i < 0 || i >= slotCount || slotColliders[i] != c) return;
        int last = --slotCount;
        if (i != last)
        {
            slotTransforms[i] = slotTransforms[last];
            slotVersions[i] = slotVersions[last];
            slotColliders[i] = slotColliders[last];
            slotColliders[i].Slot = i;
        }
        slotTransforms[last] = null!;
        slotColliders[last] = null!;
        c.Slot = -1;
    }

    private void MarkSynced(Collider c, int version)
    {
        c.SyncedVersion = version;
        if (c.Slot >= 0) slotVersions[c.Slot] = version;
    }

    private void OnRemoved(Collider c)
    {
        if (c.Owner != this) return;
        bool hadNav = c.NavBaked && c.Body != null;
        Forget(c);
        if (hadNav) NavigationGeometryChanged?.Invoke(c);
    }

    /// <summary>Lets go of a collider: its body leaves the world and its trigger state is dropped without notifications.</summary>
    private void Forget(Collider c)
    {
        RemoveBody(c);
        RemoveSlot(c);
        TrackCharacter(c, add: false);
        pending.Remove(c);
        if (c.InMovers)
        {
            movers.Remove(c);
            c.InMovers = false;
        }
        if (c is TerrainCollider t) Terrains.Remove(t);
        c.Occupants = null;
        c.Participating = false;
        c.Owner = null;
    }

    /// <summary>A collider was switched on or off: queries see it at once through their filters; the rest follows at the next scan.</summary>
    internal void ColliderSwitched(Collider c)
    {
        if (disposed || c.Owner != this) return;
        // Off, moved, on is how a character is teleported: it is not swept along the jump.
        c.Motion.TeleportedInPass = triggerPass;
        if (!c.InMovers && loaded) AddMover(c);
    }

    internal void MarkLoaded()
    {
        BuildPending();
        loaded = true;
    }

    // ---- keeping bodies in step ----

    /// <summary>Brings new colliders into the world and the movers up to date: run before every query.</summary>
    internal void Prepare()
    {
        if (pending.Count > 0) BuildPending();
        for (int i = 0; i < movers.Count; i++)
        {
            var c = movers[i];
            var t = c.Object.Transform;
            if (t.Version != c.SyncedVersion || c.FieldsChanged())
            {
                if (t.Version != c.SyncedVersion) c.Dynamic = true;
                Sync(c);
            }
        }
        ApplyPushes();
    }

    private void BuildPending()
    {
        // Building can log; take the list first so a re-entrant add lands in the next round.
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.Owner != this || c.Object == null) continue;
            Sync(c);
            if (loaded)
            {
                c.Dynamic = true; // arrived after the scene loaded: a projectile, a pickup
                if (!c.InMovers) AddMover(c);
            }
            if (c.IsTrigger && !c.InTriggerList)
            {
                c.InTriggerList = true;
                scannedTriggers.Add(c);
            }
        }
        pending.Clear();
    }

    private void AddMover(Collider c)
    {
        c.InMovers = true;
        c.LastMoveScan = scanCount;
        movers.Add(c);
    }

    /// <summary>The scan of every frame: moves, changed sizes, colliders switched on or off (told to the navigation bake), and the list of triggers.</summary>
    internal void Scan()
    {
        if (disposed) return;
        Prepare();
        scanCount++;
        scannedTriggers.Clear();
        var items = all.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.Owner != this) continue;
            // A new scale changes the version too, so only the fields need looking at otherwise.
            if (c.Object.Transform.Version != c.SyncedVersion || c.FieldsChanged())
            {
                if (loaded && c.Object.Transform.Version != c.SyncedVersion) c.Dynamic = true;
                Sync(c);
                if (loaded && !c.InMovers) AddMover(c);
            }
            bool participating = c.Body != null && c.IsActiveAndEnabled;
            if (participating != c.Participating)
            {
                c.Participating = participating;
                if (c.NavBaked || (loaded && participating && c.CountsForNavigation)) NavigationGeometryChanged?.Invoke(c);
            }
            c.InTriggerList = c.IsTrigger || c.Occupants is { Count: > 0 };
            if (c.InTriggerList) scannedTriggers.Add(c);
        }
        ApplyPushes();
        DropIdleMovers();
    }

    /// <summary>The scan of every fixed step: only which transforms moved, from the compact table.</summary>
    internal void QuickScan() => QuickScan(counted: true);

    /// <summary>
    /// Before drawing: what moved during the frame (a door turned by its animation) pushes and
    /// carries the characters now, so no frame shows a player inside a door.
    /// </summary>
    internal void SettleCharacters()
    {
        if (characters.Count > 0) QuickScan(counted: false);
    }

    private void QuickScan(bool counted)
    {
        if (disposed) return;
        Prepare();
        if (counted) scanCount++;
        // Most colliders never move: the loop over them is kept to two array reads each.
        var transforms = new ReadOnlySpan<Transform>(slotTransforms, 0, slotCount);
        var versions = new ReadOnlySpan<int>(slotVersions, 0, slotCount);
        for (int i = 0; i < transforms.Length; i++)
        {
            if (transforms[i].Version == versions[i]) continue;
            var c = slotColliders[i];
            Sync(c);
            if (loaded)
            {
                c.Dynamic = true;
                if (!c.InMovers) AddMover(c);
            }
            // What a sync tells others may have changed the table.
            transforms = new ReadOnlySpan<Transform>(slotTransforms, 0, slotCount);
            versions = new ReadOnlySpan<int>(slotVersions, 0, slotCount);
        }
        ApplyPushes();
        if (counted) DropIdleMovers();
    }

    private void DropIdleMovers()
    {
        for (int i = movers.Count - 1; i >= 0; i--)
        {
            var c = movers[i];
            if (scanCount - c.LastMoveScan > MoverPatience)
            {
                c.InMovers = false;
                movers.RemoveAt(i);
            }
        }
    }

    private void Sync(Collider c)
    {
        var t = c.Object.Transform;
        bool hadBody = c.Body != null;
        var scale = t.LossyScale;
        if (c.Body == null || c.ShapeOutdated(scale)) Rebuild(c, scale);
        else SetPose(c);
        MarkSynced(c, t.Version);
        c.LastMoveScan = scanCount;
        if (c.NavBaked && (hadBody || c.Body != null)) NavigationGeometryChanged?.Invoke(c);
    }

    private void Rebuild(Collider c, Vector3 scale)
    {
        RemoveBody(c);
        shapeScratch.Clear();
        bool valid;
        try
        {
            valid = Collider.Finite(scale) && c.TryCreateShapes(scale, shapeScratch);
        }
        catch (ArgumentException)
        {
            valid = false;
        }
        c.Built = true;
        c.BuiltScale = scale;
        c.RecordBuiltFields();
        if (!valid)
        {
            if (!c.WarnedInvalid)
            {
                c.WarnedInvalid = true;
                Host?.Log.Warning($"{c.GetType().Name} on '{c.Object.Path}' has no volume (a size is zero, negative or not a number); it takes no part in physics.");
            }
            return;
        }
        c.ComputeBodyPose(out var pos, out var rot);
        if (!Collider.Finite(pos) || !Collider.Finite(rot)) return;
        world ??= new World { Gravity = JVector.Zero };
        try
        {
            var body = world.CreateRigidBody();
            body.Tag = c;
            body.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
            // Kinematic: the library moves such bodies in its broad phase three times faster than static ones.
            body.MotionType = MotionType.Kinematic;
            body.Position = JitterMath.V(pos);
            body.Orientation = JitterMath.Q(rot);
            c.Body = body;
            // A new body is swept from where it was made: a shot made at the muzzle and flown on in the same frame.
            if (loaded)
            {
                var m = c.Motion;
                m.MovedInPass = triggerPass;
                m.PassStartPosition = body.Position;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // A pose far outside anything the broad phase can hold: the collider sits out until it comes back.
            RemoveBody(c);
        }
        shapeScratch.Clear();
    }

    private void SetPose(Collider c)
    {
        c.ComputeBodyPose(out var pos, out var rot);
        if (!Collider.Finite(pos) || !Collider.Finite(rot))
        {
            RemoveBody(c);
            return;
        }
        var body = c.Body!;
        var jp = JitterMath.V(pos);
        var jq = JitterMath.Q(rot);
        NoteMove(c, body);
        NotePush(c, body);
        try
        {
            if (!body.Orientation.Equals(jq)) body.Orientation = jq;
            if (!body.Position.Equals(jp)) body.Position = jp;
        }
        catch (ArgumentOutOfRangeException)
        {
            RemoveBody(c);
        }
    }

    /// <summary>Puts a capsule's body where its object now stands (after a move).</summary>
    internal void PlaceAfterMove(Collider c)
    {
        if (c.Body != null) SetPose(c);
        else Rebuild(c, c.Object.Transform.LossyScale);
        MarkSynced(c, c.Object.Transform.Version);
        c.LastMoveScan = scanCount;
        c.Dynamic = true;
        if (!c.InMovers && loaded) AddMover(c);
    }

    private void RemoveBody(Collider c)
    {
        if (c.Body == null) return;
        var body = c.Body;
        c.Body = null;
        if (world != null && body.World == world) world.Remove(body);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        all.Added -= OnAdded;
        all.Removed -= OnRemoved;
        foreach (var c in all.Items)
            if (c.Owner == this)
            {
                c.Body = null;
                c.Owner = null;
                c.Occupants = null;
                c.InMovers = false;
                c.Slot = -1;
            }
        world?.Dispose();
        world = null;
        slotCount = 0;
        pending.Clear();
        movers.Clear();
        pushers.Clear();
        characters.Clear();
    }
}
