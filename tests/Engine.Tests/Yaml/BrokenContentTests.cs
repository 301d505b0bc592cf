using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Tests.Yaml;

/// <summary>Broken scene snippets: each must be refused with the file, the line and a precise reason.</summary>
public class BrokenContentTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so this call comes before each of
    /// them and has to bear being repeated.
    /// </summary>
    public BrokenContentTests() => YamlFixtures.Ensure();

    /// <param name="Line">1-based line the error must name.</param>
    /// <param name="File">The file the error must name, relative to the content root.</param>
    /// <param name="Extra">Other files of the content root: (relative path, text).</param>
    public sealed record Case(string Yaml, int Line, string Fragment, string File = "scenes/broken.yaml", params (string Path, string Text)[] Extra);

    private static string Lines(params string[] lines) => string.Join("\n", lines) + "\n";

    /// <summary>A scene whose first object is "Player" with the given component lines from line 5 on.</summary>
    private static string PlayerWith(params string[] componentLines) => Lines(new[]
    {
        "name: Broken",            // 1
        "objects:",                // 2
        "  - name: Player",        // 3
        "    components:",         // 4
    }.Concat(componentLines).Concat(new[]
    {
        "  - name: Good Train",
        "    children:",
        "      - name: Wheel",
        "        components: [Rotor]",
    }).ToArray());

    private const string Lantern = "name: Lantern\ncomponents:\n  - Lamp: { Intensity: 2 }\n";

    private static readonly Dictionary<string, Case> cases = new()
    {
        ["unknown component"] = new(PlayerWith("      - Rotorr: { DegreesPerSecond: 1 }"), 5, "unknown component 'Rotorr' (did you mean 'Rotor'?)"),
        ["component that no longer exists"] = new(PlayerWith("      - Rotor", "      - InputCallbacks:", "          Calls: [{ Action: Jump, Operation: Jump }]"), 6,
            "component 'InputCallbacks' no longer exists: scenes no longer bind input actions to operations"),
        ["unknown field"] = new(PlayerWith("      - Rotor: { DegreesPerSecnd: 1 }"), 5, "unknown field 'DegreesPerSecnd' on Rotor (did you mean 'DegreesPerSecond'?)"),
        ["private field not marked authored"] = new(PlayerWith("      - EveryValue: { hidden: 2 }"), 5, "unknown field 'hidden' on EveryValue"),
        ["public field marked not authored"] = new(PlayerWith("      - EveryValue: { NotForContent: 2 }"), 5, "unknown field 'NotForContent' on EveryValue"),
        ["text for a number"] = new(PlayerWith("      - Rotor:", "          DegreesPerSecond: fast"), 6, "wrong type for Rotor.DegreesPerSecond: expected a number, got 'fast'"),
        ["fraction for a whole number"] = new(PlayerWith("      - EveryValue: { Count: 1.5 }"), 5, "wrong type for EveryValue.Count: expected a whole number, got '1.5'"),
        ["number out of range"] = new(PlayerWith("      - EveryValue: { Small: 300 }"), 5, "EveryValue.Small: 300 is out of range for Byte"),
        ["nothing for a number"] = new(PlayerWith("      - EveryValue: { Count: ~ }"), 5, "expected a whole number, got nothing"),
        ["yes for a bool"] = new(PlayerWith("      - EveryValue: { Loud: yes }"), 5, "EveryValue.Loud: expected true or false, got 'yes'"),
        ["short vector"] = new(PlayerWith("      - EveryValue: { Offset: [1, 2] }"), 5, "EveryValue.Offset: expected [x, y, z], got a list"),
        ["word in a vector"] = new(PlayerWith("      - EveryValue:", "          Offset: [1, two, 3]"), 6, "EveryValue.Offset: expected [x, y, z] with numbers, got 'two'"),
        ["bad hex colour"] = new(PlayerWith("      - EveryValue: { WebColour: \"#12345\" }"), 5, "EveryValue.WebColour: expected a colour"),
        ["list for a text"] = new(PlayerWith("      - EveryValue: { Label: [a, b] }"), 5, "EveryValue.Label: expected a text, got a list"),
        ["bad enum"] = new(PlayerWith("      - EveryValue: { Mood: Terrifed }"), 5, "'Terrifed' is not a Mood for EveryValue.Mood (did you mean 'Terrified'?)"),
        ["bad flag in a list"] = new(PlayerWith("      - EveryValue:", "          Senses:", "            - Sight", "            - Taste"), 8, "'Taste' is not a Senses"),
        ["unknown field in a nested class"] = new(PlayerWith("      - EveryValue:", "          Tuning: { Gian: 2 }"), 6, "unknown field 'Gian' on Tuning (did you mean 'Gain'?)"),
        ["set given the same value twice"] = new(PlayerWith("      - EveryValue: { Moods: [calm, Calm] }"), 5, "EveryValue.Moods: 'Calm' is in the set twice"),
        ["dangling object reference"] = new(PlayerWith("      - Rotor: { Partner: Good Trian }"), 5, "Rotor.Partner: no object at 'Good Trian' in scene 'Broken' (did you mean 'Good Train'?)"),
        ["dangling child reference"] = new(PlayerWith("      - Rotor:", "          Pivot: Good Train/Wheel/Axle"), 6, "Rotor.Pivot: no object at 'Good Train/Wheel/Axle'"),
        ["component reference to an object without it"] = new(PlayerWith("      - Rotor: { Light: Good Train/Wheel }"), 5, "Rotor.Light: 'Good Train/Wheel' has no Lamp (it has Rotor)"),
        ["relative path above the roots"] = new(PlayerWith("      - Rotor: { Partner: ../.. }"), 5, "Rotor.Partner: '../..' climbs above the roots"),
        ["ambiguous path"] = new(Lines(
            "name: Broken",
            "objects:",
            "  - name: Route",
            "    children:",
            "      - name: Stop",
            "      - name: Stop",
            "  - name: Driver",
            "    components:",
            "      - Rotor: { Partner: Route/Stop }"), 9, "path 'Route/Stop' is ambiguous in scene 'Broken': 2 objects have it (content/scenes/broken.yaml:5, content/scenes/broken.yaml:6)"),
        ["binding to a missing operation"] = new(PlayerWith("      - EveryValue:", "          OnUse: { Target: Good Train/Wheel, Operation: Spinn }"), 6, "EveryValue.OnUse: no behaviour on 'Good Train/Wheel' has an operation named 'Spinn' (did you mean 'Spin'?)"),
        ["binding with an argument its operation does not take"] = new(PlayerWith("      - EveryValue:", "          OnUse: { Target: Player, Operation: Use, Argument: twice }"), 6, "EveryValue.OnUse: \"Use\" takes no argument, but one is given"),
        ["binding without a target"] = new(PlayerWith("      - EveryValue:", "          OnUse: { Operation: Use }"), 6, "EveryValue.OnUse: the binding has no Target"),
        ["asset converter refuses"] = new(PlayerWith("      - EveryValue:", "          LoudClip: { pitch: 2 }"), 6, "EveryValue.LoudClip: a clip needs 'synth'"),
        ["asset file outside the content"] = new(PlayerWith("      - EveryValue: { Picture: ../../etc/passwd }"), 5, "EveryValue.Picture: '../../etc/passwd' leaves content/"),
        ["fields not a mapping"] = new(PlayerWith("      - Rotor: 5"), 5, "the fields of Rotor are a mapping 'Field: value', got '5'"),
        ["two components in one item"] = new(PlayerWith("      - Rotor: {}", "        Lamp: {}"), 5, "one component per list item"),
        ["unknown object key"] = new(Lines("objects:", "  - name: A", "    compnents: []"), 3, "unknown object key 'compnents' (did you mean 'components'?)"),
        ["object without a name"] = new(Lines("objects:", "  - tag: Player"), 2, "this object has no 'name'"),
        ["slash in a name"] = new(Lines("objects:", "  - name: Left/Right"), 2, "object name 'Left/Right' contains '/'"),
        ["unknown transform key"] = new(Lines("objects:", "  - name: A", "    transform: { positon: [0, 0, 0] }"), 3, "unknown transform key 'positon' (did you mean 'position'?)"),
        ["layer out of range"] = new(Lines("objects:", "  - name: A", "    layer: 32"), 3, "layer 32 is out of range (0..31)"),
        ["unknown layer name"] = new(Lines("objects:", "  - name: A", "    layer: Interactible"), 3, "unknown layer 'Interactible' (did you mean 'Interactable'?)",
            Extra: ("layers.yaml", "Interactable: 9\nGround: 8\n")),
        ["enabled that is not a bool"] = new(PlayerWith("      - Rotor: { Enabled: off }"), 5, "wrong type for Rotor.Enabled: expected true or false, got 'off'"),
        ["misspelt enabled"] = new(PlayerWith("      - Rotor: { Enabeld: false }"), 5, "unknown field 'Enabeld' on Rotor (did you mean 'Enabled'?)"),
        ["scene name that is not a text"] = new(Lines("objects: []", "name: [a, b]"), 2, "a scene's name is a text, got a list"),
        ["unknown scene key"] = new(Lines("name: Broken", "objcts: []"), 2, "unknown scene key 'objcts' (did you mean 'objects'?)"),
        ["key given twice"] = new(PlayerWith("      - Rotor:", "          DegreesPerSecond: 1", "          DegreesPerSecond: 2"), 7, "'DegreesPerSecond' is given twice (first on line 6)"),
        ["unclosed brace"] = new(PlayerWith("      - Rotor: { DegreesPerSecond: 1"), 5, "YAML syntax: the file cannot be read past this point"),
        ["bad indentation"] = new(Lines("objects:", "  - name: A", "     tag: B"), 3, "YAML syntax: While scanning a plain scalar value, found invalid mapping."),
        ["tab indentation"] = new(Lines("objects:", "  - name: A", "\t  tag: B"), 3, "tabs cannot indent YAML; use spaces"),
        ["tab indentation deep in the file"] = new(Lines(new[] { "name: Broken", "objects:" }
            .Concat(Enumerable.Range(1, 13).Select(i => $"  - name: Post {i}"))
            .Append("  - name: A").Append("\t  tag: B").ToArray()), 17, "tabs cannot indent YAML; use spaces"),
        // Once reported at line 1, where the scanner's mapping began.
        ["tab before a list item deep in the file"] = new(Lines(new[] { "name: Broken", "objects:" }
            .Concat(Enumerable.Range(1, 13).Select(i => $"  - name: Post {i}"))
            .Append("  - name: A").Append("    components:").Append("\t- Rotor: {}").ToArray()), 18, "tabs cannot indent YAML; use spaces"),
        ["unclosed list before the next line"] = new(PlayerWith("      - EveryValue: { Moods: [calm", "      - Rotor: {}"), 5, "YAML syntax"),
        ["nesting past the limit"] = new(PlayerWith("      - EveryValue: { Label: " + new string('[', 300) + new string(']', 300) + " }"), 5, "nest more than 256 levels deep"),
        // Once reported at the scene's line as "Operation is not valid due to the current state of the object".
        ["unclosed list in an animation file"] = new(PlayerWith("      - Animator: { Controller: door }"), 2, "YAML syntax", "animation/door.yaml",
            Extra: ("animation/door.yaml", "states:\n  Open: { clip: [opening\n  Shut: {}\n")),
        // Once a stack overflow on every start.
        ["objects nested 20,000 deep"] = new(Lines("name: Broken", "objects:",
            "  - " + string.Concat(Enumerable.Repeat("{name: a, children: [", 20_000)) + "{name: z}" + string.Concat(Enumerable.Repeat("]}", 20_000))),
            3, "nest more than 256 levels deep"),
        ["aliases expanding past the limit"] = new(Lines(
            "name: Broken",
            "objects:",
            "  - name: &a [x, x, x, x, x, x, x, x, x, x]",
            "  - name: &b [*a, *a, *a, *a, *a, *a, *a, *a, *a, *a]",
            "  - name: &c [*b, *b, *b, *b, *b, *b, *b, *b, *b, *b]",
            "  - name: &d [*c, *c, *c, *c, *c, *c, *c, *c, *c, *c]",
            "  - name: &e [*d, *d, *d, *d, *d, *d, *d, *d, *d, *d]",
            "  - name: &f [*e, *e, *e, *e, *e, *e, *e, *e, *e, *e]"), 8, "aliases here expand the file to more than 1,000,000 values"),
        ["alias without an anchor"] = new(PlayerWith("      - EveryValue:", "          Offset: *somewhere"), 6, "no anchor named '&somewhere' before this alias"),
        ["two documents in one file"] = new(Lines("objects: []", "---", "objects: []"), 2, "a content file holds one YAML document"),
        ["missing template"] = new(Lines("objects:", "  - template: Items/KYE"), 2, "no template 'Items/KYE' in templates/ (did you mean 'Items/KEY'?)",
            Extra: ("templates/Items/KEY.yaml", Lantern)),
        ["template path leaving the templates"] = new(Lines("objects:", "  - name: A", "    children:", "      - template: ../scenes/broken"), 4, "template path '../scenes/broken' leaves content/templates/"),
        ["absolute template path"] = new(Lines("objects:", "  - template: /etc/hostname"), 2, "template path '/etc/hostname' is an absolute path"),
        ["template reference leaving the templates"] = new(PlayerWith("      - Spawner:", "          Template: { template: ../../outside }"), 6, "template path '../../outside' leaves content/templates/"),
        ["template reference to a missing template"] = new(PlayerWith("      - Spawner: { Template: { template: Items/Torch } }"), 5, "no template 'Items/Torch'"),
        ["override of a component the template lacks"] = new(Lines("objects:", "  - template: Lantern", "    overrides:", "      Rotor: { Turns: 1 }"), 4, "template 'Lantern' has no Rotor on 'Lantern' to override (it has Lamp)",
            Extra: ("templates/Lantern.yaml", Lantern)),
        ["override of a missing child"] = new(Lines("objects:", "  - template: Lantern", "    overrides:", "      Glass/Lamp: { Intensity: 1 }"), 4, "no object at 'Lantern/Glass' in template 'Lantern'",
            Extra: ("templates/Lantern.yaml", Lantern)),
        ["overrides without a template"] = new(Lines("objects:", "  - name: A", "    overrides: {}"), 3, "'overrides' belongs to an object made from a template"),
        ["error inside a template names the template file"] = new(Lines("objects:", "  - template: Lantern"), 3, "unknown field 'Intensty' on Lamp (did you mean 'Intensity'?)", "templates/Lantern.yaml",
            Extra: ("templates/Lantern.yaml", "name: Lantern\ncomponents:\n  - Lamp: { Intensty: 2 }\n")),
        ["template that includes itself"] = new(Lines("objects:", "  - template: Loop"), 3, "template 'Loop' includes itself (Loop -> Loop)", "templates/Loop.yaml",
            Extra: ("templates/Loop.yaml", "name: Loop\nchildren:\n  - template: Loop\n")),
    };

    /// <summary>
    /// Only the names are handed to xUnit. They are plain strings, so the runner can list and run
    /// each case by itself, and the YAML stays out of the test names; the text nested 20,000 deep
    /// alone is over 400,000 characters long.
    /// </summary>
    public static TheoryData<string> CaseNames => new(cases.Keys);

    /// <summary>
    /// One body serves the whole table, so it may rely only on what holds for every case: one
    /// scene, one exception, one place to blame.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BrokenSceneIsRefusedWithFileLineAndReason(string name)
    {
        var c = cases[name];
        // Each case gets its own content folder, so a template or layer file written for one
        // cannot satisfy a lookup in another. The using disposes of it even when an assertion
        // fails.
        using var content = new TempContent();
        content.Write("scenes/broken.yaml", c.Yaml);
        // Extra is a params array, so it is empty for a case that names no other files, and the
        // loop then does nothing. All files are on disk before the source is created, which means
        // it does not matter whether the source reads them then or later in Build.
        foreach (var (path, text) in c.Extra) content.Write(path, text);
        var source = new YamlSceneSource(content.Root);
        // Single throws unless there is exactly one scene, so this also shows that extra files
        // such as templates/Lantern.yaml or layers.yaml are not listed as scenes. It stands
        // outside Assert.Throws: creating the source and listing its names must work even when the
        // scene's YAML cannot be parsed.
        var sceneName = source.Names.Single();

        // Assert.Throws accepts this exact type and no other, so an exception of the YAML parser
        // or a plain InvalidOperationException that got out of Build would fail the case.
        var ex = Assert.Throws<ContentException>(() => source.Build(sceneName));

        // The expected path starts with "content/" and not with the temporary folder, so the error
        // has to give the path relative to the content root. For a fault in a template or an
        // animation file it must name that file, not the scene that uses it.
        Assert.Equal("content/" + c.File, ex.File);
        // The line must match exactly. "text for a number" wants 6, where the field stands, and
        // not 5, where its component begins.
        Assert.Equal(c.Line, ex.Line);
        // The case holds just a part of the reason, so more text around it still passes. The
        // suggestions are tested by being written into the fragment, as in "did you mean
        // 'Rotor'?"; a fragment without one does not prove that none was made.
        Assert.Contains(c.Fragment, ex.Problem);
        // The message must also open with the place, in the form "content/scenes/broken.yaml:5: ",
        // so a reader who sees nothing but the message can find the fault.
        Assert.StartsWith($"content/{c.File}:{c.Line}: ", ex.Message);
    }
}
