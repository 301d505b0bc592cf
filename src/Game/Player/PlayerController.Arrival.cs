using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Monsters;
using Ironwake.Game.World;

namespace Ironwake.Game.Player;

// Where the player stands when a scene begins.
public partial class PlayerController
{
    private bool arrived;
    private bool waitingForScene;

    // A scene's objects are created root by root as it loads, so the arrival points and the
    // spawner may not exist yet when the player is created. The arrival waits until the whole
    // scene is there (still before anyone's first frame).
    private void WaitForTheWholeScene()
    {
        waitingForScene = true;
        Host!.Scenes.Loaded += OnSceneLoaded;
    }

    private void StopWaitingForTheScene()
    {
        if (!waitingForScene) return;
        waitingForScene = false;
        if (Host != null) Host.Scenes.Loaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene loaded)
    {
        if (loaded != Object.Scene || arrived) return;
        Arrive();
    }

    /// <summary>
    /// Applies the stored field of view, then stands the player on the arrival point the stored
    /// spawn number names. Any stored number other than 0 is used up, found or not.
    /// </summary>
    private void Arrive()
    {
        arrived = true;
        StopWaitingForTheScene();
        var settings = Host!.Settings;
        AddStoredFieldOfView(settings.FieldOfViewOffset(Host.Log));

        // Coming back along the road with fuel for the train always starts at the first arrival
        // point, and the monster follows.
        if (Scene.Name.Contains("road", StringComparison.OrdinalIgnoreCase) && Inventory.Contains(Item.FILLED_JERRYCAN))
        {
            settings.SetInt(SettingsKeys.SpawnPoint, 1);
            Scene.Find("Monster Spawner")?.GetComponent<MonsterSpawner>()?.SpawnMonsterAfterTime();
        }

        int spawnPoint = settings.GetInt(SettingsKeys.SpawnPoint);
        if (spawnPoint == 0) return;
        var spawn = Scene.Find(SettingsKeys.SpawnObjectName(spawnPoint));
        if (spawn != null)
        {
            AttachBody();
            EnableBody(false);
            Transform.Position = spawn.Transform.Position;
            Transform.Rotation = spawn.Transform.Rotation;
            EnableBody(true);
            CallLater(nameof(ShowAd), 1f);
        }
        settings.SetInt(SettingsKeys.SpawnPoint, 0);
    }
}
