using System.Globalization;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui;

/// <summary>
/// The scrap count in the corner of the HUD, with its little icon: shown whenever the player
/// holds any, and for a few seconds after the count changes (so spending the last one shows 0
/// before it goes). Sits on the counter's object; its children are the icon and the number.
/// </summary>
public sealed class ScrapCounter : Behaviour
{
    /// <summary>How long a change stays in view when no scrap is left, in seconds.</summary>
    public float ShowAfterChange = 4f;

    [Authored] internal UiText? label;

    private int shown = -1;
    private float sinceChange = float.MaxValue;
    private bool visible = true;

    protected override void OnFirstFrame() => Follow();

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        int scrap = GameManager.Instance?.Scrap ?? 0;
        if (scrap != shown)
        {
            // The first reading is the scene's own count, not a change the player made.
            if (shown >= 0) sinceChange = 0f;
            shown = scrap;
            if (label != null) label.Text = scrap.ToString(CultureInfo.InvariantCulture);
        }
        else if (sinceChange < float.MaxValue) sinceChange += Host!.Time.UnscaledDelta;
        SetVisible(scrap > 0 || sinceChange < ShowAfterChange);
    }

    private void SetVisible(bool on)
    {
        if (on == visible) return;
        visible = on;
        var group = GetComponent<UiGroup>();
        if (group != null) group.Alpha = on ? 1f : 0f;
    }

    /// <summary>Whether the count is in view now.</summary>
    public bool Visible => visible;
}
