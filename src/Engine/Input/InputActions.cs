using System.Reflection;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Storage;

namespace Ironwake.Engine.Input;

/// <summary>
/// The game's input actions. The defaults come from content/input.yaml when the first scene
/// is created; the player's changes are kept in <see cref="UserFileName"/> in the data
/// directory. Right after input is polled, every action reads its bindings and calls its
/// listeners. A behaviour hears an action by listening to it in code
/// (<see cref="InputAction.Listen"/>, dropped with <see cref="InputAction.StopListening"/>); a scene
/// gives an object its controls by placing the behaviour that listens, never by binding keys to
/// operations itself, so one press reaches one listener once.
/// </summary>
[AutoSystem]
public sealed class InputActions : EngineSystem
{
    public const string DefaultFileName = "input.yaml";
    public const string UserFileName = "input-bindings.yaml";

    private readonly List<InputAction> actions = new();
    private readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);
    private bool loaded;
    private bool userFileBlocked; // a stored controls file is there but could not be read or moved: never write over it
    private bool pruneDue;

    public IReadOnlyList<InputAction> All { get { EnsureLoaded(); return actions; } }

    /// <summary>Goes up whenever actions are added or the controls are read anew, for those who keep actions by reference.</summary>
    public int Version { get { EnsureLoaded(); return version; } }

    private int version;

    /// <summary>The file the defaults came from, once loaded.</summary>
    public string? DefaultsFile { get; private set; }

    /// <summary>While set, key bindings read as released (a rebinding screen listening for a key, say).</summary>
    public bool KeyboardSuspended { get; set; }

    /// <summary>Set by the UI every frame while a text field has the keyboard, so typing a code does not toggle the torch.</summary>
    public bool TextFieldHasKeyboard { get; internal set; }

    public bool IsKeyboardSuspended => KeyboardSuspended || TextFieldHasKeyboard;

    public InputAction? Find(string name)
    {
        EnsureLoaded();
        return byName.GetValueOrDefault(name);
    }

    public InputAction Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"No input action is named \"{name}\" (the actions are: {string.Join(", ", byName.Keys)}).");

    public InputAction this[string name] => Get(name);

    // ---- maps ----

    private readonly HashSet<string> activeMaps = new(StringComparer.Ordinal);
    private bool allMapsOn = true;

    /// <summary>Every map some action names, in the order first named.</summary>
    public IReadOnlyList<string> MapNames
    {
        get
        {
            var names = new List<string>();
            foreach (var a in All)
                foreach (var m in a.Maps)
                    if (!names.Contains(m)) names.Add(m);
            return names;
        }
    }

    /// <summary>Whether <paramref name="map"/> is switched on (every map is, until a set is chosen).</summary>
    public bool IsMapActive(string map) => allMapsOn || activeMaps.Contains(map);

    /// <summary>
    /// Switches on exactly these maps: an action reads its bindings only while one of its maps is
    /// on (an action in no map always does). An action that goes off mid-press reports canceled;
    /// one that comes on while its control is held starts again, so a key held through a menu
    /// walks on when the menu closes.
    /// </summary>
    public void SetActiveMaps(IEnumerable<string> maps)
    {
        activeMaps.Clear();
        foreach (var m in maps) activeMaps.Add(m);
        allMapsOn = false;
        ApplyMaps();
    }

    private void ApplyMaps()
    {
        foreach (var a in actions)
        {
            bool on = a.Maps.Count == 0 || allMapsOn;
            for (int i = 0; !on && i < a.Maps.Count; i++) on = activeMaps.Contains(a.Maps[i]);
            a.SetMapActive(on);
        }
    }

    // ---- loading ----

    /// <summary>Replaces every action with those of a controls file; a broken file throws a <see cref="ContentException"/> and changes nothing.</summary>
    public void LoadDefaults(string path)
    {
        var full = Path.GetFullPath(path);
        LoadDefaultsFromText(new ContentPaths(Path.GetDirectoryName(full)!).ReadContentText(full, path), path);
    }

    public void LoadDefaultsFromText(string yaml, string fileName)
    {
        var read = InputBindingsFile.ReadDefaults(yaml, fileName);
        loaded = true;
        foreach (var a in actions) a.Enabled = false; // held actions report canceled before they go
        actions.Clear();
        byName.Clear();
        foreach (var a in read) Add(a);
        AddMissingUiActions();
        DefaultsFile = fileName;
        ApplyMaps();
    }

    // The engine's UI works in any game: what a controls file leaves out, it has with the engine's controls.
    private void AddMissingUiActions()
    {
        foreach (var name in UiActions.Names)
            if (!byName.ContainsKey(name)) Add(UiActions.Make(name)!);
    }

    /// <summary>Adds an action made in code (tests, tools); its bindings become its defaults.</summary>
    public InputAction Add(InputAction action)
    {
        loaded = true;
        if (byName.ContainsKey(action.Name)) throw new InvalidOperationException($"An input action named \"{action.Name}\" already exists.");
        action.Guard = Host?.Guard;
        UiActions.Mark(action);
        actions.Add(action);
        version++;
        byName[action.Name] = action;
        if (!allMapsOn) ApplyMaps();
        return action;
    }

    /// <summary>
    /// Reads content/input.yaml and the player's changes now, if that has not happened yet.
    /// Returns what is wrong with content/input.yaml, or null: the launcher ends the run on it, as
    /// on a broken scene, since a game without controls cannot be played.
    /// </summary>
    public ContentException? LoadControls()
    {
        EnsureLoaded();
        return ControlsError;
    }

    /// <summary>What was wrong with content/input.yaml when it was read; null when it was fine or absent.</summary>
    public ContentException? ControlsError { get; private set; }

    private void EnsureLoaded()
    {
        if (loaded || Host == null) return;
        loaded = true;
        AddMissingUiActions();
        var content = Host.Content;
        if (content == null) return;
        var path = Path.Combine(content.Root, DefaultFileName);
        if (Storage.FileKind.Of(path, out _, out _) == Storage.FileKindOf.Missing) return;
        var display = $"{ContentPaths.FolderName}/{DefaultFileName}";
        try
        {
            // Through the confined check: a controls file linked in from outside content/ is refused.
            LoadDefaultsFromText(content.ReadContentText(path, display), display);
        }
        catch (ContentException ex)
        {
            ControlsError = ex;
            Host.Log.Error($"The controls could not be read: {ex.Message}");
        }
        LoadUserBindings();
    }

    /// <summary>The content folder: the one given, else "content" next to the program or in a folder above it.</summary>
    internal static string? FindContentRoot(string? given) => Storage.ContentPaths.FindRoot(given);

    // ---- rebinding and storing ----

    /// <summary>Replaces an action's bindings; the player's controls file is written at once.</summary>
    public void SetBindings(string action, IEnumerable<InputBinding> bindings)
    {
        Get(action).SetBindings(bindings.ToArray());
        SaveUserBindings();
    }

    /// <summary>Replaces one binding of an action (index = count appends one).</summary>
    public void Rebind(string action, int index, InputBinding binding)
    {
        var a = Get(action);
        var list = a.Bindings.ToList();
        if (index < 0 || index > list.Count) throw new ArgumentOutOfRangeException(nameof(index), $"\"{action}\" has {list.Count} bindings.");
        if (index == list.Count) list.Add(binding); else list[index] = binding;
        a.SetBindings(list.ToArray());
        SaveUserBindings();
    }

    /// <summary>Back to content/input.yaml's bindings, for one action or all.</summary>
    public void ResetToDefaults(string? action = null)
    {
        foreach (var a in All)
            if (action == null || a.Name == action)
                if (!a.HasDefaultBindings) a.SetBindings(a.DefaultBindings.ToArray());
        SaveUserBindings();
    }

    /// <summary>
    /// Writes the bindings that differ from the defaults to <see cref="UserFileName"/> in
    /// <paramref name="directory"/> (the host's data directory when null) with the data
    /// directory's atomic write. Returns false, with a warning in the log, when the file cannot be
    /// written, or when a stored file that could not be read is in the way.
    /// </summary>
    public bool SaveUserBindings(DataDirectory? directory = null)
    {
        directory ??= Host?.DataDirectory;
        if (directory == null) return false;
        if (userFileBlocked) return false;
        var text = InputBindingsFile.WriteUser(All.Where(a => !a.HasDefaultBindings));
        try
        {
            directory.WriteAtomically(UserFileName, System.Text.Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host?.Log.Warning($"The controls could not be saved to {directory.Combine(UserFileName)}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Applies the player's bindings from <paramref name="directory"/> (the host's data directory
    /// when null). A damaged file is set aside under the data directory's rule with a warning and
    /// the defaults stay; one the game may not read is left alone and not written over. An action
    /// the file names that the game no longer has is skipped with a warning. Returns whether a file
    /// was applied.
    /// </summary>
    public bool LoadUserBindings(DataDirectory? directory = null)
    {
        const string What = "saved controls file", Instead = "the default controls are used";
        directory ??= Host?.DataDirectory;
        if (directory == null) return false;
        var read = directory.ReadStored(UserFileName, InputBindingsFile.MaxFileBytes);
        if (read.State == StoredFileState.Missing) return false;
        if (read.State == StoredFileState.Unreadable)
        {
            userFileBlocked = true;
            if (Host != null) directory.ReportUnreadable(UserFileName, What, read.Problem!, Instead, Host.Log);
            return false;
        }
        var path = directory.Combine(UserFileName);
        string? problem = read.Problem;
        Dictionary<string, List<InputBinding>>? bindings = null;
        if (read.Bytes != null)
        {
            try
            {
                bindings = InputBindingsFile.ReadUser(InputBindingsFile.Text(read.Bytes, UserFileName), UserFileName);
            }
            catch (ContentException ex)
            {
                problem = ex.Message;
            }
        }
        if (bindings == null)
        {
            var log = Host?.Log ?? new Diagnostics.PlatformLog { EchoToStandardError = false };
            userFileBlocked = directory.SetAsideDamaged(UserFileName, What, problem!, Instead, log, Host?.Clock.Now ?? DateTime.Now) == null;
            return false;
        }
        foreach (var (name, list) in bindings)
        {
            var a = Find(name);
            if (a == null) { Host?.Log.Warning($"{path}: the game has no action \"{name}\" any more; its saved controls are skipped."); continue; }
            a.SetBindings(list.ToArray());
        }
        Host?.Log.Info($"Read the controls the player changed from {path}.");
        return true;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly MouseButton[] AllMouseButtons = Enum.GetValues<MouseButton>();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    /// <summary>The first key, mouse button or pad button that went down this frame, for a "press a key" screen.</summary>
    public InputBinding? DetectPressedControl()
    {
        var input = Host.Input;
        foreach (var k in AllKeys)
            if (k != Key.None && input.KeyPressed(k)) return InputBinding.ForKey(k);
        foreach (var b in AllMouseButtons)
            if (input.MousePressed(b)) return InputBinding.ForMouse(b);
        foreach (var p in AllPadButtons)
            if (input.PadPressed(p)) return InputBinding.ForPad(p);
        return null;
    }

    // ---- frame ----

    protected internal override void OnSceneCreated(Scene scene) => EnsureLoaded();

    protected internal override void OnSceneUnloading(Scene scene)
    {
        pruneDue = true;
        // The next scene's play state picks its own maps; until it does, everything answers.
        allMapsOn = true;
        ApplyMaps();
    }

    protected internal override void OnBeginFrame()
    {
        if (!loaded) EnsureLoaded();
        if (pruneDue) Prune();
        var input = Host.Input;
        double now = Host.Time.UnscaledNow;
        bool typing = TextFieldHasKeyboard;
        bool escapeFree = !KeyboardSuspended && typing;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            bool keysOff = KeyboardSuspended || a.WhileTyping switch
            {
                TypingUse.Reads => false,
                TypingUse.Only => !typing,
                _ => typing,
            };
            a.Update(input, now, keysOff, escapeFree);
        }
        ActionsRead?.Invoke();
    }

    /// <summary>Called each frame once every action has read its bindings: the UI's keys go then.</summary>
    internal event Action? ActionsRead;

    // After a scene has gone, listeners left behind by behaviours that went with it (and never
    // stopped listening) are let go, so they are neither kept alive nor walked over again.
    private void Prune()
    {
        pruneDue = false;
        foreach (var a in actions) a.DropListenersGone();
    }
}
