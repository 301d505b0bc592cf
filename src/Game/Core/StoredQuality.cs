using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

/// <summary>
/// Puts the renderer on the player's graphics level when a game scene starts: the stored
/// "QualityLevel" when "CustomQuality" is 1 (what the options screen writes), otherwise the level
/// named by <see cref="defaultLevel"/>, chosen for a desktop frame rate rather than the
/// renderer's richest level. A stored index out of range is clamped to the nearest level.
/// </summary>
public sealed class StoredQuality : Behaviour
{
    /// <summary>The level a player who never chose one plays at; a name that is no level leaves the renderer's own default.</summary>
    [Authored] internal string defaultLevel = "Medium";

    protected override void OnCreated()
    {
        var quality = Host!.FindSystem<RenderSystem>()?.Quality;
        if (quality == null) return;
        var settings = Host.Settings;
        if (settings.GetInt(SettingsKeys.CustomQuality) == 1)
            quality.Current = settings.GetInt(SettingsKeys.QualityLevel);
        else if (!quality.TrySelect(defaultLevel))
            quality.Current = quality.DefaultIndex;
    }
}
