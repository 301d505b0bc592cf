/*
 * Hands the launcher the game's module and the window backend's factory, and returns its result as
 * the exit code.
 */
using Ironwake.Engine.Hosting;

namespace Ironwake.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupCollections.HoldOff();
        return GameLauncher.Main(args, new LaunchSetup
        {
            Game = Ironwake.Game.IronwakeGame.Module,
            CreateWindowBackend = WindowBackendFactory.Create,
        });
    }
}
