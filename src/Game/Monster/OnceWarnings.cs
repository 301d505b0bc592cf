using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Monsters;

/// <summary>
/// Things a scene can lack (a waypoint, a spawn point, the camera holder): each is written to the
/// log once per object, with the object's path, and the behaviour carries on without it.
/// </summary>
internal struct OnceWarnings
{
    private uint said;

    /// <summary>Logs "<paramref name="what"/>" for <paramref name="owner"/> the first time <paramref name="bit"/> is raised.</summary>
    public void Warn(Component owner, int bit, string what)
    {
        uint mask = 1u << bit;
        if ((said & mask) != 0) return;
        said |= mask;
        owner.Host?.Log.Warning($"{owner.Object.Path}: {what}");
    }

    public readonly bool Said(int bit) => (said & (1u << bit)) != 0;
}
