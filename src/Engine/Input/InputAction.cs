using Ironwake.Engine.Scenes;
using System.Numerics;

namespace Ironwake.Engine.Input;

/// <summary>
/// How an action turns its bindings into phases.
/// <list type="bullet">
/// <item><b>Button</b>: started and performed when pressed, canceled when released.</item>
/// <item><b>Hold</b>: started when pressed, performed once after <see cref="InputAction.HoldTime"/>
///   of holding (never when the hold time is 0), canceled when released.</item>
/// <item><b>Value</b>: a 2D value; started and performed when it leaves zero, performed again
///   whenever it changes, canceled (with a zero value) when it returns to zero.</item>
/// </list>
/// </summary>
public enum InputActionType { Button, Hold, Value }

public enum InputPhase { Waiting, Started, Performed, Canceled }

/// <summary>What an action's keys do while a text field has the keyboard.</summary>
public enum TypingUse
{
    /// <summary>They read as released, so typing a code does not toggle the torch.</summary>
    Suspended,
    /// <summary>They still answer: the arrows and Tab leave a field as they leave a button.</summary>
    Reads,
    /// <summary>They answer only then: the keys that edit the text.</summary>
    Only,
}

/// <summary>What an action's callback receives: the phase it reports, the current value and how long it has been held.</summary>
public readonly struct InputActionContext
{
    public InputActionContext(InputAction action, InputPhase phase, Vector2 value, bool pressed, float duration)
    {
        Action = action; Phase = phase; Value = value; Pressed = pressed; Duration = duration;
    }

    public InputAction Action { get; }
    public InputPhase Phase { get; }

    /// <summary>The action's 2D value: a direction for key sets and sticks, (1, 0) for a held button, zero when canceled.</summary>
    public Vector2 Value { get; }

    /// <summary>Whether the action's control is held down now.</summary>
    public bool Pressed { get; }

    /// <summary>Seconds since the action started (0 at the start).</summary>
    public float Duration { get; }

    public bool Started => Phase == InputPhase.Started;
    public bool Performed => Phase == InputPhase.Performed;
    public bool Canceled => Phase == InputPhase.Canceled;

    public Vector2 ReadValue() => Value;

    public override string ToString() => $"{Action?.Name} {Phase} {Value} pressed={Pressed} held={Duration:0.###}s";
}

/// <summary>
/// A named input action ("Move", "Jump", "Use") with its bindings. Each frame the action reads
/// its bindings (the strongest one wins), moves through its phases and tells each phase to the
/// behaviours listening to it (<see cref="Listen"/>), the one way to hear it. Poll it too:
/// <see cref="IsPressed"/>, <see cref="Value"/>, <see cref="WasPressedThisFrame"/>.
/// </summary>
public sealed class InputAction
{
    private InputBinding[] bindings;
    private bool active;
    private bool holdPerformed;
    private double startTime;
    private Vector2 lastValue;
    private bool enabled = true;
    private bool mapActive = true;
    internal BehaviourGuard? Guard;

    public InputAction(string name, InputActionType type, IEnumerable<InputBinding> bindings, float holdTime = 0f, float pressPoint = 0.5f,
        IEnumerable<string>? maps = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An input action needs a name.", nameof(name));
        Name = name;
        Type = type;
        HoldTime = holdTime;
        PressPoint = pressPoint;
        this.bindings = bindings.ToArray();
        DefaultBindings = this.bindings;
        Maps = maps?.Distinct(StringComparer.Ordinal).ToArray() ?? Array.Empty<string>();
    }

    /// <summary>The input maps the action belongs to ("on-foot", "train"); an action in none is always on.</summary>
    public IReadOnlyList<string> Maps { get; }

    /// <summary>Whether one of the action's maps is switched on (always true for an action in no map).</summary>
    public bool InActiveMap => mapActive;

    public string Name { get; }

    /// <summary>The words a controls screen shows for the action ("Free the cursor"); its name when none is given.</summary>
    public string Label
    {
        get => label ?? Name;
        init => label = string.IsNullOrWhiteSpace(value) ? null : value;
    }
    private readonly string? label;

    public InputActionType Type { get; }

    /// <summary>Seconds a hold must last before it is performed; 0 means a hold is never performed.</summary>
    public float HoldTime { get; }

    /// <summary>How far an analogue control (a stick, the wheel) must go to count as pressed.</summary>
    public float PressPoint { get; }

    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>The bindings content/input.yaml gave this action.</summary>
    public IReadOnlyList<InputBinding> DefaultBindings { get; private set; }

    public bool HasDefaultBindings => bindings.AsSpan().SequenceEqual(((InputBinding[])DefaultBindings).AsSpan());

    /// <summary>A switched-off action reads nothing; switching it off mid-press reports canceled.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value && active) Finish(Vector2.Zero, pressed: false, now: lastNow);
        }
    }

    /// <summary>Switched by the maps: an action whose maps all went off reports canceled and then reads nothing.</summary>
    internal void SetMapActive(bool on)
    {
        if (mapActive == on) return;
        mapActive = on;
        if (!on && active) Finish(Vector2.Zero, pressed: false, now: lastNow);
    }

    public InputPhase Phase { get; private set; }
    public Vector2 Value { get; private set; }
    public bool IsPressed { get; private set; }
    public bool WasPressedThisFrame { get; private set; }
    public bool WasReleasedThisFrame { get; private set; }
    public bool WasPerformedThisFrame { get; private set; }

    /// <summary>
    /// A control of the action went down this frame. Unlike <see cref="WasPressedThisFrame"/> it
    /// is not set when a control held all along starts the action again (its map came back on,
    /// the keyboard was given back): a key still held as a menu opens is not a press in it.
    /// </summary>
    public bool WentDownThisFrame { get; private set; }

    /// <summary>
    /// The action read its keys this frame: it was on, in an active map, and the keyboard was not
    /// taken from it. One switched on later in the frame (by a listener of another action) has
    /// not: its value is that of before.
    /// </summary>
    public bool ReadKeysThisFrame { get; private set; }

    /// <summary>For a value action, the way its direction keys or buttons that went down this frame point (zero when none did).</summary>
    public Vector2 PressedValue { get; private set; }

    /// <summary>What its keys do while a text field has the keyboard; the engine's UI actions set their own.</summary>
    public TypingUse WhileTyping { get; internal set; }

    /// <summary>Kept as it is made: a controls screen neither lists nor changes it (the keys that edit text, say).</summary>
    public bool Fixed { get; internal set; }

    /// <summary>Seconds since the action started, 0 while waiting.</summary>
    public float HeldFor => active ? (float)(lastNow - startTime) : 0f;

    /// <summary>The bindings as the player sees them: "Space / A".</summary>
    public string DisplayText
    {
        get
        {
            if (bindings.Length == 0) return "";
            return string.Join(" / ", bindings.Select(b => b.DisplayName));
        }
    }

    internal void SetBindings(InputBinding[] next)
    {
        bool wasActive = active;
        bindings = next;
        // A control that vanished from under a held action must not leave it stuck.
        if (wasActive) Finish(Vector2.Zero, pressed: false, now: lastNow);
    }

    internal void SetDefaults(InputBinding[] defaults) => DefaultBindings = defaults;

    private double lastNow;

    /// <summary>Reads the bindings and reports this frame's phase changes.</summary>
    internal void Update(InputState input, double now, bool keyboardSuspended, bool escapeFree = false)
    {
        lastNow = now;
        WasPressedThisFrame = WasReleasedThisFrame = WasPerformedThisFrame = WentDownThisFrame = false;
        PressedValue = Vector2.Zero;
        ReadKeysThisFrame = false;
        if (!enabled || !mapActive) return;
        ReadKeysThisFrame = !keyboardSuspended;

        Vector2 value = Vector2.Zero;
        float best = 0f;
        bool tapped = false;
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            var v = b.Read(input, KeysOff(b, keyboardSuspended, escapeFree), out bool down);
            tapped |= down;
            float m = v.LengthSquared();
            if (m > best) { best = m; value = v; }
        }
        float magnitude = MathF.Sqrt(best);
        WentDownThisFrame = tapped;

        if (Type == InputActionType.Value)
        {
            if (tapped) PressedValue = ReadPressed(input, keyboardSuspended, escapeFree);
            UpdateValue(value, magnitude > 0f, now);
            return;
        }

        bool held = magnitude >= PressPoint;
        if (!active && (held || tapped))
        {
            Begin(now);
            WasPressedThisFrame = true;
            IsPressed = true;
            Value = held ? value : Vector2.UnitX;
            Report(InputPhase.Started, now);
            if (Type == InputActionType.Button) Perform(now);
        }
        if (active && held)
        {
            Value = value;
            if (Type == InputActionType.Hold && HoldTime > 0f && !holdPerformed && now - startTime >= HoldTime)
            {
                holdPerformed = true;
                Perform(now);
            }
        }
        // Pressed and released between two frames: it still started, and ends now.
        if (active && !held) Finish(Vector2.Zero, pressed: false, now);
    }

    private Vector2 ReadPressed(InputState input, bool keyboardSuspended, bool escapeFree)
    {
        Vector2 value = Vector2.Zero;
        float best = 0f;
        for (int i = 0; i < bindings.Length; i++)
        {
            var v = bindings[i].ReadPressed(input, KeysOff(bindings[i], keyboardSuspended, escapeFree));
            float m = v.LengthSquared();
            if (m > best) { best = m; value = v; }
        }
        return value;
    }

    // Escape is never typed: a text field holding the keyboard still lets it close things.
    private static bool KeysOff(InputBinding b, bool keyboardSuspended, bool escapeFree) =>
        keyboardSuspended && !(escapeFree && b.Source == BindingSource.Key && b.Key == Key.Escape);

    private void UpdateValue(Vector2 value, bool nonZero, double now)
    {
        if (!active && nonZero)
        {
            Begin(now);
            WasPressedThisFrame = true;
            IsPressed = true;
            Value = lastValue = value;
            Report(InputPhase.Started, now);
            Perform(now);
        }
        else if (active && nonZero)
        {
            Value = value;
            if (value != lastValue)
            {
                lastValue = value;
                Perform(now);
            }
        }
        else if (active) Finish(Vector2.Zero, pressed: false, now);
    }

    private void Begin(double now)
    {
        active = true;
        holdPerformed = false;
        startTime = now;
    }

    private void Perform(double now)
    {
        WasPerformedThisFrame = true;
        Report(InputPhase.Performed, now);
    }

    private void Finish(Vector2 value, bool pressed, double now)
    {
        active = false;
        IsPressed = pressed;
        WasReleasedThisFrame = true;
        Value = value;
        lastValue = Vector2.Zero;
        Report(InputPhase.Canceled, now);
        Phase = InputPhase.Waiting;
    }

    // Behaviours listening in code, each with its owner so a failing handler switches off the right
    // behaviour. The array is rebuilt only when the list changes: a handler that stops listening
    // while the action reports does not make the next one miss it.
    private readonly List<(Behaviour Owner, Action<InputActionContext> Handler)> listeners = new();
    private (Behaviour Owner, Action<InputActionContext> Handler)[] listening = Array.Empty<(Behaviour, Action<InputActionContext>)>();
    private bool listenersChanged;

    /// <summary>
    /// Calls <paramref name="handler"/> in every phase while <paramref name="owner"/> is active and
    /// switched on, through the host's guard: a handler that throws switches its owner off.
    /// </summary>
    public void Listen(Behaviour owner, Action<InputActionContext> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        listeners.Add((owner, handler));
        listenersChanged = true;
    }

    /// <summary>Stops a handler given to <see cref="Listen"/>.</summary>
    public void StopListening(Behaviour owner, Action<InputActionContext> handler)
    {
        int at = listeners.IndexOf((owner, handler));
        if (at < 0) return;
        listeners.RemoveAt(at);
        listenersChanged = true;
    }

    /// <summary>How many behaviours listen in code.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Drops the listeners whose owner was destroyed or is in no scene any more.</summary>
    internal void DropListenersGone()
    {
        if (listeners.RemoveAll(l => l.Owner.Object is not { IsDestroyed: false, Scene: not null }) > 0) listenersChanged = true;
    }

    private void Report(InputPhase phase, double now)
    {
        Phase = phase;
        var ctx = new InputActionContext(this, phase, Value, IsPressed, (float)(now - startTime));
        if (listenersChanged)
        {
            listening = listeners.ToArray();
            listenersChanged = false;
        }
        var current = listening;
        for (int i = 0; i < current.Length; i++)
        {
            var (owner, handler) = current[i];
            if (!owner.IsActiveAndEnabled || !listeners.Contains(current[i])) continue;
            if (Guard != null) Guard.Run(owner, owner.Object, BehaviourMoment.InputCallback, handler, ctx, Name);
            else handler(ctx);
        }
    }

    public override string ToString() => $"{Name} ({Type}): {string.Join(", ", bindings.Select(b => b.ToString()))}";
}
