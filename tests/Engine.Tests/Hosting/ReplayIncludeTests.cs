/*
 * Writes small replay files into a content folder under the temp directory, loads them through
 * ReplayScript, and checks either the merged events or the ContentException that comes out. The
 * constructor makes the folders, Write fills them with paths relative to the content root, and
 * Load reads by a name relative to replays/. xUnit makes a new instance for each test case, so no
 * case sees another's files, and Dispose removes the whole tree.
 */
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;

namespace Ironwake.Engine.Tests.Hosting;

/// <summary>
/// A replay put together from others with <c>TIME include FILE</c>: the included file's times
/// count from TIME, files come only from the content folder's replays/, and a missing file, a
/// path out of it or a circle of includes is refused at the include line.
/// </summary>
public sealed class ReplayIncludeTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances apart, and the content folder lies one level below this root.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "ironwake-include-" + Guid.NewGuid().ToString("N"));
    private readonly ContentPaths content;

    public ReplayIncludeTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "replays", "parts"));
        content = new ContentPaths(Path.Combine(root, "content"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// File.WriteAllText makes no folders, so the target's folder must exist already; that is why
    /// the constructor creates replays/parts and the theory below creates scenes.
    /// </summary>
    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(content.Root, relative), text);

    private ReplayScript Load(string name) => ReplayScript.Load(Path.Combine(content.Root, "replays", name), content);

    [Fact]
    public void An_included_file_plays_from_its_time_in_place_of_the_line_and_its_quit_is_left_out()
    {
        Write("replays/run.replay", "1 press A\n10 include lane.replay\n10.5 press C\n20 quit\n");
        Write("replays/lane.replay", "0 press B\n0.5 press D\n2 include parts/door.replay\n3 quit\n");
        Write("replays/parts/door.replay", "0.25 press E\n");

        var script = Load("run.replay");

        // Lane starts at 10, so B lands on 10 and D on 10 + 0.5; door starts at 10 + 2, so E lands
        // on 12 + 0.25. C shares 10.5 with D but follows it, as its line comes after the include.
        // Lane's own quit would have been at 13.
        Assert.Equal(new[] { "1 A", "10 B", "10.5 D", "10.5 C", "12.25 E", "20 Quit" },
            script.Events.Select(e => $"{e.Time} {(e.Verb == ReplayVerb.Quit ? "Quit" : e.Key.ToString())}"));
        // Each event still knows its own file and line, for the messages of a run.
        var e = script.Events.Single(x => x.Key == Engine.Input.Key.E);
        Assert.Equal(("replays/parts/door.replay", 1), (e.Source, e.Line));
        Assert.Equal("", script.Events[0].Source);
    }

    [Theory]
    [InlineData("1 include nowhere.replay", "run.replay", 1, "no such file")]
    [InlineData("1 include ../scenes/Yard.yaml", "run.replay", 1, "leaves its folder")]
    [InlineData("1 include /etc/hostname", "run.replay", 1, "absolute path")]
    [InlineData("0 press A\n1 include", "run.replay", 2, "expected TIME include FILE")]
    [InlineData("1 include run.replay", "run.replay", 1, "run.replay -> replays/run.replay)")]
    [InlineData("1 include loop-a.replay", "replays/loop-b.replay", 2, "circle (replays/loop-a.replay -> replays/loop-b.replay -> replays/loop-a.replay)")]
    [InlineData("1 include broken.replay", "replays/broken.replay", 3, "unknown verb")]
    public void A_bad_include_is_a_content_error_at_its_line(string text, string file, int line, string reason)
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "scenes"));
        // This file exists so that the row pointing at it is refused for its path and not for
        // being absent.
        Write("scenes/Yard.yaml", "name: Yard\n");
        Write("replays/loop-a.replay", "0 include loop-b.replay\n");
        Write("replays/loop-b.replay", "# round and round\n0 include loop-a.replay\n");
        Write("replays/broken.replay", "0 press A\n\n1 jump\n");
        Write("replays/run.replay", text);

        var ex = Assert.Throws<ContentException>(() => Load("run.replay"));
        // Load is given a full path under a folder that changes with each instance, so the end of
        // the name is compared. The file named is the one holding the bad line, which for a nested
        // include is not run.replay.
        Assert.EndsWith(file, ex.File);
        // Comments and empty lines count: loop-b fails at 2 after its comment, broken at 3 after a
        // blank line.
        Assert.Equal(line, ex.Line);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_replay_parsed_without_a_content_folder_cannot_include()
    {
        // Parse gets text and a name but no ContentPaths, so an include has no folder to be looked
        // up in.
        var ex = Assert.Throws<ContentException>(() => ReplayScript.Parse("loose.replay", "0 include lane.replay\n"));
        Assert.Equal(("loose.replay", 1), (ex.File, ex.Line));
        Assert.Contains("no content folder", ex.Message);
    }
}
