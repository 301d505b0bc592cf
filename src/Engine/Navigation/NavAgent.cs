using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's walkable surface. Setting <see cref="Destination"/> finds a
/// path at once (a destination off the surface or out of reach leads to the nearest point that can
/// be reached); every frame the agent speeds up to <see cref="Speed"/> by <see cref="Acceleration"/>,
/// follows the path's corners, slows down to stop <see cref="StoppingDistance"/> short of the end,
/// keeps its feet on the ground and turns (yaw only, <see cref="AngularSpeed"/> degrees a second)
/// toward where it walks. The object's origin is the agent's feet, raised by <see cref="BaseOffset"/>.
/// Setting the destination every frame (a chase) is cheap: within the same cells nothing is searched
/// again, in the open a straight line is enough, and a full search has a fixed budget.
/// A scene can author the destination as a point or as an object to follow (<see cref="Follow"/>);
/// a replay or a binding can call <c>SetDestination "5 0 5"</c>, <c>Follow Target</c> and <c>Warp "1 0 1"</c>.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public float BaseOffset;
    public bool UpdateRotation = true;

    /// <summary>Where the scene sends the agent when it starts: a point, or an object it follows.</summary>
    [Authored] private NavDestination? destination;

    // A followed target that has moved further than this from the destination is aimed at again.
    private const float FollowSlack = 0.1f;

    private readonly List<Vector3> corners = new();
    private NavigationSystem.PathQuery query;
    private NavigationSystem? navigation;
    private Vector3 goal;
    private SceneObject? following;
    private bool hasDestination;
    private bool needsPath;
    private float currentSpeed;
    private bool stopped;
    private PathStatus status;

    /// <summary>Where the agent is asked to go; setting it finds a path at once (and stops following).</summary>
    public Vector3 Destination
    {
        get => goal;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent has been given somewhere to go (and has not been reset).</summary>
    public bool HasDestination => hasDestination;

    /// <summary>The object the agent follows, or null when it heads for a point.</summary>
    [NotAuthored]
    public SceneObject? Following => following;

    /// <summary>How many corners of the path are still ahead.</summary>
    public int CornerCount => corners.Count;

    /// <summary>While stopped the agent brakes and stands; the path and destination are kept for when it resumes.</summary>
    public bool IsStopped
    {
        get => stopped;
        set => stopped = value;
    }

    public void Stop() => stopped = true;
    public void Resume() => stopped = false;

    /// <summary>Whether the agent has corners left to walk to.</summary>
    public bool HasPath => hasDestination && corners.Count > 0;

    /// <summary>Whether the path ends short of the destination because it cannot be reached.</summary>
    public bool PathPartial => status == PathStatus.Partial;

    public PathStatus PathStatus => status;

    /// <summary>The corners still ahead, the last being where the path ends.</summary>
    [NotAuthored]
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Where the path ends: the destination, or the nearest reachable point to it.</summary>
    public Vector3 PathEnd => corners.Count > 0 ? corners[^1] : Feet;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var p = Feet;
            float d = 0f;
            for (int i = 0; i < corners.Count; i++)
            {
                d += Vector3.Distance(p, corners[i]);
                p = corners[i];
            }
            return d;
        }
    }

    /// <summary>How fast and where the agent moved in its last frame, metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    private Vector3 Feet => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    private NavigationSystem? Navigation => navigation ??= Host?.FindSystem<NavigationSystem>();

    /// <summary>Asks for a path to <paramref name="target"/>; false when there is none (no surface, a start far from it, a point that is not a number).</summary>
    public bool SetDestination(Vector3 target)
    {
        following = null;
        return Aim(target);
    }

    /// <summary>
    /// Heads for <paramref name="target"/> and keeps following it wherever it goes (a chase); null
    /// stops following and keeps heading for where it was. False when there is no path to it now.
    /// </summary>
    public bool Follow(SceneObject? target)
    {
        following = target;
        if (target == null) return HasPath;
        return Aim(target.Transform.Position);
    }

    private bool Aim(Vector3 target)
    {
        if (!Collider.Finite(target)) return false;
        goal = target;
        hasDestination = true;
        return Repath();
    }

    /// <summary>Forgets the destination and the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        following = null;
        corners.Clear();
        status = PathStatus.None;
        query = default;
    }

    /// <summary>
    /// Puts the agent at <paramref name="position"/> at once, without walking; a point off the
    /// surface is moved to the nearest walkable one. A destination is kept and a new path found from
    /// there. False (and no move) for a point that is not a number.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!Collider.Finite(position)) return false;
        if (Navigation?.Surface is { } grid && !grid.IsOnSurface(position))
        {
            int n = grid.NearestNode(position, NavGrid.NoComponent, Math.Max(grid.Width, grid.Depth));
            if (n >= 0) position = grid.PointOn(position, n);
        }
        Transform.Position = position + new Vector3(0f, BaseOffset, 0f);
        Host?.FindSystem<PhysicsSystem>()?.Teleported(Object);
        currentSpeed = 0f;
        Velocity = Vector3.Zero;
        query = default;
        corners.Clear();
        if (hasDestination) Repath();
        return true;
    }

    private bool Repath()
    {
        if (Navigation?.Surface == null)
        {
            // No surface yet (the scene is still being built): try again on the next frame.
            needsPath = true;
            corners.Clear();
            status = PathStatus.None;
            return false;
        }
        needsPath = false;
        status = navigation!.FindPath(Feet, goal, corners, ref query);
        return status != PathStatus.None;
    }

    protected internal override void OnFirstFrame()
    {
        if (destination?.Target is { } target) Follow(target);
        else if (destination != null) SetDestination(destination.Point);
    }

    protected internal override void OnFrame()
    {
        var nav = Navigation;
        float dt = Time.Delta;
        if (!(dt > 0f) || nav == null) return;
        if (following != null)
        {
            if (following.IsDestroyed || following.Scene == null) following = null;
            else if (Vector3.DistanceSquared(following.Transform.Position, goal) > FollowSlack * FollowSlack) Aim(following.Transform.Position);
        }
        if (hasDestination && (needsPath || (nav.Surface != null && nav.Surface.Version != query.GridVersion))) Repath();

        var start = Feet;
        var pos = start;
        float remaining = RemainingDistance;
        float accel = Acceleration > 0f && float.IsFinite(Acceleration) ? Acceleration : float.MaxValue;
        float speed = float.IsFinite(Speed) ? Math.Max(0f, Speed) : 0f;
        float stopAt = float.IsFinite(StoppingDistance) ? Math.Max(0f, StoppingDistance) : 0f;
        float target = 0f;
        if (HasPath && !stopped && remaining > stopAt)
        {
            // Brake so as to come to rest where the path ends (less the stopping distance).
            float braking = accel < float.MaxValue ? MathF.Sqrt(2f * accel * (remaining - stopAt)) : speed;
            target = MathF.Min(speed, braking);
        }
        currentSpeed = MoveTowards(currentSpeed, target, accel * dt);
        if (HasPath && currentSpeed > 0f)
        {
            float step = MathF.Min(currentSpeed * dt, Math.Max(0f, remaining - stopAt));
            while (step > 1e-7f && corners.Count > 0)
            {
                var to = corners[0];
                var d = to - pos;
                float len = d.Length();
                if (len <= step)
                {
                    pos = to;
                    step -= len;
                    corners.RemoveAt(0);
                }
                else
                {
                    pos += d / len * step;
                    step = 0f;
                }
            }
        }
        if (!HasPath) currentSpeed = 0f;
        if (pos != start) pos = KeepOnGround(pos, nav);

        Velocity = (pos - start) / dt;
        if (pos != start) Transform.Position = pos + new Vector3(0f, BaseOffset, 0f);
        if (UpdateRotation) TurnToward(new Vector3(Velocity.X, 0f, Velocity.Z), dt);
    }

    /// <summary>Stands the agent on whatever scenery is under it, within a step or so of where the path says.</summary>
    private Vector3 KeepOnGround(Vector3 pos, NavigationSystem nav)
    {
        var physics = Host!.GetSystem<PhysicsSystem>().World;
        float reach = nav.Settings.StepHeight + 0.5f;
        var origin = new Vector3(pos.X, pos.Y + reach, pos.Z);
        if (physics.Raycast(origin, -Axes.Up, reach * 2f, QueryFilter.Navigation, out var hit)) pos.Y = hit.Point.Y;
        return pos;
    }

    private void TurnToward(Vector3 flat, float dt)
    {
        if (flat.LengthSquared() < 1e-6f) return;
        float targetYaw = MathF.Atan2(flat.X, flat.Z) * (180f / MathF.PI);
        float yaw = Transform.EulerAngles.Y;
        float delta = ((targetYaw - yaw) % 360f + 540f) % 360f - 180f;
        float maxTurn = float.IsFinite(AngularSpeed) ? Math.Max(0f, AngularSpeed) * dt : 360f;
        float turn = Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.EulerAngles = new Vector3(0f, yaw + turn, 0f);
    }

    private static float MoveTowards(float value, float target, float maxDelta) =>
        value < target ? MathF.Min(value + maxDelta, target) : MathF.Max(value - maxDelta, target);

}
