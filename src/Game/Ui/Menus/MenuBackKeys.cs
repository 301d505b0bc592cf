using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// The keys that leave a menu screen: the "Pause" action (Escape, the Menu key, the pad's Start)
/// and "Menu Back" (the pad's B). Either going down this frame counts; one held since before
/// (Escape still down as a rebinding gives up) does not.
/// </summary>
internal readonly struct MenuBackKeys
{
    public const string PauseAction = "Pause";
    public const string BackAction = "Menu Back";

    private readonly InputAction? pause, back;

    public MenuBackKeys(GameHost host)
    {
        var actions = host.FindSystem<InputActions>();
        pause = actions?.Find(PauseAction);
        back = actions?.Find(BackAction);
    }

    public bool WentDown() => (pause?.WentDownThisFrame ?? false) || (back?.WentDownThisFrame ?? false);

    /// <summary>Only "Menu Back" (in a game the menu key is the game UI's own, which closes any panel).</summary>
    public bool BackButtonWentDown() => back?.WentDownThisFrame ?? false;

    /// <summary>
    /// The keys that leave a page: on the front end either; on a panel of a game's UI only "Menu
    /// Back", since the UI closes the panel on the menu key itself and the page must not take it
    /// as a second step back.
    /// </summary>
    public bool WentDown(bool onAGamePanel) => onAGamePanel ? BackButtonWentDown() : WentDown();
}
