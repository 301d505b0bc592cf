/*
 * Builds the objects, scenes and hosts that the collision tests share. The shape builders return
 * objects that belong to no scene yet, and the small setters return the object they were given so
 * that calls can be chained. Scene then wraps the finished objects in a host, through which tests
 * reach the physics system and look objects up by path. The behaviour and the ramp builder below
 * serve the same tests.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Tests.Physics;

/// <summary>Small builders for collision fixture scenes.</summary>
internal static class PhysicsFixtures
{
    public static SceneObject At(this SceneObject o, float x, float y, float z)
    {
        o.Transform.Position = new Vector3(x, y, z);
        return o;
    }

    public static SceneObject OnLayer(this SceneObject o, int layer)
    {
        o.Layer = layer;
        return o;
    }

    public static SceneObject Tagged(this SceneObject o, string tag)
    {
        o.Tag = tag;
        return o;
    }

    /// <summary>
    /// The collider is added first, then the extra components in the order given; the position is
    /// the box's centre.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, params Component[] extra)
    {
        var o = new SceneObject(name);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        foreach (var c in extra) o.AddComponent(c);
        o.Transform.Position = position;
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius, bool trigger = false, params Component[] extra)
    {
        var o = new SceneObject(name);
        o.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        foreach (var c in extra) o.AddComponent(c);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A flat square floor of two triangles, its top at <paramref name="y"/>.</summary>
    public static SceneObject MeshFloor(string name, float half, float y = 0f)
    {
        var o = new SceneObject(name);
        // Both triangles are wound so that the cross product of their first two edges points up.
        // The vertices lie at local y = 0, and the height comes from the transform alone.
        o.AddComponent(new MeshCollider
        {
            Vertices = new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half) },
            Indices = new[] { 0, 2, 1, 0, 3, 2 },
        });
        o.Transform.Position = new Vector3(0, y, 0);
        return o;
    }

    /// <summary>A ground slab 100 m wide whose top is at y = 0.</summary>
    public static SceneObject Ground(float size = 100f) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    public static SceneObject Capsule(string name, Vector3 feet, out CharacterCapsule capsule, float radius = 0.5f, float height = 2f, params Component[] extra)
    {
        var o = new SceneObject(name);
        // The centre is raised by half the height, so the object's position is the point under the
        // feet: with height 2 the middle sits 1 m above it.
        capsule = new CharacterCapsule { Radius = radius, Height = height, Center = new Vector3(0, height / 2, 0) };
        o.AddComponent(capsule);
        foreach (var c in extra) o.AddComponent(c);
        o.Transform.Position = feet;
        return o;
    }

    /// <summary>
    /// The scene function returns these same instances whenever it is called, so it cannot supply
    /// fresh objects for a second load. The caller disposes the host.
    /// </summary>
    public static GameHost Scene(params SceneObject[] objects) => TestHost.WithScene(() => objects);

    public static PhysicsSystem Physics(this GameHost host) => host.GetSystem<PhysicsSystem>();

    /// <summary>
    /// Throws with the path as its message, so a mistyped name fails at the lookup instead of as a
    /// null later.
    /// </summary>
    public static SceneObject Get(this GameHost host, string path) => host.Scene.FindByPath(path) ?? throw new InvalidOperationException(path);
}

/// <summary>Writes every trigger notification its object receives.</summary>
public sealed class TriggerLog : Behaviour
{
    public List<string> Lines = new();
    /// <summary>
    /// Makes the object destroy itself from within its own enter notification.
    /// </summary>
    public bool DestroySelfOnEnter;

    protected internal override void OnTriggerEntered(Collider other)
    {
        // Logged before the destroy, so the entry is on record whatever the destroy leads to.
        Lines.Add("enter " + other.Object.Name);
        if (DestroySelfOnEnter) Scene.Destroy(Object);
    }

    protected internal override void OnTriggerLeft(Collider other) => Lines.Add("leave " + other.Object.Name);
}

/// <summary>A ramp whose top face rises along +X from (0, 0, z) at the given angle, 6 m long across Z... 4 m wide.</summary>
internal readonly record struct PhysicsFixturesRamp(float Degrees, float Z)
{
    public SceneObject Build(string name)
    {
        // A box 12 m along the slope and 4 m across Z. Its position here is a placeholder, set
        // once the angle is known.
        var ramp = PhysicsFixtures.Box(name, Vector3.Zero, new Vector3(12, 1, 4));
        float a = Degrees * MathF.PI / 180f;
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        // Places the centre so that the low end of the top face, local (-6, 0.5), lands on x = 0,
        // y = 0 after the turn. At 30 degrees the centre is about (5.45, 2.57), and the top face
        // climbs to about (10.39, 6).
        ramp.Transform.Position = new Vector3(6 * MathF.Cos(a) + 0.5f * MathF.Sin(a), 6 * MathF.Sin(a) - 0.5f * MathF.Cos(a), Z);
        return ramp;
    }
}
