/*
 * Writes small scenes into temporary content folders, builds them and checks what a written name
 * or value becomes on a component: a sound, an animation controller or a layer mask. The static
 * constructor registers the sound 'door_open' before any test asks for it, while the controller is
 * found through a file written beside the scene. The mask tests call YamlFixtures.Ensure first,
 * which registers this assembly's components, GroundProbe among them.
 */
using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

/// <summary>Scenes name the engine's own assets: sounds by synth name, controllers by file.</summary>
public class EngineAssetTests
{
    // The engine has no sounds of its own: a game registers them. This one stands in.
    static EngineAssetTests() => Engine.Audio.Synthesis.SynthLibrary.Register("door_open", "a door, for the tests", Tests.Audio.TestSounds.Click);
    /// <summary>
    /// The controller takes its name from animation/door.yaml, since nothing in this text names it.
    /// </summary>
    private const string Door = "parameters:\n  open: bool\ndefault: Shut\nstates:\n  Shut: {}\n";

    [Fact]
    public void SoundsAndControllersAreFoundByName()
    {
        using var content = new TempContent()
            .Write("animation/door.yaml", Door)
            .Write("scenes/s.yaml", "objects:\n  - name: Door\n    components:\n      - AudioSource: { clip: door_open, volume: 0.5 }\n      - Animator: { Controller: door }\n");
        var door = new YamlSceneSource(content.Root).Build("s")[0];
        Assert.Equal("door_open", door.GetComponent<AudioSource>()!.Clip!.Name);
        Assert.Equal(0.5f, door.GetComponent<AudioSource>()!.Volume);
        Assert.NotNull(door.GetComponent<Animator>()!.Controller);
    }

    [Theory]
    [InlineData("- AudioSource: { clip: door_opne }", "there is no sound named 'door_opne' (did you mean 'door_open'?)")]
    [InlineData("- Animator: { Controller: dor }", "no animation controller 'dor' in content/animation (did you mean 'door'?)")]
    public void UnknownAssetsNameTheLine(string component, string fragment)
    {
        using var content = new TempContent()
            .Write("animation/door.yaml", Door)
            .Write("scenes/s.yaml", "objects:\n  - name: Door\n    components:\n      " + component + "\n");
        var ex = Assert.Throws<ContentException>(() => new YamlSceneSource(content.Root).Build("s"));
        Assert.Equal(4, ex.Line);
        Assert.Contains(fragment, ex.Message);
    }
}

public sealed class GroundProbe : Behaviour
{
    public global::Ironwake.Engine.Physics.LayerMask Ground;
}

public class LayerMaskContentTests
{
    public LayerMaskContentTests() => YamlFixtures.Ensure();

    [Theory]
    [InlineData("everything", -1)]
    [InlineData("[0, 3]", 9)]
    [InlineData("0x109", 0x109)]
    public void LayerSetsAreWrittenAsWordsListsOrMasks(string written, int bits)
    {
        using var content = new TempContent()
            .Write("scenes/s.yaml", "objects:\n  - name: Feet\n    components:\n      - GroundProbe: { Ground: " + written + " }\n");
        var feet = new YamlSceneSource(content.Root).Build("s")[0];
        // Each listed layer sets the bit of its number, so [0, 3] gives 1 + 8 = 9, and -1 becomes
        // 0xFFFFFFFF through the unchecked cast, with all 32 bits set for 'everything'.
        Assert.Equal(global::Ironwake.Engine.Physics.LayerMask.FromBits(unchecked((uint)bits)), feet.GetComponent<GroundProbe>()!.Ground);
    }
}
