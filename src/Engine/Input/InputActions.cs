using System.Reflection;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Input;

/// <summary>
/// The game's input actions. The defaults come from content/input.yaml when the first scene
/// is created; the player's changes are kept in <see cref="UserFileName"/> in the data
/// directory. Right after input is polled, every action reads its bindings and calls its
/// subscribers: code subscribes through <see cref="InputAction"/>'s events, scenes through
/// <see cref="InputCallbacks"/> components or <see cref="BindOperation"/>.
/// </summary>
[AutoSystem]
public sealed class InputActions : EngineSystem
{
    public const string DefaultFileName = "input.yaml";
    public const string UserFileName = "input-bindings.yaml";

    private readonly List<InputAction> actions = new();
    private readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<InputCallbacks, List<(InputAction, ContextCall)>> byComponent = new();
    private bool loaded;
    private bool pruneDue;

    /// <summary>Runs before the UI and the behaviours, right after input is polled.</summary>
    public override int Order => -100;

    public IReadOnlyList<InputAction> All { get { EnsureLoaded(); return actions; } }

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

    // ---- loading ----

    /// <summary>Replaces every action with those of a controls file; a broken file throws a <see cref="ContentException"/> and changes nothing.</summary>
    public void LoadDefaults(string path)
    {
        var text = File.ReadAllText(path);
        LoadDefaultsFromText(text, path);
    }

    public void LoadDefaultsFromText(string yaml, string fileName)
    {
        var read = InputBindingsFile.ReadDefaults(yaml, fileName);
        loaded = true;
        foreach (var a in actions) a.Enabled = false; // held actions report canceled before they go
        actions.Clear();
        byName.Clear();
        foreach (var a in read) Add(a);
        DefaultsFile = fileName;
    }

    /// <summary>Adds an action made in code (tests, tools); its bindings become its defaults.</summary>
    public InputAction Add(InputAction action)
    {
        loaded = true;
        if (byName.ContainsKey(action.Name)) throw new InvalidOperationException($"An input action named \"{action.Name}\" already exists.");
        action.OnCallbackError = ReportCallbackError;
        action.Guard = Host?.Guard;
        actions.Add(action);
        byName[action.Name] = action;
        return action;
    }

    private void EnsureLoaded()
    {
        if (loaded || Host == null) return;
        loaded = true;
        var root = FindContentRoot(Host.Options.ContentRoot);
        if (root == null) return;
        var path = Path.Combine(root, DefaultFileName);
        if (!File.Exists(path)) return;
        try
        {
            LoadDefaults(path);
        }
        catch (ContentException ex)
        {
            Host.Log.Error($"The controls could not be read: {ex.Message}");
        }
        catch (IOException ex)
        {
            Host.Log.Error($"The controls file {path} could not be read: {ex.Message}");
        }
        if (Host.Options.UseFiles && Host.Options.DataDirectory is { } dir) LoadUserBindings(dir);
    }

    /// <summary>The content folder: the one given, else "content" next to the program or in a folder above it.</summary>
    internal static string? FindContentRoot(string? given) => Storage.ContentPaths.FindRoot(given);

    // ---- rebinding and storing ----

    public void SetBindings(string action, IEnumerable<InputBinding> bindings) => Get(action).SetBindings(bindings.ToArray());

    /// <summary>Replaces one binding of an action (index = count appends one).</summary>
    public void Rebind(string action, int index, InputBinding binding)
    {
        var a = Get(action);
        var list = a.Bindings.ToList();
        if (index < 0 || index > list.Count) throw new ArgumentOutOfRangeException(nameof(index), $"\"{action}\" has {list.Count} bindings.");
        if (index == list.Count) list.Add(binding); else list[index] = binding;
        a.SetBindings(list.ToArray());
    }

    /// <summary>Back to content/input.yaml's bindings, for one action or all.</summary>
    public void ResetToDefaults(string? action = null)
    {
        foreach (var a in All)
            if (action == null || a.Name == action)
                if (!a.HasDefaultBindings) a.SetBindings(a.DefaultBindings.ToArray());
    }

    /// <summary>
    /// Writes the bindings that differ from the defaults to <see cref="UserFileName"/> in
    /// <paramref name="directory"/>, safely (a temporary file, flushed, then renamed over the
    /// old one). Returns false, with a warning in the log, when the file cannot be written.
    /// </summary>
    public bool SaveUserBindings(string directory)
    {
        var text = InputBindingsFile.WriteUser(All.Where(a => !a.HasDefaultBindings));
        var path = Path.Combine(directory, UserFileName);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(directory);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host?.Log.Warning($"The controls could not be saved to {path}: {ex.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// Applies the player's bindings from <paramref name="directory"/>. A damaged file is moved
    /// aside (renamed "input-bindings.damaged-N.yaml") with a warning and the defaults stay.
    /// An action the file names that the game no longer has is skipped with a warning.
    /// Returns whether a file was applied.
    /// </summary>
    public bool LoadUserBindings(string directory)
    {
        var path = Path.Combine(directory, UserFileName);
        if (!File.Exists(path)) return false;
        Dictionary<string, List<InputBinding>> read;
        try
        {
            read = InputBindingsFile.ReadUser(File.ReadAllText(path), path);
        }
        catch (ContentException ex)
        {
            var aside = SetAside(path);
            Host?.Log.Warning($"The saved controls are damaged and the defaults are used: {ex.Message}" +
                (aside != null ? $" (the file was kept as {Path.GetFileName(aside)})" : ""));
            return false;
        }
        catch (IOException ex)
        {
            Host?.Log.Warning($"The saved controls could not be read from {path}: {ex.Message}");
            return false;
        }
        foreach (var (name, bindings) in read)
        {
            var a = Find(name);
            if (a == null) { Host?.Log.Warning($"{path}: the game has no action \"{name}\" any more; its saved controls are skipped."); continue; }
            a.SetBindings(bindings.ToArray());
        }
        return true;
    }

    private static string? SetAside(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        for (int n = 1; n < 1000; n++)
        {
            var aside = Path.Combine(dir, $"input-bindings.damaged-{n}.yaml");
            if (File.Exists(aside)) continue;
            try { File.Move(path, aside); return aside; }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly MouseButton[] AllMouseButtons = Enum.GetValues<MouseButton>();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    /// <summary>The first key, mouse button or pad button that went down this frame, for a "press a key" screen.</summary>
    public InputBinding? DetectPressedControl()
    {
        var input = Host.Input;
        foreach (var k in AllKeys)
            if (k != Key.None && input.GetKeyDown(k)) return InputBinding.ForKey(k);
        foreach (var b in AllMouseButtons)
            if (input.GetMouseButtonDown(b)) return InputBinding.ForMouse(b);
        foreach (var p in AllPadButtons)
            if (input.GetPadButtonDown(p)) return InputBinding.ForPad(p);
        return null;
    }

    // ---- operations bound by name ----

    /// <summary>Calls <paramref name="call"/>'s operation on its target in every phase of the action.</summary>
    public void BindOperation(string action, OperationBinding call) => Bind(Get(action), call, owner: null);

    /// <summary>Removes every call bound to operations on <paramref name="target"/>. Returns how many.</summary>
    public int UnbindOperations(SceneObject target)
    {
        int removed = 0;
        foreach (var a in actions) removed += a.Calls.RemoveAll(c => c.Binding.Target == target);
        return removed;
    }

    private ContextCall Bind(InputAction action, OperationBinding call, object? owner)
    {
        var c = new ContextCall(call, owner);
        if (call.Target != null && call.Target.Components.OfType<Behaviour>().Any() && c.HandlerCount == 0)
            Host?.Log.Warning($"The input action \"{action.Name}\" is bound to \"{call.Operation}\" on '{call.Target.Path}', which has no such operation.");
        action.Calls.Add(c);
        return c;
    }

    private void OnCallbacksAdded(InputCallbacks comp)
    {
        var made = new List<(InputAction, ContextCall)>();
        foreach (var entry in comp.Calls)
        {
            var action = Find(entry.Action);
            if (action == null)
            {
                Host.Log.Warning($"'{comp.Object.Path}' binds the input action \"{entry.Action}\", which content/{DefaultFileName} does not define.");
                continue;
            }
            made.Add((action, Bind(action, new OperationBinding(entry.Target ?? comp.Object, entry.Operation), comp)));
        }
        byComponent[comp] = made;
    }

    private void OnCallbacksRemoved(InputCallbacks comp)
    {
        if (!byComponent.Remove(comp, out var made)) return;
        foreach (var (action, call) in made) action.Calls.Remove(call);
    }

    // ---- frame ----

    protected internal override void OnSceneCreated(Scene scene)
    {
        EnsureLoaded();
        var list = scene.Track<InputCallbacks>();
        list.Added += OnCallbacksAdded;
        list.Removed += OnCallbacksRemoved;
        foreach (var c in list) OnCallbacksAdded(c);
    }

    protected internal override void OnSceneUnloading(Scene scene) => pruneDue = true;

    protected internal override void OnBeginFrame()
    {
        if (!loaded) EnsureLoaded();
        if (pruneDue) Prune();
        var input = Host.Input;
        double now = Host.Time.UnscaledNow;
        bool suspended = IsKeyboardSuspended;
        for (int i = 0; i < actions.Count; i++) actions[i].Update(input, now, suspended);
    }

    protected internal override void OnEndFrame()
    {
        // Calls whose target was destroyed this frame go before the next dispatch.
        for (int i = 0; i < actions.Count && !pruneDue; i++)
        {
            var calls = actions[i].Calls;
            for (int j = 0; j < calls.Count; j++)
                if (calls[j].IsDead) { pruneDue = true; break; }
        }
    }

    private void Prune()
    {
        pruneDue = false;
        foreach (var a in actions) a.Calls.RemoveAll(c => c.IsDead || c.Binding.Target!.Scene == null);
    }

    private void ReportCallbackError(InputAction action, Exception ex)
    {
        if (Host == null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex is TargetInvocationException { InnerException: { } i } ? i : ex).Throw();
        Host.Guard.Report(null, null, BehaviourMoment.InputCallback, ex, $"of the action \"{action.Name}\"");
    }
}
