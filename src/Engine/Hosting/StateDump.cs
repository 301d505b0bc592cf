using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Hosting;

/// <summary>
/// A JSON picture of the running game for tests and automation:
/// <code>
/// {"scene": NAME, "frame": N, "time": SECONDS,
///  "objects": [{"path", "name", "tag", "active", "position": [x,y,z], "rotation": [ex,ey,ez],
///               "localPosition": [x,y,z], "components": {"TypeName": {"Member": value}}}],
///  "settings": {"Key": value}, "log": ["line"], "pendingCalls": [{"object", "name", "due"}]}
/// </code>
/// Objects come in hierarchy order, inactive ones too ("active" is whether the object is active
/// in the hierarchy). A component lists its public instance fields and readable properties of
/// simple types: bool, numbers, strings, enums (by name), vectors and quaternions (as arrays), and
/// lists of these; static members (the <c>Instance</c> singletons) are left out. A second
/// component of the same type on one object is listed as "TypeName#2". A property whose getter
/// throws is skipped.
/// </summary>
public static class StateDump
{
    public static byte[] ToUtf8(GameHost host)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            Write(host, w);
        return buffer.WrittenSpan.ToArray();
    }

    public static string ToJson(GameHost host) => System.Text.Encoding.UTF8.GetString(ToUtf8(host));

    /// <summary>Writes the dump to <paramref name="path"/>, creating its folder when missing.</summary>
    public static void WriteFile(GameHost host, string path)
    {
        Storage.DataDirectory.WriteFileAtomically(path, ToUtf8(host));
    }

    public static void Write(GameHost host, Utf8JsonWriter w)
    {
        var scene = host.Scene;
        w.WriteStartObject();
        w.WriteString("scene", scene.Name);
        w.WriteNumber("frame", host.Time.FrameCount);
        w.WriteNumber("time", host.Time.Now);

        w.WriteStartArray("objects");
        foreach (var root in scene.Roots)
            if (!root.IsDestroyed) WriteTree(w, root);
        w.WriteEndArray();

        w.WriteStartObject("settings");
        var keys = host.Settings.Ints.Keys.Concat(host.Settings.Floats.Keys).Order(StringComparer.Ordinal);
        foreach (var k in keys)
        {
            w.WritePropertyName(k);
            if (host.Settings.Ints.TryGetValue(k, out var i)) w.WriteNumberValue(i);
            else WriteFloat(w, host.Settings.Floats[k]);
        }
        w.WriteEndObject();

        w.WriteStartArray("log");
        foreach (var line in host.Log.RecentLines) w.WriteStringValue(line);
        w.WriteEndArray();

        w.WriteStartArray("pendingCalls");
        foreach (var c in host.Calls.Pending.Where(c => c.Target.Object is { IsDestroyed: false }).OrderBy(c => c.Due).ThenBy(c => c.Order))
        {
            w.WriteStartObject();
            w.WriteString("object", c.Target.Object.Path);
            w.WriteString("name", c.Name);
            w.WriteNumber("due", c.Due);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteTree(Utf8JsonWriter w, SceneObject o)
    {
        var t = o.Transform;
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        WriteVector(w, "position", t.Position);
        WriteVector(w, "rotation", t.EulerAngles);
        WriteVector(w, "localPosition", t.LocalPosition);
        w.WriteStartObject("components");
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in o.Components)
        {
            var name = c.GetType().Name;
            seen[name] = seen.TryGetValue(name, out var n) ? n + 1 : 1;
            w.WriteStartObject(seen[name] == 1 ? name : $"{name}#{seen[name]}");
            foreach (var m in MembersOf(c.GetType()))
            {
                if (!m.TryGet(c, out var value)) continue;
                w.WritePropertyName(m.Name);
                WriteValue(w, m.Kind, m.ElementKind, value);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        foreach (var child in o.Children)
            if (!child.IsDestroyed) WriteTree(w, child);
    }

    // ---- values ----

    internal enum ValueKind { None, Bool, Integer, Unsigned, Float, Double, Decimal, String, Enum, Vector2, Vector3, Vector4, Quaternion, List }

    private static void WriteValue(Utf8JsonWriter w, ValueKind kind, ValueKind element, object? value)
    {
        if (value == null) { w.WriteNullValue(); return; }
        switch (kind)
        {
            case ValueKind.Bool: w.WriteBooleanValue((bool)value); break;
            case ValueKind.Integer: w.WriteNumberValue(Convert.ToInt64(value)); break;
            case ValueKind.Unsigned: w.WriteNumberValue(Convert.ToUInt64(value)); break;
            case ValueKind.Float: WriteFloat(w, (float)value); break;
            case ValueKind.Double: WriteDouble(w, (double)value); break;
            case ValueKind.Decimal: w.WriteNumberValue((decimal)value); break;
            case ValueKind.String: w.WriteStringValue((string)value); break;
            case ValueKind.Enum: w.WriteStringValue(value.ToString()); break;
            case ValueKind.Vector2: { var v = (Vector2)value; w.WriteStartArray(); WriteFloat(w, v.X); WriteFloat(w, v.Y); w.WriteEndArray(); break; }
            case ValueKind.Vector3: { var v = (Vector3)value; WriteVectorValue(w, v); break; }
            case ValueKind.Vector4: { var v = (Vector4)value; w.WriteStartArray(); WriteFloat(w, v.X); WriteFloat(w, v.Y); WriteFloat(w, v.Z); WriteFloat(w, v.W); w.WriteEndArray(); break; }
            case ValueKind.Quaternion: { var q = (Quaternion)value; w.WriteStartArray(); WriteFloat(w, q.X); WriteFloat(w, q.Y); WriteFloat(w, q.Z); WriteFloat(w, q.W); w.WriteEndArray(); break; }
            case ValueKind.List:
                w.WriteStartArray();
                foreach (var item in (IEnumerable)value) WriteValue(w, element, ValueKind.None, item);
                w.WriteEndArray();
                break;
            default: w.WriteNullValue(); break;
        }
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WritePropertyName(name);
        WriteVectorValue(w, v);
    }

    private static void WriteVectorValue(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        WriteFloat(w, v.X); WriteFloat(w, v.Y); WriteFloat(w, v.Z);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity: those are written as strings so the dump still parses.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- members, found once per type ----

    private static readonly ConcurrentDictionary<Type, DumpMember[]> members = new();

    internal static DumpMember[] MembersOf(Type type) => members.GetOrAdd(type, FindMembers);

    internal sealed class DumpMember
    {
        private readonly FieldInfo? field;
        private readonly PropertyInfo? property;

        public DumpMember(FieldInfo f, ValueKind kind, ValueKind element) { field = f; Name = f.Name; Kind = kind; ElementKind = element; }
        public DumpMember(PropertyInfo p, ValueKind kind, ValueKind element) { property = p; Name = p.Name; Kind = kind; ElementKind = element; }

        public string Name { get; }
        public ValueKind Kind { get; }
        public ValueKind ElementKind { get; }

        public bool TryGet(object target, out object? value)
        {
            try
            {
                value = field != null ? field.GetValue(target) : property!.GetValue(target);
                return true;
            }
            catch (Exception)
            {
                // A getter that throws (not ready yet, needs a device) says nothing worth dumping.
                value = null;
                return false;
            }
        }
    }

    private static DumpMember[] FindMembers(Type type)
    {
        var list = new List<DumpMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The component's own members first, then what it inherits; a member hidden by "new" once.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in InDeclarationOrder(t.GetFields(Declared)))
            {
                var kind = KindOf(f.FieldType, out var element);
                if (kind != ValueKind.None && names.Add(f.Name)) list.Add(new DumpMember(f, kind, element));
            }
            foreach (var p in InDeclarationOrder(t.GetProperties(Declared)))
            {
                if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                var kind = KindOf(p.PropertyType, out var element);
                if (kind != ValueKind.None && names.Add(p.Name)) list.Add(new DumpMember(p, kind, element));
            }
        }
        return list.ToArray();
    }

    // The runtime's reflection may list members in any order, so they are sorted by where they
    // stand in the assembly. A program compiled ahead of time has no metadata tokens; its lists
    // keep the order of the source already.
    private static IEnumerable<T> InDeclarationOrder<T>(T[] members) where T : MemberInfo =>
        System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? members.OrderBy(m => m.MetadataToken) : members;

    internal static ValueKind KindOf(Type type, out ValueKind element)
    {
        element = ValueKind.None;
        var simple = SimpleKindOf(type);
        if (simple != ValueKind.None) return simple;
        var itemType = type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType() : ListItemType(type);
        if (itemType == null) return ValueKind.None;
        element = SimpleKindOf(itemType);
        return element == ValueKind.None ? ValueKind.None : ValueKind.List;
    }

    private static Type? ListItemType(Type type)
    {
        if (!type.IsGenericType) return null;
        foreach (var i in type.GetInterfaces().Append(type))
        {
            if (!i.IsGenericType) continue;
            var def = i.GetGenericTypeDefinition();
            if (def == typeof(IList<>) || def == typeof(IReadOnlyList<>)) return i.GetGenericArguments()[0];
        }
        return null;
    }

    private static ValueKind SimpleKindOf(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum) return ValueKind.Enum;
        if (type == typeof(bool)) return ValueKind.Bool;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte)) return ValueKind.Integer;
        if (type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(byte)) return ValueKind.Unsigned;
        if (type == typeof(float)) return ValueKind.Float;
        if (type == typeof(double)) return ValueKind.Double;
        if (type == typeof(decimal)) return ValueKind.Decimal;
        if (type == typeof(string)) return ValueKind.String;
        if (type == typeof(Vector2)) return ValueKind.Vector2;
        if (type == typeof(Vector3)) return ValueKind.Vector3;
        if (type == typeof(Vector4)) return ValueKind.Vector4;
        if (type == typeof(Quaternion)) return ValueKind.Quaternion;
        return ValueKind.None;
    }
}
