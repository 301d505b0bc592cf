/*
 * Pins down the names, types and reading rules of the game's stored settings, so that a change
 * which would misread a player's saved choices fails here. The first two tests check the catalogue
 * itself: one row per key, then the total. The tests of flags, look sensitivity and field of view
 * each fill a new SettingsStore, leaving a key unset where the row says null, and read it back
 * through the game's helpers. The last two check plain conversions that need no store.
 */
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Storage;
using Ironwake.Game.Core;

namespace Ironwake.Game.Tests.Core;

public class SettingsKeysTests
{
    [Theory]
    [InlineData(SettingsKeys.NewGame, "NewGame", SettingType.Integer)]
    [InlineData(SettingsKeys.SpawnPoint, "SpawnPoint", SettingType.Integer)]
    [InlineData(SettingsKeys.RewardType, "RewardType", SettingType.Integer)]
    [InlineData(SettingsKeys.SeenCandleWake, "Seen Candle Wake", SettingType.Integer)]
    [InlineData(SettingsKeys.FearDisabled, "FearDisabled", SettingType.Integer)]
    [InlineData(SettingsKeys.CustomSensitivity, "CustomSensitivity", SettingType.Integer)]
    [InlineData(SettingsKeys.SensitivityModifier, "Sensitivity Modifier", SettingType.Float)]
    [InlineData(SettingsKeys.CustomFOV, "CustomFOV", SettingType.Float)]
    [InlineData(SettingsKeys.CustomQuality, "CustomQuality", SettingType.Integer)]
    [InlineData(SettingsKeys.QualityLevel, "QualityLevel", SettingType.Integer)]
    [InlineData(SettingsKeys.CustomMasterVolume, "CustomMasterVolume", SettingType.Integer)]
    [InlineData(SettingsKeys.MasterVolume, "MasterVolume", SettingType.Float)]
    [InlineData(SettingsKeys.InvertY, "InvertY", SettingType.Integer)]
    [InlineData(SettingsKeys.HeadBobDisabled, "HeadBobDisabled", SettingType.Integer)]
    [InlineData(SettingsKeys.MouseSmoothing, "MouseSmoothing", SettingType.Integer)]
    [InlineData(SettingsKeys.VSyncOff, "VSyncOff", SettingType.Integer)]
    [InlineData(SettingsKeys.FrameRateCap, "FrameRateCap", SettingType.Integer)]
    [InlineData(SettingsKeys.Brightness, "Brightness", SettingType.Float)]
    [InlineData(SettingsKeys.Captions, "Captions", SettingType.Integer)]
    [InlineData(SettingsKeys.SeenHintBoard, "Seen Hint Board", SettingType.Integer)]
    [InlineData(SettingsKeys.SeenHintFire, "Seen Hint Fire", SettingType.Integer)]
    [InlineData(SettingsKeys.SeenHintUpgrade, "Seen Hint Upgrade", SettingType.Integer)]
    [InlineData(SettingsKeys.SeenHintUse, "Seen Hint Use", SettingType.Integer)]
    [InlineData(SettingsKeys.SeenHintHide, "Seen Hint Hide", SettingType.Integer)]
    public void EveryKeyIsSpelledExactlyAndCataloguedWithItsType(string constant, string expected, SettingType type)
    {
        // The names are written out as literals because a stored value is found by its key's text:
        // a changed space or capital would leave earlier values unread.
        Assert.Equal(expected, constant);
        // Name and type are matched together, so a key catalogued as Integer where the row says
        // Float fails even when its spelling is right.
        Assert.Contains(new SettingKey(expected, type), SettingsKeys.All);
    }

    [Fact]
    public void CatalogueHoldsTwentyFourDistinctKeys()
    {
        // The rows above name 24 different keys, so this count also rules out a catalogued key
        // that has no row. A new key needs a row there and a higher number in both asserts here.
        Assert.Equal(24, SettingsKeys.All.Count);
        Assert.Equal(24, SettingsKeys.All.Select(k => k.Key).Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void AFlagIsOnOnlyWhenItHoldsExactlyOne(int? stored, bool on)
    {
        var store = new SettingsStore();
        // A null row writes nothing, which tests a key that is absent rather than one holding 0.
        if (stored is int v) store.SetInt(SettingsKeys.FearDisabled, v);
        Assert.Equal(on, store.IsOn(SettingsKeys.FearDisabled));
    }

    [Theory]
    [InlineData(null, new[] { 1, 0, 1 })]
    [InlineData(2, new[] { 1, 0 })]
    [InlineData(1, new[] { 0, 1 })]
    public void ToggleWritesOneUnlessTheFlagIsOne(int? stored, int[] afterEachToggle)
    {
        var store = new SettingsStore();
        if (stored is int v) store.SetInt(SettingsKeys.FearDisabled, v);
        // The same store carries through the loop, so each toggle starts from the last one's
        // result: a stored 2 counts as off, goes to 1, then to 0.
        foreach (int expected in afterEachToggle)
        {
            bool on = store.ToggleFlag(SettingsKeys.FearDisabled);
            Assert.Equal(expected, store.GetInt(SettingsKeys.FearDisabled));
            Assert.Equal(expected == 1, on);
        }
    }

    [Theory]
    [InlineData(null, null, 1f)]
    [InlineData(0, 2.5f, 1f)]
    [InlineData(2, 2.5f, 1f)]
    [InlineData(1, 2.5f, 2.5f)]
    // A multiplier of 0 (absent), not a number, infinite or out of the slider's range would stop or
    // break the look: it reads as 1.
    [InlineData(1, null, 1f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(1, -2f, 1f)]
    [InlineData(1, float.NaN, 1f)]
    [InlineData(1, float.PositiveInfinity, 1f)]
    [InlineData(1, 1e30f, 1f)]
    public void LookMultiplierIsTheStoredChoiceOnlyWhenCustomAndSane(int? custom, float? modifier, float expected)
    {
        var store = new SettingsStore();
        var log = new PlatformLog { EchoToStandardError = false };
        if (custom is int c) store.SetInt(SettingsKeys.CustomSensitivity, c);
        if (modifier is float m) store.SetFloat(SettingsKeys.SensitivityModifier, m);
        Assert.Equal(expected, store.LookSensitivityMultiplier(log));
        // The second read is there for the warning count below: a refused multiplier must give 1
        // again without being logged again.
        Assert.Equal(expected, store.LookSensitivityMultiplier(log));
        int warnings = log.Recent.Count(e => e.Level == LogLevel.Warning);
        // A warning is due only when custom is 1 and a stored modifier was replaced: 0 read as 1
        // gives one, while 2.5 kept, or no modifier at all, gives none. NaN differs from every
        // number, so its row expects one too.
        Assert.Equal(modifier is float v && custom == 1 && v != expected ? 1 : 0, warnings); // once, not on every read
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(10f, 10f)]
    [InlineData(-15f, -15f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(1e30f, 0f)]
    [InlineData(-930f, 0f)]
    public void TheStoredFieldOfViewOffsetIsUsedOnlyWithinTheSlidersRange(float? stored, float expected)
    {
        var store = new SettingsStore();
        if (stored is float v) store.SetFloat(SettingsKeys.CustomFOV, v);
        // Unlike the multiplier, a refused offset falls back to 0, meaning no change. The rows
        // show -15 and 10 accepted and -930 refused, but do not fix the exact limits.
        Assert.Equal(expected, store.FieldOfViewOffset(new PlatformLog { EchoToStandardError = false }));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -30f)]
    [InlineData(0.5f, -9.0309f)]
    [InlineData(0f, -80f)]
    [InlineData(-0.2f, -80f)]
    [InlineData(float.NaN, -80f)]
    public void VolumeSliderMapsToDecibels(float slider, float decibels)
    {
        // The expected values follow 30 × log10(slider): 0.5 gives about -9.031 and 0.1 gives -30.
        // Zero, negatives and NaN have no usable logarithm and must land on -80. The comparison is
        // to three decimal places.
        Assert.Equal(decibels, SettingsKeys.MasterVolumeDecibels(slider), 3);
    }

    [Theory]
    [InlineData(1, "Spawn 1")]
    [InlineData(2, "Spawn 2")]
    [InlineData(14, "Spawn 14")]
    public void SpawnNumbersNameTheirArrivalPoints(int spawn, string name)
    {
        // The number is joined on without padding, and scene objects must carry exactly this name,
        // as GameYard's "Spawn 1" does.
        Assert.Equal(name, SettingsKeys.SpawnObjectName(spawn));
    }
}
