/*
 * Checks how keys in a scene file are matched to a component's fields, and that values pass
 * through a guarding property. Load wraps one component line in a two-object scene, builds it in a
 * temporary folder and hands back the second object; the tests then read the component or catch
 * the ContentException. The component types declared here differ in how their fields are exposed,
 * which is what the loader has to tell apart.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

public enum TrackShape { Straight, Catmull }

/// <summary>A mover whose fields are a public one, a private authored one and one guarded by a property.</summary>
public sealed class KeyedMover : Behaviour
{
    public SceneObject? Rail;
    [Authored] private TrackShape mode;
    [Authored] private float speed = 1f;

    public TrackShape Mode => mode;

    /// <summary>Never backwards, never faster than the line allows.</summary>
    public float Speed
    {
        get => speed;
        set => speed = Math.Clamp(value, 0f, 20f);
    }
}

/// <summary>Two fields content cannot tell apart.</summary>
public sealed class TwinFields : Behaviour
{
    public float Speed;
    [Authored] private float speed;
    public float Both => Speed + speed;
}

public class FieldKeyTests
{
    public FieldKeyTests() => YamlFixtures.Ensure();

    private static SceneObject Load(string components)
    {
        using var content = new TempContent()
            .Write("scenes/s.yaml", "objects:\n  - name: Train\n  - name: Track\n    components:\n      " + components + "\n");
        // Index 1 is Track, which carries the component; Train stands before it so that a rail can
        // refer to it by name.
        return new YamlSceneSource(content.Root).Build("s")[1];
    }

    [Theory]
    [InlineData("{ rail: Train, mode: Catmull, speed: 6 }")]
    [InlineData("{ Rail: Train, Mode: Catmull, Speed: 6 }")]
    [InlineData("{ RAIL: Train, MoDe: catmull, sPEED: 6 }")]
    public void FieldNamesMatchInAnyCase(string fields)
    {
        var mover = Load("- KeyedMover: " + fields).GetComponent<KeyedMover>()!;
        Assert.Equal("Train", mover.Rail?.Name);
        Assert.Equal(TrackShape.Catmull, mover.Mode);
        Assert.Equal(6f, mover.Speed);
    }

    [Theory]
    [InlineData("- KeyedMover: { Speed: 70 }", 20f)]
    [InlineData("- KeyedMover: { speed: -3 }", 0f)]
    public void AFieldWithAPropertyIsSetThroughItsSetter(string component, float expected)
    {
        // The getter returns the raw field, so a loader that wrote to it directly would show 70
        // here instead of 20.
        Assert.Equal(expected, Load(component).GetComponent<KeyedMover>()!.Speed);
    }

    [Theory]
    [InlineData("{ volume: 7 }", 1f)]
    [InlineData("{ Volume: -2 }", 0f)]
    [InlineData("{ volume: 0.25 }", 0.25f)]
    public void AnAudioSourceVolumeFromContentIsHeldToItsRange(string fields, float expected)
    {
        Assert.Equal(expected, Load("- AudioSource: " + fields).GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void TwoFieldsDifferingOnlyInCaseAreALoadErrorNamingBoth()
    {
        // The key matches one field's case exactly, yet the load is still refused rather than
        // picking that field.
        var ex = Assert.Throws<ContentException>(() => Load("- TwinFields: { Speed: 2 }"));
        Assert.Equal(5, ex.Line);
        Assert.Contains("TwinFields has two fields", ex.Message);
        Assert.Contains("'Speed'", ex.Message);
        Assert.Contains("'speed'", ex.Message);
    }

    [Fact]
    public void AnUnknownFieldStillSuggestsTheNearestOne()
    {
        var ex = Assert.Throws<ContentException>(() => Load("- KeyedMover: { sped: 2 }"));
        Assert.Contains("unknown field 'sped' on KeyedMover (did you mean 'speed'?)", ex.Message);
    }
}
