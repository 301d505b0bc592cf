using Ironwake.Engine.Rendering;
using Ironwake.Game.Core;
using Ironwake.Game.Tests.Content;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Core;

/// <summary>The graphics level a game scene starts at: the player's stored choice, or the desktop default.</summary>
public sealed class StoredQualityTests
{
    private const int Low = 0, Medium = 1, High = 2;

    [Theory]
    [InlineData(null, null, "Medium", Medium)] // a fresh installation
    [InlineData(0, 0, "Medium", Medium)] // a level stored but never chosen is not used
    [InlineData(2, 0, "Medium", Medium)] // only exactly 1 counts as chosen
    [InlineData(1, 0, "Medium", Low)]
    [InlineData(1, 2, "Medium", High)]
    [InlineData(1, 7, "Medium", High)] // past the last level: the last
    [InlineData(1, -3, "Medium", Low)]
    [InlineData(null, null, "low", Low)] // names match without regard to case
    [InlineData(null, null, "Ultra", High)] // no such level: the renderer's own default
    public void TheSceneStartsAtTheChosenLevelOrTheDefault(int? custom, int? stored, string defaultLevel, int expected)
    {
        using var host = Create(out var scenes);
        if (custom is int c) host.Settings.SetInt(SettingsKeys.CustomQuality, c);
        if (stored is int s) host.Settings.SetInt(SettingsKeys.QualityLevel, s);
        scenes.Add("Fixture", () => new[] { Obj("Game Manager", new StoredQuality { defaultLevel = defaultLevel }) });
        Assert.True(host.Start("Fixture"));
        host.Step();
        Assert.Equal(expected, host.GetSystem<RenderSystem>().Quality.Current);
    }

    [Fact]
    public void ALevelChangedDuringTheSceneStaysUntilTheNextSceneStarts()
    {
        using var host = Create(out var scenes);
        scenes.Add("Fixture", () => new[] { Obj("Game Manager", new StoredQuality()) });
        Assert.True(host.Start("Fixture"));
        var quality = host.GetSystem<RenderSystem>().Quality;
        quality.Current = Low;
        host.Step(10);
        Assert.Equal(Low, quality.Current);

        host.Settings.SetInt(SettingsKeys.CustomQuality, 1);
        host.Settings.SetInt(SettingsKeys.QualityLevel, High);
        host.Scenes.Load("Fixture");
        host.Step(2);
        Assert.Equal(High, quality.Current);
    }

    // The game opens on the splash or (Continue from the command line) the main menu: the front
    // end must already draw at the level the game plays at, so the options screen tells the truth.
    [Theory]
    [InlineData("Balance", null, "Medium")]
    [InlineData("Balance", 0, "Low")]
    [InlineData("Balance", 2, "High")]
    [InlineData("Splash", null, "Medium")]
    [InlineData("Splash", 0, "Low")]
    [InlineData("Main Menu", null, "Medium")]
    [InlineData("Main Menu", 2, "High")]
    public void TheFirstSceneHonoursTheStoredChoice(string scene, int? chosen, string expected)
    {
        using var yard = ContentYard.Create(out _);
        if (chosen is int level)
        {
            yard.Host.Settings.SetInt(SettingsKeys.CustomQuality, 1);
            yard.Host.Settings.SetInt(SettingsKeys.QualityLevel, level);
        }
        Assert.True(yard.Host.Start(scene));
        yard.Step();
        Assert.Equal(expected, yard.Host.GetSystem<RenderSystem>().Quality.CurrentLevel.Name);
    }
}
