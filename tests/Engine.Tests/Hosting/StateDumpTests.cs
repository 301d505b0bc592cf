/*
 * Checks the JSON that StateDump.ToUtf8 writes about a running GameHost. DumpProbe holds members
 * of many kinds with known values, and Fixture puts two probes on a Player object in a small
 * scene. One test follows the whole document from its top-level names down to objects, settings,
 * log and pending calls, and the other goes through the members of a single component. Both parse
 * the bytes back with JsonDocument, so they pin names, order and values but not the layout of the
 * text.
 */
using System.Numerics;
using System.Text.Json;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Hosting;

public enum Stance { Standing, Crouching }

/// <summary>Every kind of member the dump must list, and every kind it must leave out.</summary>
public sealed class DumpProbe : Behaviour
{
    /// <summary>
    /// Holds whichever probe was created last, since OnCreated overwrites it. It must not appear in
    /// the dump because it is static.
    /// </summary>
    public static DumpProbe? Instance;
    public static int StaticCounter = 3;

    /// <summary>
    /// Declared before the other instance members because a test expects Health as the first name
    /// in the component's JSON. A simple public instance member placed above it would break that
    /// check.
    /// </summary>
    public int Health = 5;
    public float Speed = 2.5f;
    public double Distance = 1.25;
    public string Label = "torch";
    public string? Missing;
    public Stance Stance = Stance.Crouching;
    public Vector3 Offset = new(1, 2, 3);
    public Vector2 Look = new(0.5f, -1);
    public Quaternion Turn = Quaternion.Identity;
    public List<int> Counts = new() { 1, 2 };
    public string[] Names = { "a", "b" };
    public List<Stance> History = new() { Stance.Standing };
    public int? Maybe = 4;
    /// <summary>
    /// JSON has no number for NaN, so the dump is expected to write this one as the string "NaN".
    /// </summary>
    public float NotANumber = float.NaN;
    public SceneObject? Target;          // a reference: not a simple value
    public Dictionary<string, int> Map = new();
    private int secret = 9;
    internal int hidden = 8;

    /// <summary>
    /// Has no field behind it, so it can only be listed by calling the getter: 5 * 2 gives the 10
    /// the test expects.
    /// </summary>
    public int Doubled => Health * 2;
    /// <summary>
    /// The getter throws whenever it is read. The dump must still be completed, with this name left
    /// out.
    /// </summary>
    public int Broken => throw new InvalidOperationException("not ready");
    /// <summary>
    /// There is no getter, so the dump has no value to read here.
    /// </summary>
    public int WriteOnly { set => secret = value; }
    /// <summary>
    /// An indexer is a property called "Item" to reflection, which is the name the test looks for
    /// among those left out.
    /// </summary>
    public int this[int i] => i;

    protected internal override void OnCreated() => Instance = this;

    /// <summary>
    /// Scheduled by name through CallLater in the shape test. It stays pending there, because it is
    /// due two seconds later and the test takes no further step.
    /// </summary>
    public void Ping() { }

    public int Secret() => secret + hidden;
}

public class StateDumpTests
{
    /// <summary>
    /// Builds the host and hands back the first of the Player's two probes, so that a test can act
    /// on it. The caller owns the host and disposes it.
    /// </summary>
    private static GameHost Fixture(out DumpProbe probe)
    {
        // A lambda cannot capture an out parameter, so the probe lives in a local and is copied to
        // the parameter afterwards.
        var p = new DumpProbe();
        var host = WithScene(() =>
        {
            // The second probe has the same type but another Health, which shows that repeated
            // components get names of their own and keep their own values.
            var player = Obj("Player", p, new DumpProbe { Health = 1 }).With(Obj("Camera"), Obj("Torch"));
            player.Tag = "Player";
            player.Transform.Position = new Vector3(1, 2, 3);
            player.Transform.EulerAngles = new Vector3(0, 90, 0);
            // Set relative to the Player. A turn of 90 degrees about Y leaves an offset along Y
            // unchanged, so the world position is (1, 2, 3) + (0, 1.5, 0) = (1, 3.5, 3).
            player.FindChild("Camera")!.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            // A switched-off object is still listed, with "active" false.
            player.FindChild("Torch")!.SetActive(false);
            return new[] { player, Obj("Doomed") };
        });
        probe = p;
        return host;
    }

    [Fact]
    public void TheDumpHasTheAgreedShape()
    {
        using var host = Fixture(out var probe);
        // Three steps of 1/60 s give frame 3 and a time of 0.05 s, the base for the due time
        // checked at the end.
        host.Step(3);
        host.Settings.SetInt("NewGame", 1);
        host.Settings.SetFloat("MasterVolume", 0.5f);
        probe.CallLater("Ping", 2f);
        host.Log.Info("a line for the dump");
        host.Scene.Destroy(host.Scene.FindByPath("Doomed")!); // gone at the end of the frame: not listed

        // No step comes between Destroy and the dump, so Doomed has to be left out while its
        // removal is still waiting for the end of the frame.
        using var doc = JsonDocument.Parse(StateDump.ToUtf8(host));
        var root = doc.RootElement;
        Assert.Equal(new[] { "scene", "frame", "time", "objects", "settings", "log", "pendingCalls" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Fixture", root.GetProperty("scene").GetString());
        Assert.Equal(3, root.GetProperty("frame").GetInt64());
        Assert.Equal(3 / 60.0, root.GetProperty("time").GetDouble(), 5);

        var objects = root.GetProperty("objects").EnumerateArray().ToList();
        // A parent comes before its children, and a child's path is the parent's path, a slash and
        // its own name.
        Assert.Equal(new[] { "Player", "Player/Camera", "Player/Torch" }, objects.Select(o => o.GetProperty("path").GetString()));
        var player = objects[0];
        Assert.Equal(new[] { "path", "name", "tag", "active", "position", "rotation", "localPosition", "components" }, player.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Player", player.GetProperty("name").GetString());
        Assert.Equal("Player", player.GetProperty("tag").GetString());
        Assert.True(player.GetProperty("active").GetBoolean());
        AssertVector(new(1, 2, 3), player.GetProperty("position"));
        AssertVector(new(0, 90, 0), player.GetProperty("rotation"));
        AssertVector(new(1, 2, 3), player.GetProperty("localPosition"));

        var camera = objects[1];
        Assert.Equal("Untagged", camera.GetProperty("tag").GetString());
        AssertVector(new(0, 1.5f, 0), camera.GetProperty("localPosition"));
        AssertVector(new(1, 3.5f, 3), camera.GetProperty("position"));
        Assert.False(objects[2].GetProperty("active").GetBoolean());

        // The first component of a type keeps the plain type name and the second gets "#2", which
        // keeps the JSON names unique.
        Assert.Equal(new[] { "DumpProbe", "DumpProbe#2" }, player.GetProperty("components").EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, player.GetProperty("components").GetProperty("DumpProbe#2").GetProperty("Health").GetInt32());

        var settings = root.GetProperty("settings");
        Assert.Equal(0.5, settings.GetProperty("MasterVolume").GetDouble());
        Assert.Equal(1, settings.GetProperty("NewGame").GetInt32());

        Assert.Contains("a line for the dump", root.GetProperty("log").EnumerateArray().Select(l => l.GetString()));

        var call = Assert.Single(root.GetProperty("pendingCalls").EnumerateArray());
        Assert.Equal("Player", call.GetProperty("object").GetString());
        Assert.Equal("Ping", call.GetProperty("name").GetString());
        // The due time is absolute, not the time left: 0.05 s already run plus the delay of 2 s is
        // 2.05.
        Assert.Equal(3 / 60.0 + 2, call.GetProperty("due").GetDouble(), 4);
    }

    [Fact]
    public void ComponentsListTheirSimplePublicStateOnly()
    {
        using var host = Fixture(out _);
        host.Step(1);
        using var doc = JsonDocument.Parse(StateDump.ToUtf8(host));
        var c = doc.RootElement.GetProperty("objects")[0].GetProperty("components").GetProperty("DumpProbe");

        Assert.Equal(5, c.GetProperty("Health").GetInt32());
        Assert.Equal(2.5, c.GetProperty("Speed").GetDouble());
        Assert.Equal(1.25, c.GetProperty("Distance").GetDouble());
        Assert.Equal("torch", c.GetProperty("Label").GetString());
        Assert.Equal(JsonValueKind.Null, c.GetProperty("Missing").ValueKind);
        Assert.Equal("Crouching", c.GetProperty("Stance").GetString());
        AssertVector(new(1, 2, 3), c.GetProperty("Offset"));
        Assert.Equal(new[] { 0.5, -1 }, c.GetProperty("Look").EnumerateArray().Select(v => v.GetDouble()));
        // The order is x, y, z, w, so the identity rotation ends in 1.
        Assert.Equal(new[] { 0.0, 0, 0, 1 }, c.GetProperty("Turn").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(new[] { 1, 2 }, c.GetProperty("Counts").EnumerateArray().Select(v => v.GetInt32()));
        Assert.Equal(new[] { "a", "b" }, c.GetProperty("Names").EnumerateArray().Select(v => v.GetString()));
        Assert.Equal(new[] { "Standing" }, c.GetProperty("History").EnumerateArray().Select(v => v.GetString()));
        Assert.Equal(4, c.GetProperty("Maybe").GetInt32());
        Assert.Equal("NaN", c.GetProperty("NotANumber").GetString());
        Assert.Equal(10, c.GetProperty("Doubled").GetInt32());
        // DumpProbe does not declare Enabled, so finding it shows that simple inherited state is
        // listed too.
        Assert.True(c.GetProperty("Enabled").GetBoolean());

        var names = c.EnumerateObject().Select(p => p.Name).ToHashSet();
        // Each name has its own reason to be absent: static, a reference, a dictionary, not
        // public, a getter that throws or is missing, or an indexer. The last three are inherited
        // from the behaviour's base.
        foreach (var left in new[] { "Instance", "StaticCounter", "Target", "Map", "secret", "hidden", "Broken", "WriteOnly", "Item", "Object", "Transform", "Host" })
            Assert.DoesNotContain(left, names);
        // The component's own members come before what every behaviour inherits.
        Assert.Equal("Health", c.EnumerateObject().First().Name);
    }

    /// <summary>
    /// Checks the length first, so a vector written with a missing or extra number fails clearly.
    /// The values are compared to three decimals because rotations and world positions are computed
    /// floats.
    /// </summary>
    private static void AssertVector(Vector3 expected, JsonElement array)
    {
        var v = array.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(3, v.Length);
        Assert.Equal(expected.X, v[0], 3);
        Assert.Equal(expected.Y, v[1], 3);
        Assert.Equal(expected.Z, v[2], 3);
    }
}
