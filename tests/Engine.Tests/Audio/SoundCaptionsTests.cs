/*
 * Parses caption tables from YAML text and through scene files, and checks that captions are found
 * by sound name and that mistakes are reported with file and line. The static constructor
 * registers the sound names before the first test runs, because a table that names an unregistered
 * sound is refused. The text tests call the parser directly, while the scene tests write a
 * temporary content folder and build a scene whose CaptionedThing refers to a table by path.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Audio.Synthesis;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Tests.Yaml;

namespace Ironwake.Engine.Tests.Audio;

/// <summary>
/// Gives the scene files below a component whose Captions field can be filled from YAML, where it
/// is written as the path of the table.
/// </summary>
public sealed class CaptionedThing : Behaviour
{
    public SoundCaptions? Captions;
}

/// <summary>The captions of sounds, as a content file gives them, and what a broken file says.</summary>
public class SoundCaptionsTests
{
    // The engine has no sounds of its own: these stand in for a game's.
    static SoundCaptionsTests()
    {
        // Only the names matter for captions: the parser looks them up, and the recipes are there
        // because a registration needs one.
        SynthLibrary.Register("door_open", "a door, for the tests", TestSounds.Click);
        SynthLibrary.Register("step_1", "a step, for the tests", TestSounds.Click);
        SynthLibrary.Register("step_2", "a step, for the tests", TestSounds.Click);
        SynthLibrary.Register("hum_loop", "a hum, for the tests", TestSounds.Hum);
        YamlFixtures.Ensure();
    }

    /// <summary>
    /// Names the source of the parsed text, and errors must carry it back unchanged. Within this
    /// class it hides System.IO.File.
    /// </summary>
    private const string File = "content/sounds.yaml";

    [Fact]
    public void EachSoundHasItsWordsAndTakesOfOneSoundShareThem()
    {
        // The anchor &steps and the alias *steps let two sounds share one entry.
        var table = SoundCaptions.Parse(
            "door_open: { caption: a door creaks open }\n" +
            "step_1: &steps { caption: footsteps }\n" +
            "step_2: *steps\n" +
            "# a bed that is news only when it starts\n" +
            "hum_loop: { caption: a hum begins, seconds: 2.5 }\n",
            File);
        Assert.Equal("a door creaks open", table.For("door_open")!.Text);
        // A caption without 'seconds' reads 0. The file may only give numbers above 0, so 0 means
        // that none was given.
        Assert.Equal(0f, table.For("door_open")!.Seconds);
        // The very same object, not just equal words.
        Assert.Same(table.For("step_1"), table.For("step_2"));
        Assert.Equal(2.5f, table.For("hum_loop")!.Seconds);
        Assert.Null(table.For("wind_loop"));
    }

    [Theory]
    [InlineData("door_opne: { caption: a door }\n", 1, "there is no sound named 'door_opne' (did you mean 'door_open'?)")]
    [InlineData("door_open: { caption: a door }\nstep_1: { captoin: steps }\n", 2, "unknown key 'captoin' in the caption of 'step_1' (did you mean 'caption'?)")]
    [InlineData("door_open: { seconds: 2 }\n", 1, "the entry of 'door_open' has no 'caption'")]
    [InlineData("door_open: { caption: \"  \" }\n", 1, "the caption of 'door_open' needs some words")]
    [InlineData("door_open: { caption: [a, door] }\n", 1, "the caption of 'door_open' needs some words; got a list")]
    [InlineData("door_open: a door\n", 1, "the caption of 'door_open' is written as a mapping")]
    [InlineData("\n\ndoor_open: { caption: a door, seconds: -1 }\n", 3, "'seconds' of 'door_open' is how long the caption stays up")]
    [InlineData("door_open: { caption: a door, seconds: soon }\n", 1, "a number above 0; got 'soon'")]
    [InlineData("- door_open\n", 1, "maps each sound's name to its caption")]
    [InlineData("door_open: { caption: a door }\ndoor_open: { caption: a door again }\n", 2, "door_open")]
    [InlineData("door_open:\n\tcaption: a door\n", 2, "tabs cannot indent YAML")]
    public void ABrokenEntryNamesTheFileAndItsLine(string yaml, int line, string fragment)
    {
        var ex = Assert.Throws<ContentException>(() => SoundCaptions.Parse(yaml, File));
        Assert.Equal(File, ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(fragment, ex.Message);
    }

    /// <summary>
    /// A file holding only a comment is a valid table without entries, not an error.
    /// </summary>
    [Fact]
    public void AnEmptyFileCaptionsNothing() => Assert.Equal(0, SoundCaptions.Parse("# nothing yet\n", File).Count);

    [Fact]
    public void AFieldNamesItsTableByFileAndAllFieldsShareOneReading()
    {
        using var content = new TempContent()
            .Write("sounds.yaml", "door_open: { caption: a door creaks open }\n")
            .Write("scenes/s.yaml", "objects:\n  - name: A\n    components:\n      - CaptionedThing: { Captions: sounds.yaml }\n" +
                                    "  - name: B\n    components:\n      - CaptionedThing: { Captions: sounds.yaml }\n");
        // The table's path starts at the content folder and not at the scene's own: "sounds.yaml"
        // is found from scenes/s.yaml.
        var objects = new YamlSceneSource(content.Root).Build("s");
        var a = objects[0].GetComponent<CaptionedThing>()!.Captions!;
        Assert.Equal("a door creaks open", a.For("door_open")!.Text);
        Assert.Same(a, objects[1].GetComponent<CaptionedThing>()!.Captions);
    }

    [Theory]
    [InlineData("sounds.yaml", "door_open: { caption: a door }\n\nstep_9: { caption: steps }\n", "content/sounds.yaml", 3, "there is no sound named 'step_9'")]
    [InlineData("noises.yaml", "door_open: { caption: a door }\n", "content/scenes/s.yaml", 4, "there is no captions file 'noises.yaml'")]
    [InlineData("../sounds.yaml", "door_open: { caption: a door }\n", "content/scenes/s.yaml", 4, "leaves content/")]
    public void ASceneNamingABrokenOrMissingTableIsRefusedAtTheFaultsLine(string named, string sounds, string file, int line, string fragment)
    {
        using var content = new TempContent()
            .Write("sounds.yaml", sounds)
            .Write("scenes/s.yaml", "objects:\n  - name: A\n    components:\n      - CaptionedThing: { Captions: " + named + " }\n");
        var ex = Assert.Throws<ContentException>(() => new YamlSceneSource(content.Root).Build("s"));
        // Compared by its end, so the temporary folder in front of content/ does not matter.
        Assert.EndsWith(file, ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(fragment, ex.Message);
    }
}
