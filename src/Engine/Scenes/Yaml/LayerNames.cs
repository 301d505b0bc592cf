namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// Names for object layers, so content can write <c>layer: Interactable</c>. They come from
/// <c>layers.yaml</c> at the content root, a mapping of name to number 0..31; "Default" is 0
/// unless the file says otherwise.
/// </summary>
public sealed class LayerNames
{
    private readonly Dictionary<string, int> byName = new(StringComparer.OrdinalIgnoreCase) { ["Default"] = 0 };

    public IReadOnlyDictionary<string, int> All => byName;

    public bool TryGet(string name, out int layer) => byName.TryGetValue(name, out layer);

    internal static LayerNames Load(ContentFolder folder)
    {
        var names = new LayerNames();
        var path = Path.Combine(folder.Root, ContentFolder.LayersFile);
        if (!File.Exists(path)) return names;
        var doc = folder.ReadDocument(path);
        if (doc == null || doc.IsNull) return names;
        if (!doc.IsMapping) throw doc.Error("layers.yaml is a mapping of layer name to number, e.g. 'Interactable: 9'");
        foreach (var (key, value) in doc.Entries)
        {
            if (!value.IsScalar || !int.TryParse(value.Text, out int n) || n < 0 || n > 31)
                throw value.Error($"layer '{key.Text}' needs a number from 0 to 31, got {value.Describe()}");
            names.byName[key.Text] = n;
        }
        return names;
    }
}
