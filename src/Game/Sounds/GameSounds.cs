using Ironwake.Engine.Hosting;

namespace Ironwake.Game.Sounds;

/// <summary>
/// Every sound of the game, by the name scenes and templates give it ("footstep_gravel_2",
/// "rain_loop"). All of them are made in code; the engine makes each the first time it is asked for.
/// </summary>
public static class GameSounds
{
    private static readonly (string Name, string Description, Func<uint, float[]> Make)[] catalogue =
    {
        ("footstep_gravel_1", "boot on gravel", FootstepSounds.Gravel),
        ("footstep_gravel_2", "boot on gravel", FootstepSounds.Gravel),
        ("footstep_gravel_3", "boot on gravel", FootstepSounds.Gravel),
        ("footstep_gravel_4", "boot on gravel", FootstepSounds.Gravel),
        ("footstep_wood_1", "boot on boards", FootstepSounds.Wood),
        ("footstep_wood_2", "boot on boards", FootstepSounds.Wood),
        ("footstep_wood_3", "boot on boards", FootstepSounds.Wood),
        ("footstep_wood_4", "boot on boards", FootstepSounds.Wood),
        ("footstep_grass_1", "boot in grass", FootstepSounds.Grass),
        ("footstep_grass_2", "boot in grass", FootstepSounds.Grass),
        ("footstep_grass_3", "boot in grass", FootstepSounds.Grass),
        ("footstep_grass_4", "boot in grass", FootstepSounds.Grass),
        ("footstep_earth_1", "boot on packed earth", FootstepSounds.Earth),
        ("footstep_earth_2", "boot on packed earth", FootstepSounds.Earth),
        ("footstep_earth_3", "boot on packed earth", FootstepSounds.Earth),
        ("footstep_earth_4", "boot on packed earth", FootstepSounds.Earth),
        ("footstep_metal_1", "boot on a steel plate", FootstepSounds.Metal),
        ("footstep_metal_2", "boot on a steel plate", FootstepSounds.Metal),
        ("footstep_metal_3", "boot on a steel plate", FootstepSounds.Metal),
        ("footstep_metal_4", "boot on a steel plate", FootstepSounds.Metal),
        ("rain_loop", "steady rain", AmbienceSounds.Rain),
        ("wind_loop", "wind in the trees", AmbienceSounds.Wind),
        ("drone_loop", "low ambient drone", AmbienceSounds.Drone),
        ("fire_loop", "fire crackling", AmbienceSounds.Fire),
        ("train_engine_loop", "the train's diesel engine", TrainSounds.EngineLoop),
        ("train_horn", "the train's horn", TrainSounds.Horn),
        ("train_start", "the train pulling away", TrainSounds.Start),
        ("train_stop", "the train's brakes squealing it to a stop", TrainSounds.Stop),
        ("gun_shot", "the train's roof gun", ImpactSounds.GunShot),
        ("explosion", "a projectile bursting", ImpactSounds.Explosion),
        ("player_hit", "the monster's blow landing on the player", ImpactSounds.PlayerHit),
        ("door_open", "a door creaking open", ImpactSounds.DoorOpen),
        ("door_close", "a door swinging shut", ImpactSounds.DoorClose),
        ("monster_awake", "the monster's cry on waking", CreatureSounds.AwakeCry),
        ("monster_whistle", "the monster's whistle as it gives chase", CreatureSounds.Whistle),
        ("monster_swing", "the monster's arm cutting the air", CreatureSounds.Swing),
        ("monster_footstep_1", "the monster's heavy tread", FootstepSounds.Monster),
        ("monster_footstep_2", "the monster's heavy tread", FootstepSounds.Monster),
        ("monster_footstep_3", "the monster's heavy tread", FootstepSounds.Monster),
        ("scrap_pickup", "scrap metal clinking", SmallSounds.ScrapPickup),
        ("torch_click", "the torch switch", SmallSounds.TorchClick),
        ("head_bump", "the head knocking a low roof", SmallSounds.HeadBump),
        ("page_rustle", "a lore page turned", SmallSounds.PageRustle),
        ("heartbeat", "one heartbeat", SmallSounds.Heartbeat),
        ("ui_click", "a button pressed", InterfaceSounds.Click),
        ("ui_hover", "the pointer on a control", InterfaceSounds.Hover),
        ("item_pickup", "an item picked up", InterfaceSounds.ItemPickup),
        ("quest_done", "a quest completed", InterfaceSounds.QuestDone),
        ("quest_fail", "a quest failed", InterfaceSounds.QuestFail),
    };

    public static void Register(GameRegistry registry)
    {
        foreach (var (name, description, make) in catalogue) registry.Sound(name, description, make);
    }
}
