namespace Ironwake.Engine.Hosting;

/// <summary>
/// A control that can be clicked without a pointer: a replay's "click OBJECT-PATH" line (and any
/// other automation) calls <see cref="Click"/> on every enabled component of the object that
/// implements it, as if the pointer had been pressed and released over the control. A button
/// runs its bound operation; a control that is not interactable right now ignores the click.
/// </summary>
public interface IUiClickTarget
{
    void Click();
}
