using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui;

/// <summary>
/// The activity log: the newest thirteen entries first, listed afresh each time it shows. With
/// nothing in it yet (the first minutes of a new game) a line says what will be written there,
/// so an empty page does not look broken.
/// </summary>
public sealed class LogPanel : UiPanel
{
    /// <summary>At most this many entries are listed.</summary>
    public const int EntriesShown = 13;

    /// <summary>Parent of the entries.</summary>
    [Authored] internal SceneObject? logLayout;

    /// <summary>One entry, holding a text label.</summary>
    [Authored] internal SceneObject? widgetLogEntry;

    /// <summary>Shown while the log has no entries.</summary>
    [Authored] internal SceneObject? emptyNote;

    private readonly List<string> newestFirst = new();

    protected override void OnCreated() => ReportMissing((logLayout, nameof(logLayout)), (widgetLogEntry, nameof(widgetLogEntry)));

    protected internal override void OnShown()
    {
        if (logLayout == null) return;
        ClearChildren(logLayout);
        var log = GameManager.Instance?.Log;
        emptyNote?.SetActive(log == null || log.Count == 0);
        if (log == null || widgetLogEntry == null) return;
        // A reversed copy: the game manager's own list keeps its oldest-first order.
        newestFirst.Clear();
        newestFirst.AddRange(log);
        newestFirst.Reverse();
        for (int i = 0; i < newestFirst.Count && i < EntriesShown; i++)
        {
            var entry = Scene.Instantiate(widgetLogEntry, parent: logLayout);
            var label = entry.GetComponent<UiText>() ?? entry.GetComponentInChildren<UiText>(includeInactive: true);
            if (label != null) label.Text = newestFirst[i];
        }
        newestFirst.Clear();
    }
}
