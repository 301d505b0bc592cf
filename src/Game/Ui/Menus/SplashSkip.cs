using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// Lets an impatient player past the title card: any key, a click, a touch or a pad button goes
/// straight on to what follows the splash. The card answers whatever is pressed, so it reads the
/// devices themselves rather than one action's bindings.
/// </summary>
public sealed class SplashSkip : Behaviour
{
    private static readonly PadButton[] padButtons = Enum.GetValues<PadButton>();

    private Splash? splash;
    private bool skipped;

    protected override void OnFirstFrame() => splash = GetComponent<Splash>();

    protected override void OnFrame()
    {
        if (skipped || splash == null || !Pressed(Host!.Input)) return;
        skipped = true;
        splash.NextScene();
    }

    private static bool Pressed(InputState input)
    {
        if (input.AnyKeyDown || input.MousePressed(MouseButton.Left) || input.MousePressed(MouseButton.Right)) return true;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.Touches[i].Phase == TouchPhase.Began) return true;
        foreach (var b in padButtons)
            if (input.PadPressed(b)) return true;
        return false;
    }
}
