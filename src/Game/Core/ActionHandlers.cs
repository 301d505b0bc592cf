using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

/// <summary>
/// One behaviour's handlers on named input actions of content/input.yaml, added while it is
/// active and dropped together when it goes. A handler runs only while its owner is switched on.
/// </summary>
internal sealed class ActionHandlers
{
    private readonly List<(InputAction Action, Action<InputActionContext> Handler)> subscriptions = new();

    public bool Any => subscriptions.Count > 0;

    /// <summary>Listens to <paramref name="name"/>; a missing action is logged once, naming what no longer works.</summary>
    public void Add(Behaviour owner, InputActions actions, string name, Action<InputActionContext> callback, string whatStopsWorking)
    {
        var action = actions.Find(name);
        if (action == null)
        {
            owner.Host?.Log.Warning($"'{owner.Object.Path}': the controls have no input action \"{name}\"; {whatStopsWorking} does nothing.");
            return;
        }
        Action<InputActionContext> handler = ctx => { if (owner.IsActiveAndEnabled) callback(ctx); };
        action.Triggered += handler;
        subscriptions.Add((action, handler));
    }

    public void Clear()
    {
        foreach (var (action, handler) in subscriptions) action.Triggered -= handler;
        subscriptions.Clear();
    }
}
