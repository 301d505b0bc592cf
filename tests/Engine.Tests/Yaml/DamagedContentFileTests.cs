using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Tests.Storage;

namespace Ironwake.Engine.Tests.Yaml;

/// <summary>
/// Every content file the game reads (scenes, templates, layers, animation, the controls) and the
/// replay file meet every kind of damage: each is refused with its own name, never read without
/// end, never waited on, and never followed out of the content folder.
/// </summary>
public class DamagedContentFileTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly string outside = Path.Combine(Path.GetTempPath(), "ironwake-outside-" + Guid.NewGuid().ToString("N") + ".yaml");

    public DamagedContentFileTests() => YamlFixtures.Ensure();

    public void Dispose()
    {
        content.Dispose();
        File.Delete(outside);
    }

    private static readonly Dictionary<string, Action<string, string>> Damage = new()
    {
        ["a pipe"] = (path, _) => DamagedFiles.Kinds["a pipe"](path),
        ["a link to an endless device"] = (path, _) => DamagedFiles.Kinds["a link to an endless device"](path),
        ["a link that leads to itself"] = (path, _) => DamagedFiles.Kinds["a link that leads to itself"](path),
        ["larger than content may be"] = (path, _) => File.WriteAllBytes(path, new byte[(16 << 20) + 1]),
        // Well-formed, but the link leaves the content folder.
        ["a link out of the content folder"] = (path, outside) =>
        {
            File.WriteAllText(outside, "name: Elsewhere\nobjects: []\n");
            File.CreateSymbolicLink(path, outside);
        },
    };

    /// <summary>The file damaged (relative to the content root), and what reads it.</summary>
    private static readonly Dictionary<string, (string File, Action<TempContent> Read)> Readers = new()
    {
        ["scene"] = ("scenes/broken.yaml", c => new YamlSceneSource(c.Root).Build("broken")),
        ["template"] = ("templates/Crate.yaml", c => Scene(c, "objects:\n  - template: Crate\n")),
        ["layers"] = ("layers.yaml", c => Scene(c, "objects:\n  - name: A\n    layer: Ground\n")),
        ["animation"] = ("animation/door.yaml", c => Scene(c, "objects:\n  - name: Door\n    components:\n      - Animator: { Controller: door }\n")),
        ["controls"] = ("input.yaml", c =>
        {
            using var host = new GameHost(new HeadlessBackend(), new HostOptions { ContentRoot = c.Root, UseFiles = false, LogToStandardError = false });
            if (host.GetSystem<InputActions>().LoadControls() is { } error) throw error;
        }),
        ["replay"] = ("tour.replay", c => ReplayScript.Load(Path.Combine(c.Root, "tour.replay"))),
    };

    private static void Scene(TempContent c, string yaml)
    {
        c.Write("scenes/uses.yaml", yaml);
        new YamlSceneSource(c.Root).Build("uses");
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
            foreach (var kind in Damage.Keys)
                if (!(reader == "replay" && kind == "a link out of the content folder")) // a replay is the tester's own file, from anywhere
                    data.Add(reader, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedFileIsRefusedWithItsName(string reader, string kind)
    {
        var (file, read) = Readers[reader];
        var path = Path.Combine(content.Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Damage[kind](path, outside);

        var error = DamagedFiles.WithinAMinute(() => Record.Exception(() => read(content)));

        var refused = Assert.IsType<ContentException>(error);
        Assert.EndsWith(file, refused.File);
        if (kind == "a link out of the content folder") Assert.Contains("outside the content folder", refused.Problem);
    }
}
