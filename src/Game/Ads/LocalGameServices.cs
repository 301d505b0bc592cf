using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Ads;

/// <summary>The game's own game-services layer: it starts after a moment, or fails when told to. Nothing leaves the machine.</summary>
public class LocalGameServices : Behaviour, IGameServices
{
    public float StartSeconds = 0.3f;
    public bool FailToStart;

    /// <summary>The environment the last start was asked for.</summary>
    public string? StartedEnvironment { get; private set; }

    private GameServicesStart? starting;
    private double due;

    public GameServicesStart Initialize(GameServicesOptions options)
    {
        StartedEnvironment = options.EnvironmentName;
        starting = new GameServicesStart();
        due = Host!.Time.UnscaledNow + Math.Max(0f, StartSeconds);
        return starting;
    }

    protected override void OnFrame()
    {
        if (starting == null || Time.UnscaledNow < due) return;
        var done = starting;
        starting = null;
        done.Finish(FailToStart ? new InvalidOperationException("The game services could not start.") : null);
    }
}
