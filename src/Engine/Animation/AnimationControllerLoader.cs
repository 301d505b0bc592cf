/*
 * Turns YAML text into an AnimationController that the process then shares. LoadFile reads the
 * text and hands it to Parse, which returns an already read controller for the same text, file and
 * name or has ParseText build one. ParseText checks the syntax, loads the node tree and passes its
 * root to a Reader, whose Read method fills the controller section by section through the other
 * Read methods. The small node helpers at the end convert single nodes and raise a
 * ContentException carrying the node's line. Reading stops at the first mistake, so no half-filled
 * controller reaches a caller or the store.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ironwake.Engine.Scenes;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ironwake.Engine.Animation;

/// <summary>
/// Reads animation controllers from YAML. A file looks like this:
/// <code>
/// parameters:
///   open: bool                      # trigger | bool | float, or { type: float, default: 0.25 }
/// default: Closed                   # the first state when left out
/// states:
///   Closed:
///     clip: closed                  # a clip of this file; no clip makes an empty state
///     transitions:
///       - { to: Open, when: [open], duration: 0.2 }
///   Open:
///     clip: open
///     speed: 1                      # playback rate; speedParameter: a float that multiplies it
///     hooks: [DoorOpened]           # IStateHook classes, told when the state is entered and left
///     onExit: [Latch]               # operations on the animated object's behaviours (also onEnter)
///     transitions:
///       - { to: Closed, when: ["!open"] }
///       - { to: Idle, exitTime: 1 }  # once the clip has played to its end
/// anyState:                         # transitions tested first, from whatever state is playing
///   - { to: Slam, when: [slam] }
/// clips:
///   open:
///     length: 1
///     loop: false
///     curves:
///       - { path: Hinge, property: rotation.y, interpolation: ease, keys: [[0, 0], [1, 95]] }
///     events:
///       - { time: 1, call: DoorSettled }
/// </code>
/// Conditions are "name" (bool true or trigger set), "!name" (bool false), "name &gt; 0.5" and
/// "name &lt; 0.5" (floats). Curve properties are position, rotation (Euler degrees) and scale with
/// an optional channel (".x", ".y", ".z"), "color" with an optional channel (".r", ".g", ".b", ".a"),
/// and any other name for one float ("alpha", "intensity", ...). Every mistake is reported with
/// the file and line.
/// </summary>
public static partial class AnimationControllerLoader
{
    // Made at build time: a pattern built when first used costs its parse at every start-up.
    [GeneratedRegex(@"^\s*(?<not>!|not\s+)?\s*(?<name>[^<>!]+?)\s*(?:(?<op>[<>])\s*(?<value>[-+0-9.eE]+))?\s*$", RegexOptions.CultureInvariant)]
    private static partial Regex ConditionPattern();

    /// <summary>Loads a controller file; its name is the file name without the extension unless the file says otherwise.</summary>
    public static AnimationController LoadFile(string path)
    {
        // The full path serves only to find and read the file. The path as the caller gave it goes
        // on to Parse, where it names the file in messages and forms part of the key.
        var full = Path.GetFullPath(path);
        var text = new Storage.ContentPaths(Path.GetDirectoryName(full)!).ReadContentText(full, path);
        return Parse(text, path, Path.GetFileNameWithoutExtension(path));
    }

    // Controllers read, by file, name and text: every host of the process shares them (nothing
    // changes a controller once it is read), so a zone opened again does not read them again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Yaml, string File, string? Name), AnimationController> read = new();
    /// <summary>
    /// Entries kept before the store is emptied. Each key holds the whole YAML text, so without a
    /// limit every edited version of a file would stay in memory.
    /// </summary>
    private const int MaxRead = 256;

    /// <summary>Reads a controller from YAML text; <paramref name="file"/> names it in messages.</summary>
    public static AnimationController Parse(string yaml, string file, string? name = null)
    {
        // The text itself is in the key, so an edited file misses here and is read afresh without
        // any invalidation. Text that fails to parse throws before the store below and is
        // therefore tried again on the next call. Two threads that miss together both parse, and
        // each gets its own equal controller.
        if (read.TryGetValue((yaml, file, name), out var known)) return known;
        var controller = ParseText(yaml, file, name);
        // Drops everything at once instead of tracking which entry is oldest. Controllers already
        // handed out stay usable; they are merely parsed again when next asked for. Count and
        // insert are separate steps, so parallel callers can briefly pass the limit.
        if (read.Count >= MaxRead) read.Clear();
        read[(yaml, file, name)] = controller;
        return controller;
    }

    /// <summary>
    /// Parses without looking at the store. The text is gone through twice: once by the content
    /// reader for its checks, then by YamlDotNet for the nodes that Reader walks.
    /// </summary>
    private static AnimationController ParseText(string yaml, string file, string? name)
    {
        // The content reader first: it words syntax errors with their line and refuses nesting
        // and alias expansion past sane limits before the node tree below is built.
        Scenes.Yaml.ContentDocument.Parse(yaml, file);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml));
        }
        catch (YamlException ex)
        {
            throw new ContentException(file, (int)ex.Start.Line, $"not valid YAML: {ex.Message}", ex);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new ContentException(file, 1, "an animation controller file is a mapping with parameters, states and clips");
        // This name is only the fallback: a name key in the YAML wins over it in Read.
        return new Reader(file).Read(root, name ?? Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>
    /// Walks the node tree of one file. It keeps just the file name, for messages; the controller
    /// being filled is passed from method to method.
    /// </summary>
    private sealed class Reader
    {
        private readonly string file;

        public Reader(string file) { this.file = file; }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw Error(...)"
        /// and the compiler knows the path ends there.
        /// </summary>
        private ContentException Error(YamlNode node, string problem) => new(file, Line(node), problem);

        private static int Line(YamlNode node) => (int)node.Start.Line;

        /// <summary>
        /// The order of sections is fixed here, whatever order the file uses. States look up clips
        /// and parameters, transitions look up states and parameters, and the default looks up a
        /// state, so each must be registered before the step that names it.
        /// </summary>
        public AnimationController Read(YamlMappingNode root, string defaultName)
        {
            Expect(root, "the controller", "name", "parameters", "default", "states", "anyState", "clips");
            var controller = new AnimationController(Optional(root, "name") is { } n ? Scalar(n) : defaultName, file);

            if (Optional(root, "parameters") is { } ps) ReadParameters(controller, Map(ps, "parameters"));
            if (Optional(root, "clips") is { } cs)
                foreach (var (key, value) in Map(cs, "clips").Children)
                {
                    var clipName = Scalar(key);
                    // Names are compared after trimming, so the keys open and " open" are distinct
                    // to YAML but count as the same clip here.
                    if (controller.clips.ContainsKey(clipName)) throw Error(key, $"the clip \"{clipName}\" is defined twice");
                    controller.clips[clipName] = ReadClip(clipName, Map(value, $"clip \"{clipName}\""));
                }

            var statesNode = Optional(root, "states") ?? throw Error(root, "the controller has no states");
            var states = Map(statesNode, "states");
            if (states.Children.Count == 0) throw Error(statesNode, "the controller has no states");
            // States first, so transitions may name states defined further down.
            foreach (var (key, _) in states.Children)
            {
                var stateName = Scalar(key);
                if (stateName.Length == 0) throw Error(key, "a state needs a name");
                if (controller.FindState(stateName) != null) throw Error(key, $"the state \"{stateName}\" is defined twice");
                // Index follows file order, and the first state added becomes the default when the
                // file names none.
                controller.AddState(stateName, Line(key));
            }
            // The second pass fills in the states. The lookup cannot return null, because the
            // first pass added a state under the same trimmed key.
            foreach (var (key, value) in states.Children)
                ReadState(controller, controller.FindState(Scalar(key))!, value);

            if (Optional(root, "anyState") is { } any)
            {
                // Two forms are accepted: the list directly under anyState, or a mapping whose
                // only key, transitions, holds that list.
                var list = any;
                if (any is YamlMappingNode m)
                {
                    Expect(m, "anyState", "transitions");
                    list = Optional(m, "transitions") ?? throw Error(m, "anyState holds a list of transitions (or transitions: with one)");
                }
                // Passing null as the source marks the transition as leaving any state. File order
                // is kept in the list.
                foreach (var item in Seq(list, "anyState transitions"))
                    controller.anyStateTransitions.Add(ReadTransition(controller, null, item));
            }

            if (Optional(root, "default") is { } d)
            {
                var stateName = Scalar(d);
                controller.DefaultState = controller.FindState(stateName) ?? throw Error(d, $"the default state \"{stateName}\" is not one of the states ({StateList(controller)})");
            }
            else controller.DefaultState = controller.states[0];
            return controller;
        }

        /// <summary>
        /// A parameter is either a bare type, as in "open: bool", or a mapping with type and an
        /// optional default. Both forms end up in typeText, so the type is checked in one place and
        /// in any letter case.
        /// </summary>
        private void ReadParameters(AnimationController controller, YamlMappingNode map)
        {
            foreach (var (key, value) in map.Children)
            {
                var name = Scalar(key);
                if (name.Length == 0) throw Error(key, "a parameter needs a name");
                if (controller.FindParameter(name) != null) throw Error(key, $"the parameter \"{name}\" is defined twice");
                string typeText;
                YamlNode? defaultNode = null;
                if (value is YamlMappingNode m)
                {
                    Expect(m, $"parameter \"{name}\"", "type", "default");
                    typeText = Scalar(Optional(m, "type") ?? throw Error(m, $"the parameter \"{name}\" needs a type (trigger, bool or float)"));
                    defaultNode = Optional(m, "default");
                }
                else typeText = Scalar(value);

                var kind = typeText.ToLowerInvariant() switch
                {
                    "trigger" => ParameterKind.Trigger,
                    "bool" => ParameterKind.Bool,
                    "float" => ParameterKind.Float,
                    _ => throw Error(value, $"the parameter \"{name}\" has the type \"{typeText}\"; use trigger, bool or float"),
                };
                // All kinds store their value as a float: a bool default of true becomes 1 and
                // false becomes 0. Without a default the parameter starts at 0, which means false
                // for a bool and unset for a trigger.
                float def = 0f;
                if (defaultNode != null)
                {
                    def = kind switch
                    {
                        ParameterKind.Float => Float(defaultNode, $"the default of \"{name}\""),
                        ParameterKind.Bool => Bool(defaultNode, $"the default of \"{name}\"") ? 1f : 0f,
                        _ => throw Error(defaultNode, $"the trigger \"{name}\" has no default: it starts unset"),
                    };
                }
                controller.AddParameter(name, kind, def);
            }
        }

        /// <summary>
        /// Fills in a state that is already registered. Clips, parameters and the names of all
        /// states must be in the controller by now, since each is looked up here or in
        /// ReadTransition.
        /// </summary>
        private void ReadState(AnimationController controller, AnimationState state, YamlNode node)
        {
            // "Idle: {}" and a bare "Idle:" both make an empty state.
            if (node is YamlScalarNode { Value: null or "" or "~" }) return;
            var map = Map(node, $"state \"{state.Name}\"");
            Expect(map, $"state \"{state.Name}\"", "clip", "speed", "speedParameter", "transitions", "hooks", "onEnter", "onExit");
            if (Optional(map, "clip") is { } c)
            {
                var clipName = Scalar(c);
                state.Clip = controller.clips.GetValueOrDefault(clipName)
                    ?? throw Error(c, $"the state \"{state.Name}\" plays the clip \"{clipName}\", which is not among the clips ({string.Join(", ", controller.clips.Keys)})");
            }
            if (Optional(map, "speed") is { } sp)
            {
                // Zero is accepted and only negative rates are refused. Assigning before the check
                // does no harm, because the exception discards the whole controller.
                state.Speed = Float(sp, $"the speed of \"{state.Name}\"");
                if (state.Speed < 0f) throw Error(sp, $"the speed of \"{state.Name}\" is negative; clips do not play backwards");
            }
            if (Optional(map, "speedParameter") is { } spp)
            {
                var pname = Scalar(spp);
                var p = controller.FindParameter(pname) ?? throw Error(spp, $"the speed parameter \"{pname}\" is not a parameter of this controller");
                if (p.Kind != ParameterKind.Float) throw Error(spp, $"the speed parameter \"{pname}\" must be a float");
                state.SpeedParameter = p;
            }
            // The three keys share one list: hook classes first, then onEnter, then onExit
            // operations, whatever their order in the file. The false passed for a hook class has
            // no meaning, as OnEnter applies to operations only. Names are stored as text and not
            // checked for existence here.
            if (Optional(map, "hooks") is { } hooks)
                foreach (var h in Seq(hooks, "hooks"))
                    state.hooks.Add(new StateHookEntry(Scalar(h), null, false, Line(h)));
            if (Optional(map, "onEnter") is { } enter)
                foreach (var h in Seq(enter, "onEnter"))
                    state.hooks.Add(new StateHookEntry(null, Scalar(h), true, Line(h)));
            if (Optional(map, "onExit") is { } exit)
                foreach (var h in Seq(exit, "onExit"))
                    state.hooks.Add(new StateHookEntry(null, Scalar(h), false, Line(h)));
            if (Optional(map, "transitions") is { } ts)
                foreach (var t in Seq(ts, "transitions"))
                    state.transitions.Add(ReadTransition(controller, state, t));
        }

        /// <summary>
        /// Serves both a state's own transitions and those from any state, for which from is null.
        /// The text in "where" opens the messages, so the reader can tell which kind failed.
        /// </summary>
        private StateTransition ReadTransition(AnimationController controller, AnimationState? from, YamlNode node)
        {
            var where = from == null ? "a transition from any state" : $"a transition from \"{from.Name}\"";
            var map = Map(node, where);
            Expect(map, where, "to", "when", "exitTime", "duration", "canTransitionToSelf");
            var toNode = Optional(map, "to") ?? throw Error(map, $"{where} needs a destination (to:)");
            var toName = Scalar(toNode);
            var to = controller.FindState(toName) ?? throw Error(toNode, $"{where} goes to \"{toName}\", which is not one of the states ({StateList(controller)})");

            var conditions = new List<TransitionCondition>();
            if (Optional(map, "when") is { } when)
            {
                // A single condition may stand without a list, so "when: open" equals "when:
                // [open]". An empty list gives no conditions and then needs an exit time to pass
                // the check below.
                var items = when is YamlSequenceNode ? Seq(when, "when").ToList() : new List<YamlNode> { when };
                foreach (var item in items) conditions.Add(ReadCondition(controller, item));
            }

            // Null, not 0, stands for a missing exit time, because 0 is itself an accepted value
            // and the check below must tell the two apart.
            float? exitTime = null;
            if (Optional(map, "exitTime") is { } et)
            {
                var v = Float(et, "the exit time");
                if (v < 0f) throw Error(et, "the exit time is negative");
                exitTime = v;
            }
            if (exitTime == null && conditions.Count == 0)
                throw Error(map, $"{where} to \"{toName}\" has neither conditions nor an exit time, so it would fire at once, every time");

            float duration = 0f;
            if (Optional(map, "duration") is { } du)
            {
                duration = Float(du, "the duration");
                if (duration < 0f) throw Error(du, "the duration is negative");
            }
            // A missing key gives false without calling Bool; a key with an unreadable value still
            // throws.
            bool toSelf = Optional(map, "canTransitionToSelf") is { } ts && Bool(ts, "canTransitionToSelf");
            return new StateTransition(from, to, conditions.ToArray(), exitTime, duration, toSelf, Line(map));
        }

        /// <summary>
        /// Splits a condition with the pattern, then checks that its form suits the parameter's
        /// kind. "speed &gt; 0.5" gives the name speed, the operator &gt; and the value 0.5, so
        /// Greater with threshold 0.5; "!open" and "not open" both give IfNot on open. "speed &gt;=
        /// 1" does not match, since = cannot be part of a value. YAML takes an unquoted !open as a
        /// tag, which is why files must quote it.
        /// </summary>
        private TransitionCondition ReadCondition(AnimationController controller, YamlNode node)
        {
            var text = Scalar(node);
            var m = ConditionPattern().Match(text);
            if (!m.Success)
                throw Error(node, $"the condition \"{text}\" is not understood; write \"name\", \"!name\", \"name > 0.5\" or \"name < 0.5\"");
            var name = m.Groups["name"].Value;
            var p = controller.FindParameter(name)
                ?? throw Error(node, $"the condition \"{text}\" tests \"{name}\", which is not a parameter ({string.Join(", ", controller.parameters.Select(x => x.Name))})");
            bool not = m.Groups["not"].Success;
            if (m.Groups["op"].Success)
            {
                if (not) throw Error(node, $"the condition \"{text}\" mixes \"!\" with a comparison");
                if (p.Kind != ParameterKind.Float) throw Error(node, $"the condition \"{text}\" compares \"{name}\", which is a {p.Kind.ToString().ToLowerInvariant()}, not a float");
                // The pattern only limits which characters a value may hold, so text such as "1-2"
                // gets this far and is refused by the parse.
                if (!float.TryParse(m.Groups["value"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
                    throw Error(node, $"the condition \"{text}\" compares with \"{m.Groups["value"].Value}\", which is not a number");
                return new TransitionCondition(p, m.Groups["op"].Value == ">" ? ConditionKind.Greater : ConditionKind.Less, threshold);
            }
            if (p.Kind == ParameterKind.Float) throw Error(node, $"the condition \"{text}\" needs a comparison: \"{name}\" is a float");
            if (not && p.Kind == ParameterKind.Trigger) throw Error(node, $"the condition \"{text}\" negates the trigger \"{name}\"; only bools can be tested for false");
            // The threshold is a filler: Holds does not look at it for If and IfNot.
            return new TransitionCondition(p, not ? ConditionKind.IfNot : ConditionKind.If, 0f);
        }

        /// <summary>
        /// The length is read and checked first, because every key and event time is then tested
        /// against it.
        /// </summary>
        private AnimationClip ReadClip(string name, YamlMappingNode map)
        {
            Expect(map, $"clip \"{name}\"", "length", "loop", "curves", "events");
            var lengthNode = Optional(map, "length") ?? throw Error(map, $"the clip \"{name}\" needs a length in seconds");
            float length = Float(lengthNode, $"the length of \"{name}\"");
            if (length < 0f) throw Error(lengthNode, $"the clip \"{name}\" has a negative length");
            bool loop = Optional(map, "loop") is { } l && Bool(l, "loop");
            // A looping clip starts over at its end, and with length 0 its start and end are the
            // same moment. A clip that does not loop may have length 0; its keys and events can
            // then only lie at time 0.
            if (loop && length <= 0f) throw Error(lengthNode, $"the looping clip \"{name}\" needs a length above 0");

            var curves = new List<ClipCurve>();
            if (Optional(map, "curves") is { } cs)
                foreach (var c in Seq(cs, "curves")) curves.Add(ReadCurve(name, length, c));

            var events = new List<ClipEvent>();
            if (Optional(map, "events") is { } es)
                foreach (var e in Seq(es, "events"))
                {
                    var em = Map(e, "an event");
                    Expect(em, "an event", "time", "call", "argument");
                    var timeNode = Optional(em, "time") ?? throw Error(em, "an event needs a time");
                    float time = Float(timeNode, "the event time");
                    // Both ends are allowed, so an event may sit exactly at the clip's end. Events
                    // need no order in the file: AnimationClip sorts them, and those with equal
                    // times keep their file order.
                    if (time < 0f || time > length) throw Error(timeNode, $"the event at {time} s lies outside the clip \"{name}\" (0 to {length} s)");
                    var call = Scalar(Optional(em, "call") ?? throw Error(em, "an event needs an operation to call (call:)"));
                    if (call.Length == 0) throw Error(em, "an event needs an operation to call (call:)");
                    // Null means the operation gets no argument, while a key with an empty value
                    // passes an empty text.
                    string? arg = Optional(em, "argument") is { } a ? Scalar(a) : null;
                    events.Add(new ClipEvent(time, call, arg, Line(em)));
                }
            return new AnimationClip(name, length, loop, curves, events);
        }

        /// <summary>
        /// Applies the same rules as the ClipCurve constructor, but here a broken one is reported
        /// with its file and line instead of as a plain ArgumentException.
        /// </summary>
        private ClipCurve ReadCurve(string clip, float length, YamlNode node)
        {
            var map = Map(node, "a curve");
            Expect(map, "a curve", "path", "property", "interpolation", "keys");
            var path = Optional(map, "path") is { } p ? Scalar(p) : "";
            var propNode = Optional(map, "property") ?? throw Error(map, "a curve needs a property");
            var property = Scalar(propNode);
            var (target, group, first, width) = ParseProperty(property, propNode);

            var interpolation = CurveInterpolation.Linear;
            if (Optional(map, "interpolation") is { } ip)
            {
                var text = Scalar(ip);
                interpolation = text.ToLowerInvariant() switch
                {
                    "linear" => CurveInterpolation.Linear,
                    "step" or "constant" => CurveInterpolation.Step,
                    "ease" or "smooth" => CurveInterpolation.Ease,
                    _ => throw Error(ip, $"the interpolation \"{text}\" is not one of linear, step, ease"),
                };
            }

            var keysNode = Optional(map, "keys") ?? throw Error(map, $"the curve of \"{property}\" has no keys");
            var keys = Seq(keysNode, "keys").ToList();
            if (keys.Count == 0) throw Error(keysNode, $"the curve of \"{property}\" has no keys");
            var times = new float[keys.Count];
            // Values lie flat, key after key, in the layout ClipCurve.KeyValue reads. For position
            // with keys [0, 1, 2, 3] and [1, 4, 5, 6] the width is 3 and the array is 1 to 6; y of
            // the second key is at 1 * 3 + 1 = 4, which holds 5.
            var values = new float[keys.Count * width];
            for (int k = 0; k < keys.Count; k++)
            {
                var entries = Seq(keys[k], "a key").ToList();
                // The time comes first, then one number per channel: a rotation.y key has 2
                // entries, a position key 4 and a color key 5.
                if (entries.Count != width + 1)
                    throw Error(keys[k], $"a key of \"{property}\" is [time, {string.Join(", ", Enumerable.Range(0, width).Select(i => "v" + i))}]: {width + 1} numbers, not {entries.Count}");
                times[k] = Float(entries[0], "a key's time");
                if (times[k] < 0f || times[k] > length) throw Error(keys[k], $"a key at {times[k]} s lies outside the clip \"{clip}\" (0 to {length} s)");
                // Equal times pass, which lets a curve jump: just before that time Evaluate heads
                // for the earlier key's value, and from that time on it starts at the later one's.
                if (k > 0 && times[k] < times[k - 1]) throw Error(keys[k], $"the keys of \"{property}\" are not in time order");
                for (int c = 0; c < width; c++) values[k * width + c] = Float(entries[c + 1], "a key's value");
            }
            // Takes the group without its channel: "rotation.y" arrives as "rotation" with first
            // channel 1 and width 1.
            return new ClipCurve(path, group, target, first, width, times, values, interpolation);
        }

        /// <summary>
        /// Splits a property into target, group name, first channel and channel count. "position"
        /// gives channels 0 to 2, "color" 0 to 3, "color.a" channel 3 alone, and "alpha" a single
        /// float.
        /// </summary>
        private (CurveTarget target, string group, int first, int width) ParseProperty(string property, YamlNode node)
        {
            if (property.Length == 0) throw Error(node, "a curve needs a property");
            // Splits at the first dot only, so "position.x.y" asks for the channel "x.y" and is
            // refused. No dot leaves channel null, meaning all channels, whereas "position." gives
            // an empty channel, which is an error.
            int dot = property.IndexOf('.');
            string head = dot < 0 ? property : property[..dot];
            string? channel = dot < 0 ? null : property[(dot + 1)..];
            CurveTarget? vector = head switch
            {
                "position" => CurveTarget.Position,
                "rotation" => CurveTarget.Rotation,
                "scale" => CurveTarget.Scale,
                _ => null,
            };
            if (vector is { } v)
            {
                if (channel == null) return (v, head, 0, 3);
                int i = channel switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
                if (i < 0) throw Error(node, $"\"{property}\" has no channel \"{channel}\"; use .x, .y or .z");
                return (v, head, i, 1);
            }
            if (head == "color")
            {
                if (channel == null) return (CurveTarget.Color, head, 0, 4);
                int i = channel switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
                if (i < 0) throw Error(node, $"\"{property}\" has no channel \"{channel}\"; use .r, .g, .b or .a");
                return (CurveTarget.Color, head, i, 1);
            }
            // Any other name is kept whole, including a dot. The heads above are matched with
            // exact case, so "Position" also lands here as a float property.
            return (CurveTarget.Float, property, 0, 1);
        }

        // ---- node helpers ----

        private void Expect(YamlMappingNode map, string what, params string[] allowed)
        {
            // Refuses unknown keys so that a misspelt one, such as "durration", is reported
            // instead of silently leaving its setting at the default. Case matters.
            foreach (var key in map.Children.Keys)
            {
                var k = Scalar(key);
                if (Array.IndexOf(allowed, k) < 0)
                    throw Error(key, $"{what} has an unknown key \"{k}\" (known: {string.Join(", ", allowed)})");
            }
        }

        /// <summary>
        /// Scalar nodes compare by content, so a newly made one works as the lookup key. Null means
        /// the key is absent; a key written without a value still returns a node.
        /// </summary>
        private static YamlNode? Optional(YamlMappingNode map, string key) =>
            map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

        private YamlMappingNode Map(YamlNode node, string what) =>
            node as YamlMappingNode ?? throw Error(node, $"{what} should be a mapping of keys to values");

        /// <summary>
        /// Not an iterator method, so a node of the wrong kind throws at the call and not when the
        /// result is first enumerated.
        /// </summary>
        private IEnumerable<YamlNode> Seq(YamlNode node, string what) =>
            node as YamlSequenceNode ?? throw Error(node, $"{what} should be a list");

        /// <summary>
        /// Trims even quoted text and turns a missing value into an empty string, so callers test
        /// for emptiness by length and need no null check.
        /// </summary>
        private string Scalar(YamlNode node) =>
            node is YamlScalarNode s ? (s.Value ?? "").Trim() : throw Error(node, "expected a single value here, not a list or mapping");

        /// <summary>
        /// Parses with the invariant culture, so "0.5" reads the same on a machine that writes
        /// decimal commas. NaN must be refused here because it would slip through the callers'
        /// range checks: comparing it with less-than or greater-than is false either way.
        /// </summary>
        private float Float(YamlNode node, string what)
        {
            var text = Scalar(node);
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
            throw Error(node, $"{what} should be a number, not \"{text}\"");
        }

        /// <summary>
        /// Works on the node's text, in any letter case, so yes, on and their opposites are
        /// accepted beside true and false.
        /// </summary>
        private bool Bool(YamlNode node, string what)
        {
            var text = Scalar(node);
            return text.ToLowerInvariant() switch
            {
                "true" or "yes" or "on" => true,
                "false" or "no" or "off" => false,
                _ => throw Error(node, $"{what} should be true or false, not \"{text}\""),
            };
        }

        private static string StateList(AnimationController c) => string.Join(", ", c.states.Select(s => s.Name));
    }
}
