/*
 * Checks how the fields of an AssetHolder are filled by converters when a scene is built from a
 * temporary content folder. One test loads good values through Load and inspects the results; the
 * other builds faulty ones and checks the place and the reason in the ContentException.
 */
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

/// <summary>Asset fields read through converters other modules register.</summary>
public class ConverterTests
{
    public ConverterTests() => YamlFixtures.Ensure();

    /// <summary>
    /// The content folder is returned undisposed, so the caller has to dispose of it once done with
    /// the holder.
    /// </summary>
    private static (AssetHolder Holder, TempContent Content) Load(string fields)
    {
        var content = new TempContent()
            .Write("pictures/moon.pic", "a moon")
            .Write("scenes/s.yaml", "objects:\n  - name: A\n    components:\n      - AssetHolder: " + fields + "\n");
        // The scene is asked for by its file name without the extension.
        var roots = new YamlSceneSource(content.Root).Build("s");
        return (roots[0].GetComponent<AssetHolder>()!, content);
    }

    [Fact]
    public void ConvertersReadScalarsAndMappingsAndShareWhatTheyMake()
    {
        var (holder, content) = Load("{ Clip: rain, Clips: [rain, { synth: rain, pitch: 2 }], Picture: pictures/moon.pic, Mesh: Carriage }");
        using (content)
        {
            Assert.Equal("rain", holder.Clip!.Synth);
            Assert.Same(holder.Clip, holder.Clips[0]); // the converter's shared cache
            Assert.Equal(2f, holder.Clips[1].Pitch);
            Assert.Equal(Path.Combine(content.Root, "pictures", "moon.pic"), holder.Picture!.FullPath);
            Assert.Equal("Carriage", holder.Mesh!.Name); // registered for the base type
        }
    }

    /// <summary>
    /// The index in "Clips[1]" counts from 0, so it names the second item; the first, rain, is
    /// valid.
    /// </summary>
    [Theory]
    [InlineData("{ Broken: x }", "AssetHolder.Broken: cannot read FakeBroken from 'x': the synth has no such voice")]
    [InlineData("{ Picture: pictures/sun.pic }", "AssetHolder.Picture: no picture file 'pictures/sun.pic'")]
    [InlineData("{ Picture: /etc/hostname }", "AssetHolder.Picture: '/etc/hostname' is an absolute path")]
    [InlineData("{ Clips: [rain, { pitch: 2 }] }", "AssetHolder.Clips[1]: a clip needs 'synth'")]
    public void ConverterProblemsNameTheLine(string fields, string fragment)
    {
        using var content = new TempContent()
            .Write("scenes/s.yaml", "objects:\n  - name: A\n    components:\n      - AssetHolder: " + fields + "\n");
        var ex = Assert.Throws<ContentException>(() => new YamlSceneSource(content.Root).Build("s"));
        Assert.Equal(("content/scenes/s.yaml", 4), (ex.File, ex.Line));
        Assert.Contains(fragment, ex.Problem);
    }
}
