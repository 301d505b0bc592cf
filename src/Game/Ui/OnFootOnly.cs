using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui;

/// <summary>
/// Hides its object's text while the player rides the train and shows it again on foot: the
/// walking keys of the HUD's legend mean nothing on board, where the train's own key line shows.
/// It switches the text rather than the object so that it keeps watching the mode.
/// </summary>
public sealed class OnFootOnly : Behaviour
{
    private UiText? text;

    protected override void OnFirstFrame()
    {
        text = GetComponent<UiText>();
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        if (text == null) return;
        bool onFoot = PlayState.Now != PlayStage.Riding && GameManager.Instance is not { TrainMode: true };
        if (text.Enabled != onFoot) text.Enabled = onFoot;
    }
}
