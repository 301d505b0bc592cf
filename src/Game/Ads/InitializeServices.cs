using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;

namespace Ironwake.Game.Ads;

/// <summary>
/// Starts the game-services layer beside it with the environment name and lets it finish on its
/// own; a failure is dropped, as nothing in the game depends on the layer.
/// </summary>
public class InitializeServices : Behaviour
{
    public string environment = "production";

    /// <summary>True once the start has ended, well or not.</summary>
    public bool Finished { get; private set; }

    protected override void OnCreated() => StartUnscaledRoutine(Start());

    private IEnumerator<RoutineWait> Start()
    {
        var services = GetComponent<IGameServices>();
        if (services == null) { Finished = true; yield break; }
        var options = new GameServicesOptions { EnvironmentName = environment };
        GameServicesStart start;
        try
        {
            start = services.Initialize(options);
        }
        catch (Exception)
        {
            // The layer failing to start changes nothing for the game.
            Finished = true;
            yield break;
        }
        while (!start.IsDone) yield return RoutineWait.NextFrame;
        Finished = true;
    }
}
