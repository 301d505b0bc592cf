using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

/// <summary>
/// One behaviour's handlers on named input actions of content/input.yaml, added while it is
/// active and dropped together when it goes. A handler runs only while its owner is switched on.
/// </summary>
internal sealed class ActionHandlers
{
    private readonly List<(InputAction Action, Behaviour Owner, Action<InputActionContext> Handler)> subscriptions = new();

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
        // The action calls it only while the owner is switched on, and through the host's guard.
        action.Listen(owner, callback);
        subscriptions.Add((action, owner, callback));
    }

    public void Clear()
    {
        foreach (var (action, owner, handler) in subscriptions) action.StopListening(owner, handler);
        subscriptions.Clear();
    }
}
