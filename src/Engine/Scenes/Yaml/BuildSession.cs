/*
 * Turns parsed content nodes into scene objects and components, and holds back what needs the
 * finished tree. BuildObject recurses through children and, by way of ExpandTemplate, through
 * templates, each expansion with its own PathScope; on the way it fills two queues, one of field
 * values and one of component checks. SetFields drains the first queue and CheckComponents the
 * second, so a caller builds, then sets fields, then checks. Names, tags, layers, active flags and
 * transforms are not queued but applied while building.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// Builds the object trees of one scene or one template in two passes. The first pass makes
/// every object and component (so every path can be resolved); the second sets the fields, in
/// file order, with references resolved against the finished trees. Nothing built here is in a
/// scene, so a failed build leaves nothing behind.
/// </summary>
internal sealed class BuildSession
{
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "transform", "components", "children", "template", "overrides" };
    private static readonly string[] TransformKeys = { "position", "rotation", "scale" };
    /// <summary>
    /// The keys an override may set on an object itself instead of on one of its components. Each
    /// needs a case in ApplyProperty, which passes over keys it does not know.
    /// </summary>
    private static readonly string[] PropertyKeys = { "name", "tag", "layer", "active", "transform" };

    /// <summary>
    /// Scope is where paths inside Fields resolve. For an override it is the scope of the file that
    /// wrote the override, while Owner is an object inside the template.
    /// </summary>
    private readonly record struct FieldWork(object Target, ContentNode Fields, PathScope Scope, SceneObject Owner, string Label);

    /// <summary>
    /// Order carries meaning: when two entries set the same field, the later one wins, which is how
    /// overrides beat template values.
    /// </summary>
    private readonly List<FieldWork> work = new();
    /// <summary>
    /// A template's root is recorded twice, first with its node in the template file and then with
    /// the entry that placed it. The second stays, while the root's descendants keep their template
    /// lines.
    /// </summary>
    private readonly Dictionary<SceneObject, ContentNode> origins = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Template paths now being built, outermost first. It serves to detect cycles and, when empty,
    /// to recognise the outermost expansion.
    /// </summary>
    private readonly List<string> expanding = new();
    private readonly List<(IContentCheck Component, ContentNode At)> checks = new();
    private ContentNode? placing; // the scene's own entry of the template being expanded

    public BuildSession(ContentFolder folder) => Folder = folder;

    public ContentFolder Folder { get; }

    /// <summary>
    /// Falls back to the object's path for objects this session did not build.
    /// </summary>
    public string OriginOf(SceneObject o) => origins.TryGetValue(o, out var n) ? $"{n.File}:{n.Line}" : o.Path;

    // ---- first pass: objects and components ----

    /// <summary>Builds the object written at <paramref name="node"/>; field values wait for <see cref="SetFields"/>.</summary>
    public SceneObject BuildObject(ContentNode node, PathScope scope, string? defaultName = null)
    {
        if (!node.IsMapping)
            throw node.Error($"an object is a mapping with 'name', 'components', 'children' ..., got {node.Describe()}");
        // Refused before anything is created. The comparison is case-sensitive, so 'Name' is an
        // unknown key and only gets a hint.
        foreach (var (key, _) in node.Entries)
            if (Array.IndexOf(ObjectKeys, key.Text) < 0)
                throw key.Error($"unknown object key '{key.Text}'" + Suggestions.Hint(key.Text, ObjectKeys, "object keys"));

        SceneObject obj;
        var templateNode = node.Get("template");
        if (templateNode != null)
        {
            // defaultName plays no part here: the root takes the name in the template document, or
            // one derived from the template path, until a 'name' on this entry replaces it below.
            obj = ExpandTemplate(templateNode, node, scope);
        }
        else
        {
            if (node.Get("overrides") is { } stray)
                throw stray.Error("'overrides' belongs to an object made from a template ('template: path')");
            // The default applies only when the key is absent; a 'name' that is present but empty
            // throws in ReadName.
            var name = ReadName(node.Get("name")) ?? defaultName
                ?? throw node.Error("this object has no 'name'");
            obj = new SceneObject(name);
        }
        origins[obj] = node;
        // For a template this runs after its overrides, so the entry's own keys win: 'tag: A'
        // under 'overrides' and 'tag: B' beside 'template' ends as B.
        ApplyProperties(obj, node, scope);
        // Components and children written beside 'template' are added to those the template
        // brought. The overrides were matched earlier, so they cannot address these additions.
        if (node.Get("components") is { } components) AddComponents(obj, components, scope);
        if (node.Get("children") is { } children)
        {
            if (children.IsNull) return obj;
            if (!children.IsSequence) throw children.Error($"'children' is a list of objects, got {children.Describe()}");
            foreach (var child in children.Items) obj.AttachChildRaw(BuildObject(child, scope));
        }
        return obj;
    }

    /// <summary>
    /// Null means only that the key was absent. Blank text is refused, but an accepted name is
    /// returned as written, without trimming.
    /// </summary>
    private static string? ReadName(ContentNode? node)
    {
        if (node == null) return null;
        if (!node.IsScalar || node.IsNull || node.Text.Trim().Length == 0)
            throw node.Error($"an object's name is a non-empty text, got {node.Describe()}");
        if (node.Text.Contains('/'))
            throw node.Error($"object name '{node.Text}' contains '/', which separates the names in a path");
        return node.Text;
    }

    private void ApplyProperties(SceneObject obj, ContentNode node, PathScope scope)
    {
        foreach (var (key, value) in node.Entries)
            ApplyProperty(obj, key.Text, value, scope);
    }

    /// <summary>
    /// Shared by an object's own keys and by overrides. There is no default case because
    /// BuildObject also sends keys such as 'components' through here, having already rejected
    /// unknown ones.
    /// </summary>
    private void ApplyProperty(SceneObject obj, string key, ContentNode value, PathScope scope)
    {
        switch (key)
        {
            case "name":
                // Repeats the constructor's name for a plain object; for a template root this is
                // the step that renames the instance.
                obj.Name = ReadName(value)!;
                break;
            case "tag":
                if (!value.IsScalar || value.IsNull) throw value.Error($"'tag' is a text, got {value.Describe()}");
                obj.Tag = value.Text;
                break;
            case "layer":
                obj.Layer = ReadLayer(value);
                break;
            case "active":
                obj.SetActive((bool)ValueReader.Read(typeof(bool), value, State(scope, obj), "active")!);
                break;
            case "transform":
                ApplyTransform(obj, value, scope);
                break;
        }
    }

    private int ReadLayer(ContentNode value)
    {
        if (!value.IsScalar || value.IsNull) throw value.Error($"'layer' is a number 0..31 or a layer name, got {value.Describe()}");
        // A number is tried before a name, so a layer named '5' could not be reached by that name.
        // '31' passes and '32' or '-1' is out of range; digits too large for an int fail to parse
        // and are looked up as a name.
        if (int.TryParse(value.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            if (n is < 0 or > 31) throw value.Error($"layer {n} is out of range (0..31)");
            return n;
        }
        var layers = Folder.Layers;
        if (layers.TryGet(value.Text, out int named)) return named;
        throw value.Error($"unknown layer '{value.Text}'" + Suggestions.Hint(value.Text, layers.All.Keys.ToArray(), $"layers named in {ContentFolder.LayersFile}"));
    }

    private void ApplyTransform(SceneObject obj, ContentNode node, PathScope scope)
    {
        if (node.IsNull) return;
        if (!node.IsMapping) throw node.Error($"'transform' is a mapping of position, rotation and scale, got {node.Describe()}");
        var state = State(scope, obj);
        // Only the keys written are set, so an entry that gives just a position keeps the rotation
        // and scale of its template.
        foreach (var (key, value) in node.Entries)
        {
            switch (key.Text)
            {
                case "position":
                    obj.Transform.LocalPosition = (Vector3)ValueReader.Read(typeof(Vector3), value, state, "position")!;
                    break;
                case "rotation":
                    // The angles are converted to a quaternion at once, so reading them back may
                    // give an equivalent but different triple.
                    obj.Transform.LocalEulerAngles = (Vector3)ValueReader.Read(typeof(Vector3), value, state, "rotation (Euler degrees)")!;
                    break;
                case "scale":
                    // A single number scales evenly: 'scale: 2' becomes (2, 2, 2).
                    obj.Transform.LocalScale = value.IsScalar
                        ? new Vector3((float)ValueReader.Read(typeof(float), value, state, "scale")!)
                        : (Vector3)ValueReader.Read(typeof(Vector3), value, state, "scale")!;
                    break;
                default:
                    throw key.Error($"unknown transform key '{key.Text}'" + Suggestions.Hint(key.Text, TransformKeys, "transform keys"));
            }
        }
    }

    private void AddComponents(SceneObject obj, ContentNode list, PathScope scope)
    {
        if (list.IsNull) return;
        if (!list.IsSequence)
            throw list.Error($"'components' is a list of '- TypeName: {{ Field: value }}', got {list.Describe()}");
        foreach (var item in list.Items)
        {
            ContentNode typeNode, fields;
            if (item.IsScalar && !item.IsNull)
            {
                typeNode = item;
                fields = item; // a bare type name sets no fields
            }
            else if (item.IsMapping && item.Entries.Count == 1)
            {
                typeNode = item.Entries[0].Key;
                fields = item.Entries[0].Value;
            }
            else
            {
                throw item.Error(item.IsMapping
                    ? "one component per list item: start each with its own '- '"
                    : $"a component is '- TypeName' or '- TypeName: {{ Field: value }}', got {item.Describe()}");
            }
            var type = ContentTypes.FindComponent(typeNode.Text, typeNode);
            var component = Create(type, typeNode);
            // Attached with its fields still unset; their values arrive in SetFields, when paths
            // to objects built later can also be resolved.
            obj.AddComponent(component);
            // Inside an expansion the check reports the scene's entry; elsewhere placing is null
            // and it reports the component's own line.
            if (component is IContentCheck check) checks.Add((check, placing ?? typeNode));
            // Both variables hold the same node only for a bare type name, so reference equality
            // tells that form apart.
            if (!ReferenceEquals(fields, typeNode)) work.Add(new FieldWork(component, fields, scope, obj, type.Name));
        }
    }

    private static Component Create(Type type, ContentNode at)
    {
        try
        {
            // nonPublic lets a component keep its parameterless constructor private. An exception
            // thrown by that constructor arrives wrapped, hence the unwrapping below.
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw at.Error($"{type.Name} cannot be created from content: it has no constructor without arguments");
        }
        catch (TargetInvocationException ex)
        {
            throw at.Error($"creating {type.Name} failed: {(ex.InnerException ?? ex).Message}");
        }
    }

    // ---- templates ----

    /// <summary>Builds a template file on its own (the library's copy); its paths resolve in <paramref name="scope"/>.</summary>
    public SceneObject BuildTemplate(string path, ContentNode doc, PathScope scope)
    {
        // Being on the stack makes a template that includes itself fail, and it also keeps nested
        // expansions from counting as outermost, so placing stays null during a library build.
        expanding.Add(path);
        var root = BuildObject(doc, scope, TemplateLibrary.DefaultName(path));
        expanding.RemoveAt(expanding.Count - 1);
        scope.AddTree(root);
        return root;
    }

    private SceneObject ExpandTemplate(ContentNode templateNode, ContentNode entry, PathScope outer)
    {
        if (!templateNode.IsScalar || templateNode.IsNull)
            throw templateNode.Error($"'template' is a template path such as Items/KEY, got {templateNode.Describe()}");
        var path = Folder.Templates.Normalise(templateNode.Text, templateNode);
        // With A, B and C being expanded, including B again reports 'B -> C -> B': SkipWhile drops
        // the templates that lead to the cycle without belonging to it.
        if (expanding.Contains(path))
            throw templateNode.Error($"template '{path}' includes itself ({string.Join(" -> ", expanding.SkipWhile(p => p != path))} -> {path})");
        var doc = Folder.Templates.Document(path, templateNode);

        // Only the outermost expansion sets placing, so components from templates nested at
        // whatever depth are reported at the same scene entry.
        bool outermost = expanding.Count == 0;
        if (outermost) placing = entry;
        expanding.Add(path);
        // A fresh scope for each expansion keeps two instances of one template from resolving into
        // each other's objects.
        var inner = new PathScope($"template '{path}'", this);
        var root = BuildObject(doc, inner, TemplateLibrary.DefaultName(path));
        inner.AddTree(root);
        expanding.RemoveAt(expanding.Count - 1);

        if (outermost) placing = null;
        // Comes after the template's own fields were queued, so override values are set later and
        // win. With nested templates the outermost overrides are queued last and win over the
        // inner ones.
        if (entry.Get("overrides") is { } overrides) ApplyOverrides(root, overrides, inner, outer, path);
        return root;
    }

    private void ApplyOverrides(SceneObject root, ContentNode overrides, PathScope inner, PathScope outer, string templatePath)
    {
        if (overrides.IsNull) return;
        if (!overrides.IsMapping)
            throw overrides.Error($"'overrides' is a mapping like 'Component: {{ Field: value }}' or 'Child/Component: ...', got {overrides.Describe()}");
        foreach (var (key, value) in overrides.Entries)
        {
            // Splits at the last slash: 'Lid/Hinge/Light' gives the object path 'Lid/Hinge' and
            // the name 'Light', while plain 'Light' gives an empty path, meaning the root.
            int slash = key.Text.LastIndexOf('/');
            string objectPath = slash < 0 ? "" : key.Text[..slash];
            string last = slash < 0 ? key.Text : key.Text[(slash + 1)..];
            var target = objectPath.Length == 0 ? root : inner.ResolveBelow(root, objectPath, key, $"override '{key.Text}'");
            // Property keys are tested before component types and applied immediately rather than
            // queued.
            if (Array.IndexOf(PropertyKeys, last) >= 0)
            {
                ApplyProperty(target, last, value, outer);
                continue;
            }
            var type = ContentTypes.FindComponent(last, key);
            // Derived types match too, so a base type's name can address a subclass, but two
            // components sharing that base count as ambiguous.
            var matches = target.Components.Where(type.IsInstanceOfType).ToList();
            if (matches.Count == 0)
                throw key.Error($"template '{templatePath}' has no {type.Name} on '{inner.PathOf(target)}' to override" +
                    (target.Components.Count > 0 ? $" (it has {string.Join(", ", target.Components.Select(c => c.GetType().Name))})" : ""));
            if (matches.Count > 1)
                throw key.Error($"'{inner.PathOf(target)}' in template '{templatePath}' has {matches.Count} {type.Name} components; an override cannot tell them apart");
            work.Add(new FieldWork(matches[0], value, outer, target, type.Name));
        }
    }

    // ---- second pass: field values ----

    /// <summary>Sets every field written in the files, in file order; overrides come after the template's own values.</summary>
    public void SetFields()
    {
        // Index, not foreach: reading a template reference may build that template in its own session.
        for (int i = 0; i < work.Count; i++)
        {
            var w = work[i];
            try
            {
                ValueReader.SetFields(w.Target, w.Fields, State(w.Scope, w.Owner), w.Label);
            }
            catch (ContentException) { throw; }
            catch (Exception ex)
            {
                // A failure inside a reflected call is wrapped; the inner exception holds the
                // message worth showing. ContentExceptions pass unchanged above because they bring
                // their own position.
                var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
                throw w.Fields.Error($"setting the fields of {w.Label} failed: {inner.Message}");
            }
        }
        // Emptied so that a second call does not set the same values again.
        work.Clear();
    }

    private ReadState State(PathScope scope, SceneObject owner) => new(this, scope, owner);

    // ---- checks ----

    /// <summary>
    /// Asks every component that checks its own content, once the whole scene is built; the first
    /// problem refuses the scene at the line that placed the object (its template instance, when
    /// it came from one).
    /// </summary>
    public void CheckComponents()
    {
        foreach (var (component, at) in checks)
        {
            var problem = component.ContentProblem();
            // The cast holds because only components are put into checks. The problem text
            // continues the sentence after the object's path, so it should read as a predicate.
            if (problem != null)
                throw at.Error($"{component.GetType().Name} on '{((Component)component).Object.Path}' {problem}");
        }
        checks.Clear();
    }

    /// <summary>A binding must name an object and an operation that some behaviour on it has, or nothing would ever run.</summary>
    public void CheckBinding(OperationBinding binding, ContentNode at, string where)
    {
        if (binding.Target == null) throw at.Error($"{where}: the binding has no Target");
        if (string.IsNullOrWhiteSpace(binding.Operation)) throw at.Error($"{where}: the binding has no Operation");
        var behaviours = binding.Target.Components.OfType<Behaviour>().ToList();
        // The first behaviour that has the operation settles the result; later ones are not
        // examined.
        foreach (var b in behaviours)
            if (Operations.Find(b.GetType(), binding.Operation) != null)
            {
                // A value for an operation that takes none would be dropped without a word.
                if (binding.Argument != null && OperationArguments.Problem(binding.Target, binding.Operation, hasArgument: true) is { } extra)
                    throw at.Error($"{where}: {extra}");
                return;
            }
        // Gathered only on failure, for the hint. Distinct removes names shared by several
        // behaviours or repeated by overrides along a base chain.
        var known = behaviours.SelectMany(b => OperationNames(b.GetType())).Distinct().ToArray();
        throw at.Error($"{where}: no behaviour on '{binding.Target.Path}' has an operation named '{binding.Operation}'" +
            (behaviours.Count == 0 ? " (it has no behaviours)" : Suggestions.Hint(binding.Operation, known, "its operations", 20)));
    }

    private static IEnumerable<string> OperationNames(Type t)
    {
        // Climbs one class at a time, stopping before Behaviour, because reflection on a derived
        // type does not return the private methods of its bases. Property accessors, generic
        // methods and methods with more than one parameter are left out.
        for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 && !m.Name.Contains('<'))
                    yield return m.Name;
    }
}
