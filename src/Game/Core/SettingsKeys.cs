using System.Globalization;
using System.Runtime.CompilerServices;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Storage;

namespace Ironwake.Game.Core;

/// <summary>Whether a stored setting is kept as an integer or as a float; a key always keeps one type.</summary>
public enum SettingType { Integer, Float }

/// <summary>One stored setting: its exact key and the type it is kept as.</summary>
public readonly record struct SettingKey(string Key, SettingType Type);

/// <summary>
/// Every key the game keeps in the settings store, character for character (case and spaces
/// matter: the store compares keys exactly). An absent key reads 0, so a fresh installation and
/// a stored 0 mean the same thing everywhere. Flags are integers and count as set only when they
/// hold exactly 1.
/// </summary>
public static class SettingsKeys
{
    /// <summary>Integer flag: a new game was just started from the main menu.</summary>
    public const string NewGame = "NewGame";

    /// <summary>Integer: the next game scene puts the player at "Spawn {N}"; 0 leaves the player where the scene put them.</summary>
    public const string SpawnPoint = "SpawnPoint";

    /// <summary>Integer: the reward paid out when a rewarded video finishes (see <see cref="RewardNone"/> and the others).</summary>
    public const string RewardType = "RewardType";

    /// <summary>Integer flag: the monster comes at once when a village scene starts.</summary>
    public const string SeenCandleWake = "Seen Candle Wake";

    /// <summary>Integer flag: the fear camera effect is switched off.</summary>
    public const string FearDisabled = "FearDisabled";

    /// <summary>Integer flag: <see cref="SensitivityModifier"/> holds the player's choice.</summary>
    public const string CustomSensitivity = "CustomSensitivity";

    /// <summary>Float: look-sensitivity multiplier from the options slider.</summary>
    public const string SensitivityModifier = "Sensitivity Modifier";

    /// <summary>Float: degrees added to the main camera's field of view.</summary>
    public const string CustomFOV = "CustomFOV";

    /// <summary>Integer flag: <see cref="QualityLevel"/> holds the player's choice.</summary>
    public const string CustomQuality = "CustomQuality";

    /// <summary>Integer: index into the graphics quality levels.</summary>
    public const string QualityLevel = "QualityLevel";

    /// <summary>Integer flag: <see cref="MasterVolume"/> holds the player's choice.</summary>
    public const string CustomMasterVolume = "CustomMasterVolume";

    /// <summary>Float: master volume as the options slider shows it.</summary>
    public const string MasterVolume = "MasterVolume";

    /// <summary>Integer flag: moving the mouse or the stick up looks down.</summary>
    public const string InvertY = "InvertY";

    /// <summary>Integer flag: walking no longer bobs the view (the footsteps still sound).</summary>
    public const string HeadBobDisabled = "HeadBobDisabled";

    /// <summary>Integer flag: mouse movement is spread over a few frames instead of turning the view at once.</summary>
    public const string MouseSmoothing = "MouseSmoothing";

    /// <summary>Integer flag: frames no longer wait for the display's refresh.</summary>
    public const string VSyncOff = "VSyncOff";

    /// <summary>Integer: most frames a second (30, 60, 120 or 144), 0 for no cap.</summary>
    public const string FrameRateCap = "FrameRateCap";

    /// <summary>Float: the picture's gamma, 0.5 to 2; absent is 1, the picture as drawn.</summary>
    public const string Brightness = "Brightness";

    /// <summary>Integer flag: important sounds are written low on the screen while they play.</summary>
    public const string Captions = "Captions";

    // Integer flags, one for each first-play hint: it was shown once and does not come again.
    // The options' "Reset hints" clears them all.
    public const string SeenHintBoard = "Seen Hint Board";
    public const string SeenHintFire = "Seen Hint Fire";
    public const string SeenHintUpgrade = "Seen Hint Upgrade";
    public const string SeenHintUse = "Seen Hint Use";
    public const string SeenHintHide = "Seen Hint Hide";

    /// <summary>Every first-play hint's flag.</summary>
    public static IReadOnlyList<string> SeenHints { get; } = new[] { SeenHintBoard, SeenHintFire, SeenHintUpgrade, SeenHintUse, SeenHintHide };

    // Values of RewardType.
    public const int RewardNone = 0;
    public const int RewardRetry = 1;
    public const int RewardSave = 2;
    public const int RewardFiveScrap = 3;

    /// <summary>The complete catalogue, each key with the type it is always used with.</summary>
    public static IReadOnlyList<SettingKey> All { get; } = new SettingKey[]
    {
        new(NewGame, SettingType.Integer),
        new(SpawnPoint, SettingType.Integer),
        new(RewardType, SettingType.Integer),
        new(SeenCandleWake, SettingType.Integer),
        new(FearDisabled, SettingType.Integer),
        new(CustomSensitivity, SettingType.Integer),
        new(SensitivityModifier, SettingType.Float),
        new(CustomFOV, SettingType.Float),
        new(CustomQuality, SettingType.Integer),
        new(QualityLevel, SettingType.Integer),
        new(CustomMasterVolume, SettingType.Integer),
        new(MasterVolume, SettingType.Float),
        new(InvertY, SettingType.Integer),
        new(HeadBobDisabled, SettingType.Integer),
        new(MouseSmoothing, SettingType.Integer),
        new(VSyncOff, SettingType.Integer),
        new(FrameRateCap, SettingType.Integer),
        new(Brightness, SettingType.Float),
        new(Captions, SettingType.Integer),
        new(SeenHintBoard, SettingType.Integer),
        new(SeenHintFire, SettingType.Integer),
        new(SeenHintUpgrade, SettingType.Integer),
        new(SeenHintUse, SettingType.Integer),
        new(SeenHintHide, SettingType.Integer),
    };

    /// <summary>What the volume slider shows while the player has not chosen a volume.</summary>
    public const float DefaultVolumeSliderValue = 0.5f;

    /// <summary>The mixer's "Master" value for silence.</summary>
    public const float SilentDecibels = -80f;

    /// <summary>True only when the flag holds exactly 1; any other value, absent included, counts as no.</summary>
    public static bool IsOn(this SettingsStore store, string flagKey) => store.GetInt(flagKey) == 1;

    /// <summary>Writes a flag as 1 or 0.</summary>
    public static void SetFlag(this SettingsStore store, string flagKey, bool on) => store.SetInt(flagKey, on ? 1 : 0);

    /// <summary>The options toggle: writes 1 unless the flag is exactly 1, in which case it writes 0. Returns the new state.</summary>
    public static bool ToggleFlag(this SettingsStore store, string flagKey)
    {
        bool on = !store.IsOn(flagKey);
        store.SetFlag(flagKey, on);
        return on;
    }

    /// <summary>The range the sensitivity slider offers; the multiplier must stay above 0 or the view stops turning.</summary>
    public const float MinSensitivityModifier = 0.05f, MaxSensitivityModifier = 10f;

    /// <summary>The degrees the field-of-view slider can add or take away.</summary>
    public const float MinFieldOfViewOffset = -30f, MaxFieldOfViewOffset = 30f;

    /// <summary>
    /// The look-sensitivity multiplier: the player's choice when they made one, else 1. A stored
    /// value that is not a number, infinite, or outside what the slider offers reads as 1 (a NaN
    /// once turned the player's rotation into NaN on the first mouse move).
    /// </summary>
    public static float LookSensitivityMultiplier(this SettingsStore store, PlatformLog? log = null) =>
        store.IsOn(CustomSensitivity) ? store.CheckedFloat(SensitivityModifier, MinSensitivityModifier, MaxSensitivityModifier, 1f, log) : 1f;

    /// <summary>The degrees to add to the main camera's field of view; a damaged value reads as 0 (no change).</summary>
    public static float FieldOfViewOffset(this SettingsStore store, PlatformLog? log = null) =>
        store.CheckedFloat(CustomFOV, MinFieldOfViewOffset, MaxFieldOfViewOffset, 0f, log);

    private static readonly ConditionalWeakTable<SettingsStore, HashSet<string>> reported = new();

    /// <summary>
    /// A stored float that must be finite and within <paramref name="min"/>..<paramref name="max"/>;
    /// anything else reads as <paramref name="fallback"/> and is logged once per store and key.
    /// An absent key is the fallback without a word.
    /// </summary>
    public static float CheckedFloat(this SettingsStore store, string key, float min, float max, float fallback, PlatformLog? log)
    {
        if (!store.Floats.TryGetValue(key, out float v)) return fallback;
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        if (log != null && reported.GetOrCreateValue(store).Add(key))
            log.Warning($"The stored setting \"{key}\" is {v.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; it is read as {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    /// <summary>The volume slider's value as the mixer's decibels: 30 × log10(value), silence for 0.</summary>
    public static float MasterVolumeDecibels(float sliderValue) =>
        // A negative or NaN value would hand the mixer NaN; treat it as silence like 0.
        sliderValue > 0f ? 30f * MathF.Log10(sliderValue) : SilentDecibels;

    /// <summary>The name of the arrival point for a spawn number: "Spawn 1", "Spawn 2", ...</summary>
    public static string SpawnObjectName(int spawnPoint) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Spawn {0}", spawnPoint);
}
