using System.Text;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Player;
using Ironwake.Game.Train;

namespace Ironwake.Game.Ui;

/// <summary>
/// A key line of the HUD (the walking keys, the train's keys), written from <see cref="Text"/>
/// with each "{Action}" standing for the control bound to that input action now, on the device
/// the player used last ("{Jump} jump" reads "Space jump", "J jump" once the player has rebound
/// it, "A jump" to a pad player; an action with no pad button is named by its key, and one only
/// the mouse does is left out of the pad's line). The line is
/// made of parts between " · "; a part holding the words of one of its <see cref="Needs"/> is
/// left out of a scene without that thing (no "board the train" where no train runs, no scrap
/// where none lies), and a part naming an action with no control at all is left out too, rather
/// than show a key that does nothing. Both devices' lines are written again only when a binding
/// changes; switching device only picks the other one.
/// </summary>
public sealed class KeyLegend : Behaviour
{
    public const string PartSeparator = " · ";

    /// <summary>The line's words; "{Name}" is the key of the input action Name, "\n" starts the second line.</summary>
    public string Text = "";

    /// <summary>Parts that only mean something where the scene holds a thing: a part with these words goes where it does not.</summary>
    public List<KeyLegendNeed> Needs = new();

    private UiText? label;
    private string[] names = Array.Empty<string>();
    private InputAction?[] actions = Array.Empty<InputAction?>();
    private object?[] bindingsSeen = Array.Empty<object?>();
    private bool hasTrain, hasScrap;
    private string keyboardLine = "", padLine = "";

    // Written as soon as the object is first on, so a line that comes up mid-game (the train's,
    // on boarding) is never drawn blank; the train and the scrap are looked for again once the
    // whole scene is there, since they may be built after the HUD.
    protected override void OnCreated()
    {
        label = GetComponent<UiText>();
        if (label == null)
        {
            Host!.Log.Error($"KeyLegend on '{Object.Path}' has no UiText to write the keys in.");
            return;
        }
        LookAround();
        var inputs = Host!.FindSystem<InputActions>();
        names = ControlName.Placeholder().Matches(Text).Select(m => m.Groups[1].Value).Distinct().ToArray();
        actions = new InputAction?[names.Length];
        bindingsSeen = new object?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            actions[i] = inputs?.Find(names[i]);
            if (inputs != null && actions[i] == null)
                Host.Log.Error($"KeyLegend on '{Object.Path}' names \"{{{names[i]}}}\", which is no input action: that part of the key line is left out.");
        }
        Write();
    }

    protected override void OnFirstFrame()
    {
        if (label == null) return;
        bool train = hasTrain, scrap = hasScrap;
        LookAround();
        if (train != hasTrain || scrap != hasScrap) Write();
    }

    // Once as the line comes up and once more when the scene is all there: never per frame.
    private void LookAround()
    {
        hasTrain = RailMover.Instance != null;
        hasScrap = Needs.Exists(n => n.Thing == LegendThing.Scrap) && Scene.FindComponent<Scrap>() != null;
    }

    private bool Has(LegendThing thing) => thing switch
    {
        LegendThing.Train => hasTrain,
        LegendThing.Scrap => hasScrap,
        _ => true,
    };

    protected override void OnFrame()
    {
        if (label == null) return;
        // A rebind replaces an action's whole list, so the same lists mean the same keys.
        for (int i = 0; i < actions.Length; i++)
            if (actions[i] is { } a && !ReferenceEquals(a.Bindings, bindingsSeen[i])) { Write(); return; }
        Show();
    }

    // A touch screen has no controls of its own to name: it is shown the keyboard's line.
    private void Show()
    {
        string line = Host!.Input.LastDevice == InputDevice.Gamepad ? padLine : keyboardLine;
        if (!ReferenceEquals(line, label!.Text)) label.Text = line;
    }

    private void Write()
    {
        for (int i = 0; i < actions.Length; i++) bindingsSeen[i] = actions[i]?.Bindings;
        keyboardLine = Line(InputDevice.KeyboardMouse);
        padLine = Line(InputDevice.Gamepad);
        Show();
    }

    private string Line(InputDevice device)
    {
        var line = new StringBuilder();
        foreach (var row in Text.Split('\n'))
        {
            var kept = new List<string>();
            foreach (var part in row.Split(PartSeparator))
                if (Compose(part, device) is { Length: > 0 } words) kept.Add(words);
            if (kept.Count == 0) continue;
            if (line.Length > 0) line.Append('\n');
            line.AppendJoin(PartSeparator, kept);
        }
        return line.ToString();
    }

    // One part with its controls named, or null when it is to be left out.
    private string? Compose(string part, InputDevice device)
    {
        foreach (var need in Needs)
            if (need.Words.Length > 0 && part.Contains(need.Words, StringComparison.Ordinal) && !Has(need.Thing)) return null;
        bool keep = true;
        string words = ControlName.Placeholder().Replace(part, m =>
        {
            string name = m.Groups[1].Value;
            int i = Array.IndexOf(names, name);
            string? key = i >= 0 ? Named(actions[i], device) : null;
            if (key == null) keep = false;
            return key is null ? "" : Short(key);
        });
        return keep ? words.Trim() : null;
    }

    // On a pad an action with no button of its own is named by its key (T boards the train), but
    // one only the mouse does is left out: a pad player has no cursor to free.
    private static string? Named(InputAction? action, InputDevice device) =>
        device == InputDevice.Gamepad ? ControlName.For(action, device) ?? ControlName.Key(action) : ControlName.For(action, device);

    // The line is tight: the left-hand modifier keys, the ones a player reaches for, go by their
    // plain names, and a mouse button is a click ("Left click fire").
    private static string Short(string key) => key switch
    {
        "Left Shift" => "Shift",
        "Left Ctrl" => "Ctrl",
        "Left Alt" => "Alt",
        _ when key.EndsWith(" Mouse", StringComparison.Ordinal) => key[..^" Mouse".Length] + " click",
        _ => key,
    };
}

/// <summary>What a part of a key line needs in the scene to mean anything.</summary>
public enum LegendThing { Train, Scrap }

/// <summary>A part of a key line holding <see cref="Words"/> shows only where the scene has <see cref="Thing"/>.</summary>
public sealed class KeyLegendNeed
{
    public string Words = "";
    public LegendThing Thing;
}
