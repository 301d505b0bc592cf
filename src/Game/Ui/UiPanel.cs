using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Game.Ui;

/// <summary>What a panel does with the cursor while it is on top.</summary>
public enum CursorPolicy
{
    /// <summary>The panel has things to point at: the cursor is free and stays free.</summary>
    Free,
    /// <summary>The panel is looked through, not pointed at: the cursor is locked.</summary>
    Locked,
    /// <summary>The cursor stays as it was; the right mouse button still frees or locks it.</summary>
    Keep,
}

/// <summary>
/// A panel of the in-game UI as the content declares it: what it does to the cursor, whether it
/// pauses the game, whether it stops the player, and the control selected when it opens.
/// Panels with contents to fill (the inventory grid, the log list, the lore page) derive from it.
/// </summary>
public class UiPanel : Behaviour
{
    public CursorPolicy Cursor = CursorPolicy.Free;

    /// <summary>Game time stands still while this panel is on top (the in-game menu).</summary>
    public bool PausesPlay;

    /// <summary>The player neither walks nor uses things while it is on top (every panel but the death menu).</summary>
    public bool StopsThePlayer = true;

    /// <summary>Selected when the panel opens, so keys and the pad start there; unset clears the selection.</summary>
    public SceneObject? FirstSelected;

    /// <summary>The panel came to the top (opened, or uncovered by closing what was over it).</summary>
    protected internal virtual void OnShown() { }

    private readonly List<SceneObject> doomed = new();

    /// <summary>Destroys every child of a container; the engine removes them at the end of the frame.</summary>
    protected void ClearChildren(SceneObject container)
    {
        doomed.Clear();
        doomed.AddRange(container.Children);
        for (int i = 0; i < doomed.Count; i++) Scene.Destroy(doomed[i]);
        doomed.Clear();
    }

    /// <summary>A template by path, or null with the problem (file, line, what is wrong) in the log.</summary>
    protected SceneObject? LoadTemplate(string path)
    {
        var content = Host!.FindSystem<SceneContent>();
        if (content == null)
        {
            Host.Log.Error($"No content is loaded: the template \"{path}\" cannot be shown.");
            return null;
        }
        if (content.Templates.TryLoad(path, out var template, out var error)) return template;
        Host.Log.Error(error!.Message);
        return null;
    }

    /// <summary>One error line naming the references the rig left unset; those parts of the panel do nothing.</summary>
    protected void ReportMissing(params (object? Reference, string Field)[] references)
    {
        var missing = references.Where(r => r.Reference == null).Select(r => r.Field).ToList();
        if (missing.Count > 0)
            Host!.Log.Error($"{GetType().Name} on '{Object.Path}' has no {string.Join(", ", missing)}; that part of the panel shows nothing.");
    }
}
