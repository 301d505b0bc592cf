/*
 * Builds one fixture scene from the repository's content folder and compares the result with
 * expected values, from plain numbers to references, assets and templates. The constructor
 * registers the fixture components and converters before the build, because the scene names them,
 * and keeps the roots it gets back. xUnit creates the class anew for each test, so each starts
 * from a fresh build. Tests reach objects by slash-separated path and then inspect their
 * components; no host runs, so the objects stay detached.
 */
using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

/// <summary>Reads content/scenes/fixtures/Every Value.yaml and checks what every kind of value became.</summary>
public class FixtureSceneTests
{
    /// <summary>
    /// Largest distance allowed between two whole vectors, which leaves room for float rounding in
    /// fractions such as 128/255.
    /// </summary>
    private const float Eps = 1e-5f;
    private readonly IReadOnlyList<SceneObject> roots;

    public FixtureSceneTests()
    {
        YamlFixtures.Ensure();
        roots = new YamlSceneSource(YamlFixtures.RepositoryContent).Build("Fixture Every Value");
    }

    /// <summary>
    /// Splits at the first slash only: 'Lamp Post/Head/Glass' looks for the root 'Lamp Post' and
    /// asks it for 'Head/Glass'. Single fails on a missing or duplicated root, and the throw covers
    /// a child that isn't found.
    /// </summary>
    private SceneObject At(string path)
    {
        int slash = path.IndexOf('/');
        var root = roots.Single(r => r.Name == (slash < 0 ? path : path[..slash]));
        return slash < 0 ? root : root.FindChild(path[(slash + 1)..]) ?? throw new Xunit.Sdk.XunitException($"no {path}");
    }

    /// <summary>
    /// GetComponent gives the first EveryValue on Player; a second one, reached by index, serves
    /// the test of untouched defaults.
    /// </summary>
    private EveryValue Values => At("Player").GetComponent<EveryValue>()!;

    [Fact]
    public void BuildsDetachedRootsInFileOrder()
    {
        Assert.Equal(new[] { "Player", "Good Train", "Waypoints", "Porch Lantern", "Lamp Post", "Spawner" }, roots.Select(r => r.Name));
        Assert.All(roots, r => Assert.Null(r.Scene));
        // IsCreated stays false because creation belongs to loading into a host, not to the build.
        Assert.All(roots.SelectMany(r => r.SelfAndDescendants()).SelectMany(o => o.Components.OfType<Behaviour>()), b => Assert.False(b.IsCreated));
    }

    [Fact]
    public void ObjectPropertiesAndTransform()
    {
        var player = At("Player");
        Assert.Equal("Player", player.Tag);
        Assert.Equal(3, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        Assert.False(At("Good Train").ActiveSelf);
        // ActiveSelf is the object's own switch, so the wheel reads true although its parent is
        // off.
        Assert.True(At("Good Train/Wheel").ActiveSelf);
        Assert.Equal(new Vector3(0, 1.6f, 0), At("Player/Camera Container").Transform.LocalPosition);
        Assert.Equal(SceneObject.Untagged, At("Player/Camera Container").Tag);
    }

    [Fact]
    public void ScalarValues()
    {
        var v = Values;
        Assert.Equal(12, v.Count);
        Assert.Equal(4.75f, v.Speed);
        Assert.Equal(0.125, v.Precise);
        // Nine billion is beyond int's 2,147,483,647, so a parse through int would fail here.
        Assert.Equal(9_000_000_000L, v.Big);
        Assert.Equal((byte)255, v.Small);
        Assert.True(v.Loud);
        // The text is also an object's name, but a string field keeps it as text.
        Assert.Equal("Good Train", v.Label);
        // The field starts as 'set in code', so null shows that content can clear a value, unlike
        // a key left out.
        Assert.Null(v.Cleared);
        Assert.Equal('Q', v.Initial);
        Assert.Equal(Mood.Terrified, v.Mood);
        Assert.Equal(Senses.Sight | Senses.Smell, v.Senses);
        Assert.Equal(0.5f, v.Maybe);
        // Reached through a private field marked Authored, whose initial value is 1.
        Assert.Equal(9f, v.Secret);
    }

    [Fact]
    public void VectorsRotationsAndColours()
    {
        var v = Values;
        Assert.Equal(new Vector2(0.5f, -0.5f), v.Pad);
        Assert.Equal(new Vector3(1, 2, 3), v.Offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), v.Raw);
        AssertClose(new Vector4(1f, 128 / 255f, 0f, 64 / 255f), v.HexColour);
        // A 90 degree yaw carries +Z onto +X; comparing the turned direction avoids the two
        // quaternions, q and -q, that mean the same rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, v.Turn)) < 1e-4f, "a yaw of 90 turns forward to the right");
        AssertClose(new Vector4(1, 0.5f, 0.25f, 0.75f), ToVector(v.Colour));
        // A default Tint has alpha 0, so the 1 expected here has to come from the loader or the
        // content.
        AssertClose(new Vector4(0.1f, 0.2f, 0.3f, 1f), ToVector(v.ShortColour));
        AssertClose(new Vector4(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1f), ToVector(v.WebColour));
    }

    [Fact]
    public void CollectionsAndNestedValues()
    {
        var v = Values;
        Assert.Equal(new[] { 3, 1, 4, 1, 5 }, v.Numbers);
        // The last word is the four-letter text, not a null entry.
        Assert.Equal(new[] { "rain", "main menu", "null" }, v.Words);
        Assert.Equal(new HashSet<Mood> { Mood.Calm, Mood.Uneasy }, v.Moods);
        Assert.Equal(new Dictionary<string, float> { ["Rain"] = 0.25f, ["Fog"] = 0.75f }, v.Weights);
        Assert.Equal(2f, v.Tuning.Gain);
        Assert.Equal("plain", v.Tuning.Note); // a nested field left out keeps the nested type's default
        Assert.Equal(new[] { 1, 2 }, v.Tuning.Steps);
        Assert.Same(At("Player/Camera Container"), v.Tuning.Anchor);
        Assert.Equal(new Span { From = 1, To = 2 }, v.Range);
        Assert.Equal(new[] { new Span { From = 0, To = 1 }, new Span { From = 5, To = 6 } }, v.Ranges);
    }

    [Fact]
    public void FieldsLeftOutKeepTheirConstructorValues()
    {
        var v = Values;
        Assert.Equal(42, v.Untouched);
        // Private and not marked Authored, so it holds its initial 3.
        Assert.Equal(3f, v.Hidden);
        Assert.Equal(5, v.NotForContent);
        // The second EveryValue keeps its constructor values for the fields checked below.
        var bare = At("Player").GetComponents<EveryValue>()[1];
        Assert.Equal(7, bare.Count);
        Assert.Equal(2.5f, bare.Speed);
        Assert.Equal("from the constructor", bare.Label);
        Assert.Equal(Quaternion.Identity, bare.Turn);
        Assert.Empty(bare.Numbers);
        Assert.Equal(90f, At("Good Train").GetComponent<Rotor>()!.DegreesPerSecond);
    }

    [Fact]
    public void ComponentsMayStartSwitchedOff()
    {
        Assert.False(At("Good Train").GetComponent<Rotor>()!.Enabled);
        Assert.True(At("Good Train/Wheel").GetComponent<Rotor>()!.Enabled);
    }

    [Fact]
    public void ReferencesToObjectsTransformsAndComponents()
    {
        var v = Values;
        // Same demands the very object in the built tree; an equal-looking copy would fail.
        Assert.Same(At("Good Train"), v.Target);
        Assert.Same(At("Player/Camera Container").Transform, v.TargetTransform);
        Assert.Same(At("Good Train/Wheel").GetComponent<Rotor>(), v.Peer);
        Assert.Equal(new[] { At("Waypoints/A"), At("Waypoints/B"), At("Waypoints/C") }, v.Route);

        var wheel = At("Good Train/Wheel").GetComponent<Rotor>()!;
        Assert.Equal(180f, wheel.DegreesPerSecond);
        Assert.Same(At("Good Train").Transform, wheel.Pivot);
        Assert.Same(At("Player"), wheel.Partner);
        Assert.Same(At("Porch Lantern/Glass").GetComponent<Lamp>(), wheel.Light);
    }

    [Fact]
    public void OperationBindingsResolveTheirTargets()
    {
        var v = Values;
        Assert.Same(At("Good Train/Wheel"), v.OnUse!.Target);
        Assert.Equal("Spin", v.OnUse.Operation);
        Assert.Null(v.OnUse.Argument);
        Assert.Equal(2, v.Buttons.Count);
        Assert.Same(At("Player"), v.Buttons[0].Target);
        Assert.Equal(("Press", "Start"), (v.Buttons[0].Operation, v.Buttons[0].Argument));
        Assert.Same(At("Player"), v.Buttons[1].Target);
    }

    [Fact]
    public void AssetsGoThroughTheirRegisteredConverters()
    {
        var v = Values;
        Assert.Equal(("whistle", 1f), (v.Clip!.Synth, v.Clip.Pitch));
        // The plain-text form of a clip is fixed at pitch 1, so 0.5 shows the converter's mapping
        // form was used.
        Assert.Equal(("horn", 0.5f), (v.LoudClip!.Synth, v.LoudClip.Pitch));
    }

    [Fact]
    public void TemplateInstanceTakesItsOverridesAndKeepsItsInnerReferences()
    {
        var lantern = At("Porch Lantern");
        var glass = At("Porch Lantern/Glass");
        var outer = lantern.GetComponent<Lamp>()!;
        var inner = glass.GetComponent<Lamp>()!;
        Assert.Equal("Light", lantern.Tag);
        Assert.Equal(2, lantern.Layer);
        Assert.Equal(new Vector3(5, 0, 0), lantern.Transform.LocalPosition);
        Assert.Equal(3f, outer.Intensity);                       // override
        Assert.Equal(1f, inner.Intensity);                       // the lamp's own default
        AssertClose(new Vector4(1f, 0xCC / 255f, 0f, 1f), ToVector(inner.Glow)); // override on a child
        Assert.Equal(new Vector3(0, 0.5f, 0), glass.Transform.LocalPosition);
        // The template wrote "Lantern/Glass"; the instance is renamed and still points inside itself.
        Assert.Same(inner, outer.Twin);
        Assert.Same(outer, inner.Twin);
        Assert.Same(lantern, outer.OnSwitch!.Target);
        var added = lantern.GetComponent<Rotor>()!;
        // A component added on the instance can point both out to the scene, as here, and into the
        // instance, as in the next check.
        Assert.Same(At("Player"), added.Partner);
        Assert.Same(outer, added.Light);
    }

    [Fact]
    public void TemplatesMayContainTemplates()
    {
        var post = At("Lamp Post");
        var head = At("Lamp Post/Head");
        Assert.Equal(new Vector3(0, 3, 0), head.Transform.LocalPosition);
        Assert.Equal(0.5f, head.GetComponent<Lamp>()!.Intensity);
        Assert.False(At("Lamp Post/Head/Glass").ActiveSelf);
        // The post's Rotor and the head's Lamp must meet at the same Glass, inside the nested
        // instance.
        Assert.Same(At("Lamp Post/Head/Glass").GetComponent<Lamp>(), post.GetComponent<Rotor>()!.Light);
        Assert.Same(At("Lamp Post/Head/Glass").GetComponent<Lamp>(), head.GetComponent<Lamp>()!.Twin);
    }

    [Fact]
    public void TemplateReferencesHoldTheLibrarysDetachedTemplate()
    {
        var spawner = At("Spawner").GetComponent<Spawner>()!;
        Assert.NotNull(spawner.Template);
        Assert.Null(spawner.Template!.Scene);
        Assert.Equal("Lantern", spawner.Template.Name);
        Assert.Same(spawner.Template.GetComponent<Lamp>(), spawner.TemplateLamp);
        // Two separate fields receive the one template object, so a change made to it would be
        // seen through both.
        Assert.Same(spawner.Template, Values.Spawnable);
        Assert.NotSame(At("Porch Lantern"), spawner.Template); // instances in the scene are their own objects
    }

    private static Vector4 ToVector(Tint t) => new(t.R, t.G, t.B, t.A);

    private static void AssertClose(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
}
