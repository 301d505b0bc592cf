using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Navigation;

/// <summary>How the walkable surface is baked, and how much a path search may cost.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Side of a grid cell in metres; keep it no larger than the agent's radius so thin walls are not missed.</summary>
    public float CellSize = 0.5f;

    /// <summary>How far the walkable surface keeps from walls.</summary>
    public float AgentRadius = 0.5f;

    /// <summary>Headroom a cell needs above its floor.</summary>
    public float AgentHeight = 2f;

    /// <summary>The largest rise between neighbouring cells that an agent walks up or down.</summary>
    public float StepHeight = 0.4f;

    /// <summary>Floors tilted more than this (degrees) are not walkable.</summary>
    public float MaxSlope = 45f;

    /// <summary>A scene larger than this many cells is baked with bigger cells (and says so in the log).</summary>
    public int MaxCells = 4_000_000;

    /// <summary>Floors kept per cell (ground, an upper floor, a roof...), at most 7.</summary>
    public int MaxLayers = 4;

    /// <summary>Most cells one path search looks at; beyond it the path goes as near as it got.</summary>
    public int SearchBudget = 40_000;

    /// <summary>The baked area; when empty, the box around all the static scenery.</summary>
    public Aabb? Bounds;

    public NavBakeSettings Copy() => (NavBakeSettings)MemberwiseClone();

    internal void Sanitise()
    {
        if (!(CellSize > 0.01f) || !float.IsFinite(CellSize)) CellSize = 0.5f;
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius)) AgentRadius = 0.5f;
        if (!(AgentHeight > 0.1f) || !float.IsFinite(AgentHeight)) AgentHeight = 2f;
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight)) StepHeight = 0.4f;
        if (!(MaxSlope > 0f) || !float.IsFinite(MaxSlope)) MaxSlope = 45f;
        MaxSlope = MathF.Min(MaxSlope, 89f);
        MaxCells = Math.Clamp(MaxCells, 1, 64_000_000);
        MaxLayers = Math.Clamp(MaxLayers, 1, 7);
        SearchBudget = Math.Max(64, SearchBudget);
    }
}

/// <summary>
/// Put on any object of a scene to bake that scene's walkable surface with these values instead of
/// the navigation system's defaults. A zero <see cref="BoundsSize"/> bakes around all the scenery.
/// </summary>
public sealed class NavSurfaceSettings : Component
{
    public float CellSize = 0.5f;
    public float AgentRadius = 0.5f;
    public float AgentHeight = 2f;
    public float StepHeight = 0.4f;
    public float MaxSlope = 45f;
    public int SearchBudget = 40_000;
    public Vector3 BoundsCentre;
    public Vector3 BoundsSize;

    internal NavBakeSettings ApplyTo(NavBakeSettings defaults)
    {
        var s = defaults.Copy();
        s.CellSize = CellSize;
        s.AgentRadius = AgentRadius;
        s.AgentHeight = AgentHeight;
        s.StepHeight = StepHeight;
        s.MaxSlope = MaxSlope;
        s.SearchBudget = SearchBudget;
        if (BoundsSize.X > 0 && BoundsSize.Z > 0)
            s.Bounds = new Aabb(BoundsCentre - BoundsSize * 0.5f, BoundsCentre + BoundsSize * 0.5f);
        return s;
    }
}
