/*
 * Pairs each sound name with a short description, the recipe that synthesises it and the length of
 * the result in seconds, and hands these rows to the game's registry. The recipes are static
 * methods of the sibling sound classes; each takes a seed and returns its samples as floats.
 * Numbered names such as the four gravel steps share one recipe, so the table alone gives them
 * nothing to sound different by: variation has to come from the seed, which is chosen by whoever
 * calls the recipe. A length stands both here and inside its recipe, and the two must be changed
 * together.
 */
using Ironwake.Engine.Hosting;

namespace Ironwake.Game.Sounds;

/// <summary>
/// Every sound of the game, by the name scenes and templates give it ("footstep_gravel_2",
/// "rain_loop"). All of them are made in code; the engine makes each the first time it is asked for.
/// </summary>
public static class GameSounds
{
    // The seconds are how long each recipe makes its sound: a run without sound needs no more
    // than that, and never makes the samples (a recipe that makes another length is refused).
    internal static readonly (string Name, string Description, Func<uint, float[]> Make, double Seconds)[] Catalogue =
    {
        ("footstep_gravel_1", "boot on gravel", FootstepSounds.Gravel, 0.3),
        ("footstep_gravel_2", "boot on gravel", FootstepSounds.Gravel, 0.3),
        ("footstep_gravel_3", "boot on gravel", FootstepSounds.Gravel, 0.3),
        ("footstep_gravel_4", "boot on gravel", FootstepSounds.Gravel, 0.3),
        ("footstep_wood_1", "boot on boards", FootstepSounds.Wood, 0.32),
        ("footstep_wood_2", "boot on boards", FootstepSounds.Wood, 0.32),
        ("footstep_wood_3", "boot on boards", FootstepSounds.Wood, 0.32),
        ("footstep_wood_4", "boot on boards", FootstepSounds.Wood, 0.32),
        ("footstep_grass_1", "boot in grass", FootstepSounds.Grass, 0.34),
        ("footstep_grass_2", "boot in grass", FootstepSounds.Grass, 0.34),
        ("footstep_grass_3", "boot in grass", FootstepSounds.Grass, 0.34),
        ("footstep_grass_4", "boot in grass", FootstepSounds.Grass, 0.34),
        ("footstep_earth_1", "boot on packed earth", FootstepSounds.Earth, 0.26),
        ("footstep_earth_2", "boot on packed earth", FootstepSounds.Earth, 0.26),
        ("footstep_earth_3", "boot on packed earth", FootstepSounds.Earth, 0.26),
        ("footstep_earth_4", "boot on packed earth", FootstepSounds.Earth, 0.26),
        ("footstep_metal_1", "boot on a steel plate", FootstepSounds.Metal, 0.45),
        ("footstep_metal_2", "boot on a steel plate", FootstepSounds.Metal, 0.45),
        ("footstep_metal_3", "boot on a steel plate", FootstepSounds.Metal, 0.45),
        ("footstep_metal_4", "boot on a steel plate", FootstepSounds.Metal, 0.45),
        ("rain_loop", "steady rain", AmbienceSounds.Rain, 6.0),
        ("wind_loop", "wind in the trees", AmbienceSounds.Wind, 8.0),
        ("drone_loop", "low ambient drone", AmbienceSounds.Drone, 8.0),
        ("fire_loop", "fire crackling", AmbienceSounds.Fire, 4.0),
        ("train_engine_loop", "the train's diesel engine", TrainSounds.EngineLoop, 4.0),
        ("train_horn", "the train's horn", TrainSounds.Horn, 1.8),
        ("train_start", "the train pulling away", TrainSounds.Start, 1.6),
        ("train_stop", "the train's brakes squealing it to a stop", TrainSounds.Stop, 1.9),
        ("gun_shot", "the train's roof gun", ImpactSounds.GunShot, 1.0),
        ("explosion", "a projectile bursting", ImpactSounds.Explosion, 2.6),
        ("player_hit", "the monster's blow landing on the player", ImpactSounds.PlayerHit, 0.5),
        ("door_open", "a door creaking open", ImpactSounds.DoorOpen, 1.4),
        ("door_close", "a door swinging shut", ImpactSounds.DoorClose, 0.8),
        ("monster_awake", "the monster's cry on waking", CreatureSounds.AwakeCry, 2.3),
        ("monster_whistle", "the monster's whistle as it gives chase", CreatureSounds.Whistle, 1.6),
        ("monster_swing", "the monster's arm cutting the air", CreatureSounds.Swing, 0.45),
        ("monster_footstep_1", "the monster's heavy tread", FootstepSounds.Monster, 0.55),
        ("monster_footstep_2", "the monster's heavy tread", FootstepSounds.Monster, 0.55),
        ("monster_footstep_3", "the monster's heavy tread", FootstepSounds.Monster, 0.55),
        ("scrap_pickup", "scrap metal clinking", SmallSounds.ScrapPickup, 0.7),
        ("torch_click", "the torch switch", SmallSounds.TorchClick, 0.12),
        ("head_bump", "the head knocking a low roof", SmallSounds.HeadBump, 0.3),
        ("page_rustle", "a lore page turned", SmallSounds.PageRustle, 0.65),
        ("heartbeat", "one heartbeat", SmallSounds.Heartbeat, 0.9),
        ("ui_click", "a button pressed", InterfaceSounds.Click, 0.06),
        ("ui_hover", "the pointer on a control", InterfaceSounds.Hover, 0.05),
        ("item_pickup", "an item picked up", InterfaceSounds.ItemPickup, 0.8),
        ("quest_done", "a quest completed", InterfaceSounds.QuestDone, 1.6),
        ("quest_fail", "a quest failed", InterfaceSounds.QuestFail, 0.65),
    };

    /// <summary>
    /// Adds the whole catalogue to the registry in table order, so a new sound needs only a row
    /// above and no change here. Nothing is remembered between calls: a second call hands over
    /// every row again. For a loop, the seconds passed on are those of the finished loop, without
    /// the extra stretch that is blended in to hide the seam: Rain fills 6.0 + 0.5 = 6.5 seconds of
    /// samples, yet its row says 6.0, and Fire fills 4.3 for a row of 4.0.
    /// </summary>
    public static void Register(GameRegistry registry)
    {
        // The recipe goes over as a delegate and is not run here, so this loop costs no synthesis.
        // Gravel's four rows pass the same delegate with the same 0.3 seconds, matching the
        // Seconds(0.3) buffer it fills, and differ only in name. If a call throws, the loop ends
        // there: earlier rows have been handed over and later ones have not.
        foreach (var (name, description, make, seconds) in Catalogue) registry.Sound(name, description, make, seconds);
    }
}
