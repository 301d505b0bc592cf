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
    public void EveryKeyIsSpelledExactlyAndCataloguedWithItsType(string constant, string expected, SettingType type)
    {
        Assert.Equal(expected, constant);
        Assert.Contains(new SettingKey(expected, type), SettingsKeys.All);
    }

    [Fact]
    public void CatalogueHoldsFifteenDistinctKeys()
    {
        Assert.Equal(15, SettingsKeys.All.Count);
        Assert.Equal(15, SettingsKeys.All.Select(k => k.Key).Distinct(StringComparer.Ordinal).Count());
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
    [InlineData(1, null, 0f)]
    public void LookMultiplierIsTheStoredChoiceOnlyWhenCustom(int? custom, float? modifier, float expected)
    {
        var store = new SettingsStore();
        if (custom is int c) store.SetInt(SettingsKeys.CustomSensitivity, c);
        if (modifier is float m) store.SetFloat(SettingsKeys.SensitivityModifier, m);
        Assert.Equal(expected, store.LookSensitivityMultiplier());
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
        Assert.Equal(decibels, SettingsKeys.MasterVolumeDecibels(slider), 3);
    }

    [Theory]
    [InlineData(1, "Spawn 1")]
    [InlineData(2, "Spawn 2")]
    [InlineData(14, "Spawn 14")]
    public void SpawnNumbersNameTheirArrivalPoints(int spawn, string name)
    {
        Assert.Equal(name, SettingsKeys.SpawnObjectName(spawn));
    }
}
