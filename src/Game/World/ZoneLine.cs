using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.World;

/// <summary>Walking into it takes the player to another zone, to the arrival point numbered <see cref="toSpawn"/>.</summary>
public class ZoneLine : PlayerVolume
{
    [Authored] internal string toZone = "";
    [Authored] internal int toSpawn;

    public override string? ContentProblem() =>
        string.IsNullOrWhiteSpace(toZone) ? "has no toZone: it would lead nowhere" : base.ContentProblem();

    protected override void PlayerEntered() => SceneChange.Leave(this, toZone, toSpawn);
}
