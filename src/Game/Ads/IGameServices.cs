namespace Ironwake.Game.Ads;

/// <summary>What the game-services layer is started with.</summary>
public sealed class GameServicesOptions
{
    public string EnvironmentName = "production";
}

/// <summary>A start of the game-services layer in progress: it ends done, perhaps with an error.</summary>
public sealed class GameServicesStart
{
    public bool IsDone { get; private set; }
    public Exception? Error { get; private set; }

    public void Finish(Exception? error = null)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>The game-services layer: started once, asynchronously; nothing in the game waits for it.</summary>
public interface IGameServices
{
    GameServicesStart Initialize(GameServicesOptions options);
}
