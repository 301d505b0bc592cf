using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;

namespace Ironwake.Game.Train;

/// <summary>
/// A shot of the train gun. Once fired it flies straight at a constant speed and removes itself
/// after <see cref="Distance"/> units; touching the monster makes an explosion, deals the gun's
/// current power and ends the shot. Anything else it touches is flown through.
/// </summary>
public class Projectile : Behaviour
{
    public const string MonsterTag = "Monster";

    /// <summary>Unit direction of flight (or zero, and then the shot stays put), set before <see cref="Fire"/>.</summary>
    public Vector3 FiringDirection;

    /// <summary>Units per second.</summary>
    public float Speed = 1f;

    /// <summary>Range in units from the point of firing.</summary>
    public int Distance = 3;

    /// <summary>The shot's look; set by the template.</summary>
    public MeshRenderer? Avatar;

    /// <summary>The shot moves only once fired.</summary>
    public bool Fired;

    private Vector3 startPoint;
    private bool spent;

    internal Vector3 StartPoint => startPoint;

    public virtual void Fire()
    {
        Fired = true;
        startPoint = Transform.Position;
    }

    protected virtual void KillMe() => Scene.Destroy(Object);

    protected override void OnFrame()
    {
        if (!Fired) return;
        var position = Transform.Position + FiringDirection * (Time.Delta * Speed);
        Transform.Position = position;
        if (Vector3.Distance(startPoint, position) >= Distance) KillMe();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // Two monster colliders entering in one step must not make the shot hit twice. A shot that
        // flew past its range in the frame it reached the monster is already going, and still hits.
        if (spent || other.Object.Tag != MonsterTag) return;
        spent = true;
        LogLine("HIT!");
        var game = GameManager.Instance;
        // Where the shot was when it touched, not where a long frame carried it on to.
        var at = Object.GetComponent<Collider>() is { } own ? own.PositionAtContact : Transform.Position;
        game?.ExplodeAt(at);
        if (game != null) Monster.Instance?.TakeDamage(game.FirePower);
        Scene.Destroy(Object);
    }
}
