/*
 * Converts parsed content nodes into typed values and writes them to an object's fields by
 * reflection. SetFields matches each written key to a field and calls Read, which picks a reader
 * from the field's type. Arrays and collections call Read again for their elements, and plain
 * classes and structs go back through SetFields, so values can nest. The same ReadState travels
 * down through these calls and supplies the path scope, the owner and the template folder for
 * references, while the "where" text grows to name the value in errors. ColourShape and
 * CollectionShape inspect a type by reflection and cache the answer.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>What reading one value needs: the content, where paths resolve, whose field it is.</summary>
internal sealed class ReadState
{
    public ReadState(BuildSession session, PathScope scope, SceneObject owner)
    {
        Session = session; Scope = scope; Owner = owner;
    }

    public BuildSession Session { get; }
    public ContentFolder Folder => Session.Folder;
    public PathScope Scope { get; }
    public SceneObject Owner { get; }
}

/// <summary>
/// Turns content nodes into field values: numbers, bools, texts, enums by name, vectors and
/// colours, lists, sets and dictionaries, nested plain classes and structs, references to
/// objects, transforms and components by path, templates, and whatever a registered converter
/// reads. Every mismatch is a content error at the value's line.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Accepted in any case, and only on a component that has no authored field of that name.
    /// </summary>
    public const string EnabledKey = "Enabled";

    /// <summary>Sets the fields written in <paramref name="mapping"/> on <paramref name="target"/>; the others keep their values.</summary>
    public static void SetFields(object target, ContentNode mapping, ReadState state, string typeLabel)
    {
        var table = AuthoredFields.Of(target.GetType());
        // Checked before the null test below, so a type with clashing names is reported even when
        // no fields are written for it.
        if (table.Clash != null)
            throw mapping.Error($"{typeLabel} has two fields {table.Clash} whose names differ only in case; content cannot tell them apart, so the code must rename one");
        // An empty mapping is allowed and leaves the target exactly as it was.
        if (mapping.IsNull) return;
        if (!mapping.IsMapping)
            throw mapping.Error($"the fields of {typeLabel} are a mapping 'Field: value', got {mapping.Describe()}");
        foreach (var (key, value) in mapping.Entries)
        {
            if (!table.ByName.TryGetValue(key.Text, out var field))
            {
                // A component can start switched off (a collider, a light) without a field of its own for it.
                if (key.Text.Equals(EnabledKey, StringComparison.OrdinalIgnoreCase) && target is Component component)
                {
                    // Read either throws or returns a value for a non-nullable type, converter or
                    // not, so the cast never meets null.
                    component.Enabled = (bool)Read(typeof(bool), value, state, $"{typeLabel}.{EnabledKey}")!;
                    continue;
                }
                // The hint offers Enabled only where the branch above would accept it.
                var known = target is Component ? table.Names.Append(EnabledKey).ToArray() : table.Names;
                throw key.Error($"unknown field '{key.Text}' on {typeLabel}" + Suggestions.Hint(key.Text, known, "its fields"));
            }
            // Each field is written as soon as it is read, so an error at a later key leaves the
            // earlier fields already set on the target.
            var read = Read(field.Type, value, state, $"{typeLabel}.{field.Name}");
            try
            {
                field.SetFromContent(target, read);
            }
            catch (Exception ex) when (ex is not ContentException)
            {
                // An exception from setting the field has no content position, so it is reworded
                // here with the value's line. A ContentException already has one and passes
                // through the filter.
                throw value.Error($"{typeLabel}.{field.Name} refused {value.Describe()}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// The order of these tests matters, because several types would also satisfy a later, more
    /// general one. Null comes back only for reference types and nullable values.
    /// </summary>
    public static object? Read(Type type, ContentNode node, ReadState state, string where)
    {
        // A registered converter comes before the built-in readers and also receives null nodes,
        // so it decides what null means for its type.
        var converter = ContentValueConverters.Find(type);
        if (converter != null) return Convert(converter, type, node, state, where);

        var underlying = Nullable.GetUnderlyingType(type);
        // A boxed int? is simply a boxed int, so the underlying value can be returned as it is.
        if (underlying != null) return node.IsNull ? null : Read(underlying, node, state, where);

        if (type == typeof(string))
        {
            if (node.IsNull) return null;
            return Scalar(node, where, "a text").Text;
        }
        // Settles null for the readers below. A list or component field becomes null, while an int
        // left empty is an error rather than a silent 0.
        if (node.IsNull)
        {
            if (!type.IsValueType) return null;
            throw Wrong(node, where, Expected(type));
        }
        if (type == typeof(bool)) return ReadBool(node, where);
        if (type == typeof(char))
        {
            var s = Scalar(node, where, "one character").Text;
            // Length counts UTF-16 units, so a symbol that needs a surrogate pair, such as most
            // emoji, is refused.
            if (s.Length != 1) throw Wrong(node, where, "one character");
            return s[0];
        }
        if (IsNumber(type)) return ReadNumber(type, node, where);
        if (type.IsEnum) return ReadEnum(type, node, where);
        if (type == typeof(Vector2)) { var f = Floats(node, where, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, where, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4))
        {
            // Text without a leading '#' falls through to Floats, whose error names both accepted
            // forms. Unlike a colour, a Vector4 list must have all four numbers.
            if (node.IsScalar && node.Text.StartsWith('#')) return HexColour(node, where);
            var f = Floats(node, where, 4, 4, "[x, y, z, w] or \"#rrggbbaa\"");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Content gives three angles, not the four quaternion components, so a list of four is
            // refused.
            var f = Floats(node, where, 3, 3, "Euler angles in degrees [x, y, z]");
            return EulerMath.FromEuler(new Vector3(f[0], f[1], f[2]));
        }
        // Must come before IsPlain: a colour struct is also a plain value type and would otherwise
        // demand a mapping of fields.
        if (ColourShape.Of(type) is { } colour) return colour.Make(ReadColour(node, where));
        if (type == typeof(SceneObject)) return ReadObject(node, state, where);
        // Goes straight to the path reader, so the { template: path } form is refused for a
        // Transform field.
        if (type == typeof(Transform)) return ReadObjectByPath(node, state, where).Transform;
        // Must come before IsPlain, so that a component field refers to an existing component
        // instead of creating a new one.
        if (typeof(Component).IsAssignableFrom(type)) return ReadComponent(type, node, state, where);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = Sequence(node, where);
            var array = Array.CreateInstance(element, items.Count);
            // The index joins the label, so a bad third element is reported as, say,
            // "Path.Points[2]". Arrays of arrays work through the same recursion.
            for (int i = 0; i < items.Count; i++) array.SetValue(Read(element, items[i], state, $"{where}[{i}]"), i);
            return array;
        }
        // Must come before IsPlain, because List<T> has a parameterless constructor and would pass
        // as a plain class.
        if (CollectionShape.Of(type) is { } collection) return ReadCollection(collection, node, state, where);
        if (IsPlain(type)) return ReadPlain(type, node, state, where);
        throw node.Error($"{where}: fields of type {Friendly(type)} cannot be set from content");
    }

    // ---- scalars ----

    private static ContentNode Scalar(ContentNode node, string where, string expected)
    {
        if (!node.IsScalar) throw Wrong(node, where, expected);
        return node;
    }

    private static ContentException Wrong(ContentNode node, string where, string expected) =>
        node.Error($"wrong type for {where}: expected {expected}, got {node.Describe()}");

    /// <summary>
    /// Accepts only the words true and false, in any case; "yes", "on" and "1" are errors.
    /// </summary>
    private static bool ReadBool(ContentNode node, string where)
    {
        var s = Scalar(node, where, "true or false").Text;
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (s.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw Wrong(node, where, "true or false");
    }

    /// <summary>
    /// A primitive missing from this list, such as nint, is also turned down by IsPlain and so ends
    /// in the "cannot be set from content" error unless it has a converter.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>
    /// Meaningful only for types that passed IsNumber, since it answers true for everything except
    /// the three fractional types.
    /// </summary>
    private static bool IsWhole(Type t) => t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    private static object ReadNumber(Type type, ContentNode node, string where)
    {
        string expected = IsWhole(type) ? "a whole number" : "a number";
        var s = Scalar(node, where, expected).Text;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(float))
        {
            // The finite test refuses "NaN" and values too large for a float, such as "1e39",
            // which parses to infinity. The invariant culture and this style allow no thousands
            // separator, so "1,5" fails on every machine instead of being read as 15.
            if (float.TryParse(s, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) return f;
            throw Wrong(node, where, expected);
        }
        if (type == typeof(double))
        {
            if (double.TryParse(s, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) return d;
            throw Wrong(node, where, expected);
        }
        if (type == typeof(decimal))
        {
            // Decimal has no infinity or NaN and TryParse fails on overflow, so no finite test is
            // needed.
            if (decimal.TryParse(s, NumberStyles.Float, inv, out var m)) return m;
            throw Wrong(node, where, expected);
        }
        // Whole numbers go through decimal, which holds the full long and ulong ranges exactly.
        // "1e3" and "5.0" are therefore accepted as 1000 and 5, while "2.5" is refused. Text
        // beyond decimal's own range fails here too, with the wrong-type message.
        if (!decimal.TryParse(s, NumberStyles.Float, inv, out var whole) || whole != decimal.Truncate(whole))
            throw Wrong(node, where, expected);
        try
        {
            // ChangeType rounds fractions, hence the truncation test above, and throws on
            // overflow, as for 300 into a byte. The System prefix is needed because this class has
            // its own Convert method.
            return System.Convert.ChangeType(whole, type, inv);
        }
        catch (OverflowException)
        {
            throw node.Error($"{where}: {s} is out of range for {Friendly(type)}");
        }
    }

    /// <summary>
    /// A flags enum can be written as a list, as "A, B" in one text, or as a single name. Other
    /// enums take a single name only.
    /// </summary>
    private static object ReadEnum(Type type, ContentNode node, string where)
    {
        var names = Enum.GetNames(type);
        bool flags = type.GetCustomAttribute<FlagsAttribute>() != null;
        if (flags && node.IsSequence)
        {
            ulong bits = 0;
            // Each item goes through ReadEnum again, so an item may itself be "A, B". Members
            // worth 1 and 4 combine to 5, and an empty list gives 0.
            foreach (var item in node.Items) bits |= System.Convert.ToUInt64(ReadEnum(type, item, where), CultureInfo.InvariantCulture);
            return Enum.ToObject(type, bits);
        }
        var s = Scalar(node, where, $"one of {string.Join(", ", names)}").Text.Trim();
        // Without the flags attribute, text with a comma is looked up whole by EnumByName and
        // refused as an unknown name.
        if (flags && s.Contains(','))
        {
            ulong bits = 0;
            // Empty parts are dropped, so a trailing comma, as in "A, B,", does no harm.
            foreach (var part in s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                bits |= System.Convert.ToUInt64(EnumByName(type, names, part, node, where), CultureInfo.InvariantCulture);
            return Enum.ToObject(type, bits);
        }
        return EnumByName(type, names, s, node, where);
    }

    private static object EnumByName(Type type, string[] names, string s, ContentNode node, string where)
    {
        // Matching against the declared names first keeps out the numeric text that Enum.Parse
        // would accept, such as "3". Parse then receives the declared spelling.
        foreach (var n in names)
            if (n.Equals(s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, n);
        throw node.Error($"'{s}' is not a {type.Name} for {where}" + Suggestions.Hint(s, names, "one of"));
    }

    /// <summary>
    /// Both limits are inclusive. Callers index the result without checks, relying on its length
    /// being within them and on its numbers being finite.
    /// </summary>
    private static float[] Floats(ContentNode node, string where, int min, int max, string expected)
    {
        if (!node.IsSequence || node.Items.Count < min || node.Items.Count > max) throw Wrong(node, where, expected);
        var f = new float[node.Items.Count];
        for (int i = 0; i < f.Length; i++)
        {
            var item = node.Items[i];
            // The error is raised on the item, so in a list spread over several lines it points at
            // the bad number.
            if (!item.IsScalar || !float.TryParse(item.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i]))
                throw item.Error($"wrong type for {where}: expected {expected} with numbers, got {item.Describe()}");
        }
        return f;
    }

    private static Vector4 ReadColour(ContentNode node, string where)
    {
        const string expected = "a colour [r, g, b] / [r, g, b, a] with 0..1 values or \"#rrggbb\" / \"#rrggbbaa\"";
        if (node.IsScalar) return HexColour(node, where);
        var f = Floats(node, where, 3, 4, expected);
        // A list of three numbers gets alpha 1, so it is opaque.
        return new Vector4(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Callers check that the node is a scalar first. The result holds red, green, blue and alpha
    /// in X, Y, Z and W.
    /// </summary>
    private static Vector4 HexColour(ContentNode node, string where)
    {
        var s = node.Text;
        // The length includes the '#'. The hex style allows no sign, space or "0x" prefix, so what
        // follows must be digits only.
        if (s.Length is 7 or 9 && s[0] == '#' &&
            uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            // Makes room for an opaque alpha: "#336699" becomes 0x336699FF, which unpacks to 0.2,
            // 0.4, 0.6 and 1.
            if (s.Length == 7) v = (v << 8) | 0xFF;
            return new Vector4((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        throw Wrong(node, where, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
    }

    // ---- references ----

    private static object? ReadObject(ContentNode node, ReadState state, string where)
    {
        if (node.IsMapping) return ReadTemplateReference(node, state, where);
        return ReadObjectByPath(node, state, where);
    }

    private static SceneObject ReadObjectByPath(ContentNode node, ReadState state, string where)
    {
        if (!node.IsScalar) throw Wrong(node, where, "a path to an object (\"Parent/Child\") or { template: path }");
        return state.Scope.Resolve(node.Text, state.Owner, node, where);
    }

    private static SceneObject ReadTemplateReference(ContentNode node, ReadState state, string where)
    {
        var path = node.Get("template");
        // Requires template to be the only key, so an extra one is reported rather than ignored.
        if (path == null || node.Entries.Count != 1)
            throw Wrong(node, where, "a path to an object or { template: path }");
        if (!path.IsScalar || path.IsNull) throw Wrong(path, where, "a template path such as Items/KEY");
        return state.Folder.Templates.LoadReferenced(path.Text, path);
    }

    private static Component ReadComponent(Type type, ContentNode node, ReadState state, string where)
    {
        // A mapping takes the component from a template's object, and a path takes it from an
        // object in the scope.
        var obj = node.IsMapping ? ReadTemplateReference(node, state, where) : ReadObjectByPath(node, state, where);
        var c = obj.GetComponent(type);
        // Listing the components the object does have helps the author spot a wrong path or a
        // wrong type.
        if (c == null)
            throw node.Error($"{where}: '{obj.Path}' has no {type.Name}" +
                (obj.Components.Count == 0 ? " (it has no components)" : $" (it has {string.Join(", ", obj.Components.Select(x => x.GetType().Name))})"));
        return c;
    }

    // ---- collections and plain values ----

    private static IReadOnlyList<ContentNode> Sequence(ContentNode node, string where)
    {
        if (!node.IsSequence) throw Wrong(node, where, "a list [a, b, ...]");
        return node.Items;
    }

    private static object ReadCollection(CollectionShape shape, ContentNode node, ReadState state, string where)
    {
        // Only dictionaries have a value type, so this tells them from lists and sets.
        if (shape.Value != null)
        {
            if (!node.IsMapping) throw Wrong(node, where, "a mapping 'key: value'");
            // The non-generic interface lets entries be stored without knowing the key and value
            // types at compile time.
            var dict = (System.Collections.IDictionary)Activator.CreateInstance(shape.Concrete)!;
            foreach (var (k, v) in node.Entries)
            {
                // Keys are read like any other value, so an enum key is matched by name and an int
                // key is parsed as a number.
                var key = Read(shape.Element, k, state, $"{where} key");
                dict[key!] = Read(shape.Value, v, state, $"{where}[{k.Text}]");
            }
            return dict;
        }
        var items = Sequence(node, where);
        var list = Activator.CreateInstance(shape.Concrete)!;
        var add = shape.Add;
        for (int i = 0; i < items.Count; i++)
        {
            var element = Read(shape.Element, items[i], state, $"{where}[{i}]");
            var added = add.Invoke(list, new[] { element });
            // HashSet's Add returns false for an element it already holds. List's Add returns
            // nothing, so Invoke gives null and this test never fires for lists.
            if (added is false) throw items[i].Error($"{where}: {items[i].Describe()} is in the set twice");
        }
        return list;
    }

    /// <summary>
    /// Says whether ReadPlain can create the type and fill it field by field. It is the last test
    /// in Read, so types with a reader of their own have already been handled.
    /// </summary>
    private static bool IsPlain(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type == typeof(object) || type == typeof(Type) || type.IsAbstract || type.IsInterface) return false;
        // Non-public constructors count because ReadPlain creates instances with nonPublic set;
        // the two must stay in step.
        return type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    private static object ReadPlain(Type type, ContentNode node, ReadState state, string where)
    {
        if (!node.IsMapping) throw Wrong(node, where, $"a mapping of {Friendly(type)} fields");
        object instance;
        try
        {
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps an exception thrown by the constructor, so the inner message is the
            // one that tells the author what failed.
            throw node.Error($"{where}: creating {Friendly(type)} failed: {(ex.InnerException ?? ex).Message}");
        }
        // The instance stays boxed as object, so a struct's fields are set on the very box that is
        // returned. Unwritten fields keep what construction gave them. The label restarts at the
        // type name, so nested errors read "Range.Min" rather than the whole path.
        SetFields(instance, node, state, Friendly(type));
        // Runs after SetFields so that the check receives the binding with its written fields in
        // place.
        if (instance is OperationBinding binding) state.Session.CheckBinding(binding, node, where);
        return instance;
    }

    private static object? Convert(ContentValueConverter converter, Type type, ContentNode node, ReadState state, string where)
    {
        object? value;
        try
        {
            // The context carries the state, type and label for the converter's own use. A
            // ContentException it throws is passed on unchanged, keeping its own position and
            // wording.
            value = converter(new ContentReadContext(state, node, type, where), node);
        }
        catch (ContentException) { throw; }
        catch (Exception ex)
        {
            // Unwraps a reflection wrapper so the message gives the real cause.
            var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
            throw node.Error($"{where}: cannot read {Friendly(type)} from {node.Describe()}: {inner.Message}");
        }
        // Checking here blames the converter by name instead of letting a later cast or field
        // write fail. Nothing is widened: an int returned for a float field is refused.
        if (value != null && !type.IsInstanceOfType(value))
            throw node.Error($"{where}: the converter for {Friendly(type)} gave a {value.GetType().Name}");
        // Null is a valid result for reference types and nullable values, but a plain value type
        // has no way to hold it.
        if (value == null && type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            throw node.Error($"{where}: the converter for {Friendly(type)} gave nothing");
        return value;
    }

    /// <summary>
    /// Words the error for a null node, so it is only asked about value types; those without a case
    /// here get the general wording.
    /// </summary>
    private static string Expected(Type t)
    {
        if (t == typeof(bool)) return "true or false";
        if (IsNumber(t)) return IsWhole(t) ? "a whole number" : "a number";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Quaternion)) return "Euler angles in degrees [x, y, z]";
        return "a value of " + Friendly(t);
    }

    internal static string Friendly(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        // Cuts the arity suffix from the reflection name, so Dictionary`2 is shown as, say,
        // "Dictionary<String, List<Int32>>", with the arguments named by recursion.
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Friendly))}>";
    }
}

/// <summary>A colour-like struct: public float fields R, G, B and A (any case). Rendering's colour type reads as a colour with no converter.</summary>
internal sealed class ColourShape
{
    /// <summary>
    /// Null is stored too, so a type found not to be a colour is not inspected again on later
    /// reads.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ColourShape?> cache = new();
    private readonly FieldInfo r, g, b, a;

    private ColourShape(FieldInfo r, FieldInfo g, FieldInfo b, FieldInfo a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static ColourShape? Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum) return null;
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
        // Exactly four public float fields are required. With the name lookup below, this means no
        // field is left over that Make would not set.
        if (fields.Length != 4 || fields.Any(f => f.FieldType != typeof(float))) return null;
        FieldInfo? Find(string n) => fields.FirstOrDefault(f => f.Name.Equals(n, StringComparison.OrdinalIgnoreCase));
        var (r, g, b, a) = (Find("r"), Find("g"), Find("b"), Find("a"));
        return r != null && g != null && b != null && a != null ? new ColourShape(r, g, b, a) : null;
    });

    public object Make(Vector4 c)
    {
        // The struct is created boxed and filled through that box; with an unboxed struct each
        // SetValue would change a temporary copy. DeclaringType is the colour type itself, since
        // structs cannot inherit fields.
        var box = Activator.CreateInstance(r.DeclaringType!)!;
        r.SetValue(box, c.X); g.SetValue(box, c.Y); b.SetValue(box, c.Z); a.SetValue(box, c.W);
        return box;
    }
}

/// <summary>A list, set or dictionary type a field can hold, with the concrete type to create.</summary>
internal sealed class CollectionShape
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CollectionShape?> cache = new();

    private CollectionShape(Type concrete, Type element, Type? value)
    {
        Concrete = concrete; Element = element; Value = value;
        // Looked up on the concrete type, because an interface such as IReadOnlyList<T> has no Add
        // of its own.
        Add = value == null ? concrete.GetMethod("Add", new[] { element })! : null!;
    }

    public Type Concrete { get; }
    /// <summary>The element type, or the key type of a dictionary.</summary>
    public Type Element { get; }
    /// <summary>The value type of a dictionary; null for lists and sets.</summary>
    public Type? Value { get; }
    /// <summary>
    /// Null for dictionaries, which are filled through their indexer, so use it only when Value is
    /// null.
    /// </summary>
    public MethodInfo Add { get; }

    public static CollectionShape? Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        if (!t.IsGenericType) return null;
        // Compares the open generic type, so one test covers List<int> and List<string> alike. A
        // class derived from List<T> does not match.
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        // A List<T> can be assigned to each of these interfaces, so the field accepts it whichever
        // one it declares.
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
            def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            return new CollectionShape(typeof(List<>).MakeGenericType(args), args[0], null);
        if (def == typeof(HashSet<>) || def == typeof(ISet<>) || def == typeof(IReadOnlySet<>))
            return new CollectionShape(typeof(HashSet<>).MakeGenericType(args), args[0], null);
        if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            return new CollectionShape(typeof(Dictionary<,>).MakeGenericType(args), args[0], args[1]);
        return null;
    });
}
