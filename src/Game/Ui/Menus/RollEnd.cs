using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// Ends a credits roll on its own: once the rising words have gone up by <see cref="distance"/>
/// (canvas units; the roll's height plus the screen's, so the last line has left the top), the
/// main menu follows, asked for once.
/// </summary>
public sealed class RollEnd : Behaviour
{
    [Authored] internal float distance = 2000f;

    private UiRect? rect;
    private float start;
    private bool asked;

    protected override void OnFirstFrame()
    {
        rect = GetComponent<UiRect>();
        if (rect != null) start = rect.Position.Y;
    }

    protected override void OnFrame()
    {
        if (asked || rect == null || rect.Position.Y - start < distance) return;
        asked = true;
        SceneChange.ToMenu(this);
    }
}
