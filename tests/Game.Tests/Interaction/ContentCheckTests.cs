using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Game.Core;
using Ironwake.Game.Tests.Content;

namespace Ironwake.Game.Tests.Interaction;

/// <summary>
/// Interactables, volumes and doors that the content left without what they need refuse their
/// scene at load, naming the file, the line of the component (or of the template instance that
/// brought it) and what is missing; the scene that was running keeps running.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "ironwake-checks-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "animation"));
        Directory.CreateDirectory(Path.Combine(root, "templates", "Ui"));
        Directory.CreateDirectory(Path.Combine(root, "templates", "Yard"));
        File.Copy(Path.Combine(ContentYard.ContentRoot, "animation", "door.yaml"), Path.Combine(root, "animation", "door.yaml"));
        File.Copy(Path.Combine(ContentYard.ContentRoot, "animation", "fade.yaml"), Path.Combine(root, "animation", "fade.yaml"));
        File.Copy(Path.Combine(ContentYard.ContentRoot, "templates", "Ui", "Use Ring.yaml"), Path.Combine(root, "templates", "Ui", "Use Ring.yaml"));
        File.Copy(Path.Combine(ContentYard.ContentRoot, "templates", "Yard", "Door.yaml"), Path.Combine(root, "templates", "Yard", "Door.yaml"));
        File.WriteAllText(Path.Combine(root, "scenes", "Start.yaml"), "name: Start\nobjects:\n  - name: Ground\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, int, string> Broken => new()
    {
        // An interactable whose ring is missing.
        { "  - name: Box\n    tag: Interactable\n    components:\n      - BoxCollider\n      - Interactable: { Classification: INTEREST, TextQuestPre: hello }\n", 7, "Interactable on 'Box' has no radialButton" },
        // A zone passage that leads nowhere.
        { "  - name: Gate\n    components:\n      - BoxCollider\n      - Interactable: { radialButton: ./Ring, Classification: ZONE }\n    children:\n      - template: Ui/Use Ring\n", 6, "ZONE passage with no ToZone" },
        // A ring with nothing to use, placed on its own.
        { "  - template: Ui/Use Ring\n    name: Lonely Ring\n", 3, "RadialButton on 'Lonely Ring' has no interactable" },
        // Volumes without a trigger collider, or without what they act on.
        { "  - name: Line\n    components:\n      - BoxCollider\n      - ZoneLine: { toZone: Start }\n", 6, "ZoneLine on 'Line' has no trigger collider" },
        { "  - name: Line\n    components:\n      - BoxCollider: { IsTrigger: true }\n      - ZoneLine\n", 6, "ZoneLine on 'Line' has no toZone" },
        { "  - name: Sign\n    components:\n      - LogTrigger: { text: Hello }\n", 5, "LogTrigger on 'Sign' has no trigger collider" },
        { "  - name: Cabin\n    components:\n      - BoxCollider: { IsTrigger: true }\n      - CabinTrigger\n", 6, "CabinTrigger on 'Cabin' has no buttonIn" },
        // A door without a controller, and one whose controller has no "open".
        { "  - name: Door\n    components:\n      - BoxCollider: { IsTrigger: true }\n      - OpenCloseDoor\n", 6, "OpenCloseDoor on 'Door' has no animator" },
        { "  - name: Door\n    components:\n      - BoxCollider: { IsTrigger: true }\n      - Animator: { Controller: fade }\n      - OpenCloseDoor\n", 7, "no \"open\" flag" },
        // Problems inside a template instance are reported at the line that placed it.
        { "  - name: Ground\n  - template: Yard/Door\n    name: Shed Door\n    components:\n      - OpenCloseDoor: { aud: ., audClips: [door_open, door_close] }\n", 7, "OpenCloseDoor on 'Shed Door' has no trigger collider" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Missing_pieces_refuse_the_scene_with_the_file_and_line(string objects, int line, string problem)
    {
        File.WriteAllText(Path.Combine(root, "scenes", "Broken.yaml"), "name: Broken\nobjects:\n" + objects);
        using var host = GameTestHost.Create(out _);
        SceneContent.Attach(host, root, typeof(GameManager).Assembly);
        Assert.True(host.Start("Start"), string.Join("\n", host.Log.RecentLines));

        Assert.False(host.Scenes.LoadNow("Broken"));
        Assert.Equal("Start", host.Scene.Name);
        var error = host.Log.Recent.Last(e => e.Level == LogLevel.Error).Text;
        Assert.True(error.Contains($"Broken.yaml:{line}:"), error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Everything_the_game_ships_passes_its_checks()
    {
        using var yard = ContentYard.Load("Balance");
        Assert.Empty(yard.Problems);
    }
}
