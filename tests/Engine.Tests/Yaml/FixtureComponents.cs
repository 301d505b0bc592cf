using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

public enum Mood { Calm, Uneasy, Terrified }

[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

/// <summary>Shaped like rendering's colour: four float fields.</summary>
public struct Tint
{
    public float R, G, B, A;
}

public struct Span
{
    public float From;
    public float To;
}

public sealed class Tuning
{
    public float Gain = 1f;
    public string Note = "plain";
    public List<int> Steps = new();
    public SceneObject? Anchor;
}

/// <summary>A stand-in for an asset type owned by another module (an audio clip synthesised by name).</summary>
public sealed class FakeClip
{
    public FakeClip(string synth, float pitch) { Synth = synth; Pitch = pitch; }
    public string Synth { get; }
    public float Pitch { get; }
}

/// <summary>A stand-in for a file-backed asset: the converter resolves its file under the content root.</summary>
public sealed class FakePicture
{
    public string FullPath = "";
}

/// <summary>Holds a field of every kind a scene file can write.</summary>
public sealed class EveryValue : Behaviour
{
    public int Count = 7;
    public float Speed = 2.5f;
    public double Precise;
    public long Big;
    public byte Small;
    public bool Loud;
    public string? Label = "from the constructor";
    public string? Cleared = "set in code";
    public char Initial;
    public Mood Mood;
    public Senses Senses;
    public Vector2 Pad;
    public Vector3 Offset;
    public Vector4 Raw;
    public Vector4 HexColour;
    public Quaternion Turn = Quaternion.Identity;
    public Tint Colour;
    public Tint ShortColour;
    public Tint WebColour;
    public float? Maybe;
    public List<int> Numbers = new();
    public string[] Words = Array.Empty<string>();
    public HashSet<Mood> Moods = new();
    public Dictionary<string, float> Weights = new();
    public Tuning Tuning = new();
    public Span Range;
    public List<Span> Ranges = new();
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Rotor? Peer;
    public List<SceneObject> Route = new();
    public SceneObject? Spawnable;
    public OperationBinding? OnUse;
    public List<OperationBinding> Buttons = new();
    public FakeClip? Clip;
    public FakeClip? LoudClip;
    public FakePicture? Picture;
    public int Untouched = 42;

    [Authored] private float secret = 1f;
    private float hidden = 3f;
    [NotAuthored] public int NotForContent = 5;

    public float Secret => secret;
    public float Hidden => hidden;

    public int Used;
    public void Use() => Used++;
    public void Press(string which) => Used += which.Length;
}

public sealed class Rotor : Behaviour
{
    public float DegreesPerSecond = 90f;
    public Transform? Pivot;
    public SceneObject? Partner;
    public Lamp? Light;
    public int Turns;
    public int Frames;
    public void Spin() => Turns++;
    protected internal override void OnFrame() => Frames++;
}

public sealed class Lamp : Behaviour
{
    public float Intensity = 1f;
    public Tint Glow;
    public bool Lit = true;
    public Lamp? Twin;
    public OperationBinding? OnSwitch;
    public void Toggle() => Lit = !Lit;
}

/// <summary>A spawner that holds a template and puts copies of it in the scene.</summary>
public sealed class Spawner : Behaviour
{
    public SceneObject? Template;
    public Lamp? TemplateLamp;
    public SceneObject Spawn() => Scene.Instantiate(Template!);
}

/// <summary>Asset types for the converter registry: one registered for a base, one whose converter fails.</summary>
public abstract class FakeAsset
{
    public string Name = "";
}

public sealed class FakeMesh : FakeAsset { }

public sealed class FakeBroken { }

/// <summary>Holds the asset fields the converter tests write.</summary>
public sealed class AssetHolder : Behaviour
{
    public FakeClip? Clip;
    public List<FakeClip> Clips = new();
    public FakePicture? Picture;
    public FakeMesh? Mesh;
    public FakeBroken? Broken;
}

/// <summary>Registers this assembly's components and the fake asset converters once for every test.</summary>
public static class YamlFixtures
{
    static YamlFixtures()
    {
        ContentTypes.Register(typeof(YamlFixtures).Assembly);
        ContentValueConverters.Register<FakeClip>((ctx, node) =>
        {
            if (node.IsScalar) return ctx.Shared("clip:" + node.Text, () => new FakeClip(node.Text, 1f));
            var synth = node.Get("synth") ?? throw ctx.Fail(node, "a clip needs 'synth'");
            var pitch = node.Get("pitch") is { } p ? ctx.Read<float>(p) : 1f;
            return new FakeClip(synth.Text, pitch);
        });
        ContentValueConverters.Register(typeof(FakePicture), (ctx, node) =>
        {
            if (!node.IsScalar) throw ctx.Fail("a picture is a file path");
            var full = ctx.ResolveFile(node.Text);
            if (!File.Exists(full)) throw ctx.Fail($"no picture file '{node.Text}'");
            return new FakePicture { FullPath = full };
        });
        ContentValueConverters.Register(typeof(FakeAsset), (ctx, node) =>
            ctx.TargetType == typeof(FakeMesh) ? new FakeMesh { Name = node.Text } : throw ctx.Fail("not a mesh"));
        ContentValueConverters.Register<FakeBroken>((ctx, node) => throw new FormatException("the synth has no such voice"));
    }

    /// <summary>Call first in every test class that reads content.</summary>
    public static void Ensure() { }

    /// <summary>The repository's content folder (holds the fixture scenes and templates).</summary>
    public static string RepositoryContent =>
        SceneContent.FindRoot(startDirectory: AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder above the test binaries");
}
