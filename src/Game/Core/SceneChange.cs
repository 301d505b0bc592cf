using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;

namespace Ironwake.Game.Core;

/// <summary>
/// Leaving a zone, the same way from a zone line, a zone passage or a finished quest: the player
/// stops, the arrival point is stored for the next scene, and the "Level Changer" fades out and
/// loads it. Once a change is under way the first one stands: a second zone line crossed during
/// the fade neither stops the player again nor rewrites the arrival point, so the player never
/// lands at the second zone's point in the first zone.
/// </summary>
public static class SceneChange
{
    public const string LevelChangerName = "Level Changer";
    public const string PlayerName = "Player";
    public const string MonsterSpawnerName = "Monster Spawner";

    /// <summary>Whether a scene change was asked for in <paramref name="scene"/> and has not failed.</summary>
    public static bool IsUnderWay(Scene scene)
    {
        if (Changer(scene) is { } changer) return changer.transitioning;
        return scene.Host?.Scenes.PendingLoad != null;
    }

    /// <summary>Stops the player, stores <paramref name="spawn"/> under "SpawnPoint" and asks for <paramref name="zone"/>.</summary>
    public static void Leave(Behaviour from, string zone, int spawn)
    {
        var scene = from.Object.Scene;
        var host = from.Host;
        if (scene == null || host == null || IsUnderWay(scene)) return;
        if (!host.Scenes.Exists(zone) && UnknownZonesReported.TryAdd(from, true))
            host.Log.Warning($"'{from.Object.Path}' leads to \"{zone}\", which is not a scene of this game (yet).");
        PlayerController.Instance?.Freeze();
        host.Settings.SetInt(SettingsKeys.SpawnPoint, spawn);
        To(from, zone);
    }

    // Which zone changers have already said that their zone is missing: each says it once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Behaviour, object> UnknownZonesReported = new();

    /// <summary>
    /// Asks the scene's "Level Changer" for <paramref name="zone"/>. A scene without one loads the
    /// zone straight away, without a fade, and says so in the log.
    /// </summary>
    public static void To(Behaviour from, string zone)
    {
        var scene = from.Object.Scene;
        if (scene == null) return;
        var changer = Changer(scene);
        if (changer != null)
        {
            changer.FadeToLevel(zone);
            return;
        }
        var host = from.Host!;
        host.Log.Info($"'{from.Object.Path}': this scene has no \"{LevelChangerName}\", so \"{zone}\" loads without a fade.");
        if (!host.Scenes.Load(zone)) LevelChanger.CouldNotOpen(host, zone);
    }

    /// <summary>Back to the main menu: through the scene's "Level Changer", or straight there without one.</summary>
    public static void ToMenu(Behaviour from)
    {
        if (from.Object.Scene is { } scene && Changer(scene) is { } changer) changer.FadeToMenu();
        else To(from, LevelChanger.MenuScene);
    }

    /// <summary>The running scene again from its start: through the "Level Changer", or straight away without one.</summary>
    public static void ToCurrentScene(Behaviour from)
    {
        if (from.Object.Scene is not { } scene) return;
        if (Changer(scene) is { } changer) changer.FadeToCurrentGameScene();
        else To(from, scene.Name);
    }

    public static LevelChanger? Changer(Scene scene) => scene.Find(LevelChangerName)?.GetComponent<LevelChanger>();
}
