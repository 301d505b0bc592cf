using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Player;

namespace Ironwake.Game.Ui;

/// <summary>
/// A thin bar over the legend showing how much sprint is left: it shows while the player
/// sprints and while the meter fills up again afterwards, and hides once it is full.
/// The bar is the horizontally filled image on <see cref="fill"/>.
/// </summary>
public sealed class SprintMeterBar : Behaviour
{
    [Authored] internal UiImage? fill;

    private bool visible = true;

    protected override void OnFirstFrame() => Follow();

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        var player = PlayerController.Instance;
        float full = player?.sprintMeterFull ?? 1f;
        float left = player?.SprintMeter ?? full;
        bool on = player != null && !player.Dead && (player.Sprinting || left < full);
        if (fill != null && on) fill.FillAmount = full > 0f ? left / full : 0f;
        if (on == visible) return;
        visible = on;
        var group = GetComponent<UiGroup>();
        if (group != null) group.Alpha = on ? 1f : 0f;
    }

    /// <summary>Whether the bar is in view now.</summary>
    public bool Visible => visible;
}
