/*
 * Checks what the player does on arriving in a scene: it reads the stored spawn point number,
 * moves to the arrival point with that number, resets the number to 0 and schedules an ad.
 * Carrying a filled jerrycan into a scene with "road" in its name forces point 1 and also
 * schedules the monster. The tests describe the scene to PlayerFixture, then mostly look at
 * position, settings and pending calls straight after the start, before stepping any frames. The
 * last test covers the stored field of view.
 */
using System.Numerics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Player;

public class PlayerArrivalTests
{
    /// <summary>
    /// Each arrival point is given as number, position and yaw. This position is far from
    /// SceneStart, and SceneStart is off the origin, so being moved, staying put and being left at
    /// zero can be told apart.
    /// </summary>
    private static readonly Vector3 SpawnOne = new(40f, 2f, -7f);
    private static readonly Vector3 SceneStart = new(1f, 0f, 1f);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStoredSpawnPointStandsThePlayerOnItsArrivalPointAndIsUsedUp(bool spawnsFirst)
    {
        // Run with the arrival points both before and after the player in the scene, as the
        // placement must not depend on which is created first.
        using var f = PlayerFixture.Start(new()
        {
            StoredSpawnPoint = 1, Spawns = new[] { (1, SpawnOne, 90f) }, SpawnsFirst = spawnsFirst, PlayerAt = SceneStart,
        });
        // Placed while the scene loads, before anyone's first frame.
        Near(SpawnOne, f.Position);
        Assert.Equal(90f, EulerMath.ToEuler(f.Player.Transform.Rotation).Y, 2);
        Assert.Equal(0, f.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        // The ad is only a delayed call at this point; it must have reached the ad service once by
        // the time 1.1 seconds have passed.
        Assert.Contains("ShowAd", f.PendingCalls);
        f.StepSeconds(1.1);
        Assert.Equal(1, f.Ads.AdRequests);
    }

    [Fact]
    public void TheNumberPicksItsOwnArrivalPoint()
    {
        var two = new Vector3(-5f, 0f, 12f);
        using var f = PlayerFixture.Start(new()
        {
            StoredSpawnPoint = 2, Spawns = new[] { (1, SpawnOne, 0f), (2, two, 0f) },
        });
        // The wanted point is second in the list, so taking the first one found would fail here.
        Near(two, f.Position);
    }

    [Fact]
    public void AStoredSpawnPointWithoutItsArrivalPointIsResetAndThePlayerStays()
    {
        using var f = PlayerFixture.Start(new() { StoredSpawnPoint = 3, Spawns = new[] { (1, SpawnOne, 0f) }, PlayerAt = SceneStart });
        Near(SceneStart, f.Position);
        Assert.Equal(0, f.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
        // A missing key also reads as 0, so this shows that the reset was really written.
        Assert.True(f.Host.Settings.Ints.ContainsKey(SettingsKeys.SpawnPoint));
        f.StepSeconds(2);
        Assert.Equal(0, f.Ads.AdRequests);
    }

    [Fact]
    public void NoStoredSpawnPointLeavesTheKeyUnwritten()
    {
        using var f = PlayerFixture.Start(new() { Spawns = new[] { (1, SpawnOne, 0f) }, PlayerAt = SceneStart });
        Near(SceneStart, f.Position);
        // Looks for the key itself, since reading its value would give 0 whether it was reset or
        // never written.
        Assert.False(f.Host.Settings.Ints.ContainsKey(SettingsKeys.SpawnPoint));
        Assert.DoesNotContain("ShowAd", f.PendingCalls);
    }

    [Theory]
    [InlineData("Old Road", true, true)]
    [InlineData("BROADWAY", true, true)] // the four letters anywhere, in any case
    [InlineData("Railway", true, false)]
    [InlineData("Old Road", false, false)]
    public void FuelOnTheRoadStartsAtTheFirstArrivalPointAndCallsTheMonster(string sceneName, bool filledJerrycan, bool applies)
    {
        // The rule needs both halves: "Railway" fails on the name, and the last case has the right
        // name but only an empty jerrycan.
        using var f = PlayerFixture.Start(new()
        {
            SceneName = sceneName,
            Inventory = filledJerrycan ? new[] { Item.KEY, Item.FILLED_JERRYCAN } : new[] { Item.JERRYCAN },
            Spawns = new[] { (1, SpawnOne, 0f) },
            WithSpawner = true,
            PlayerAt = SceneStart,
        });
        Near(applies ? SpawnOne : SceneStart, f.Position);
        // Created before any first frame, so the only pending spawn can be the road's.
        Assert.Equal(applies, f.Host.Calls.Pending.Any(c => c.Target == f.Spawner && c.Name == "SpawnTheMonster"));
        // Written as 1 and used up at once, or never written at all.
        Assert.Equal(applies, f.Host.Settings.Ints.ContainsKey(SettingsKeys.SpawnPoint));
        Assert.Equal(0, f.Host.Settings.GetInt(SettingsKeys.SpawnPoint));
    }

    [Fact]
    public void FuelOnTheRoadOverridesAnotherStoredSpawnPoint()
    {
        using var f = PlayerFixture.Start(new()
        {
            SceneName = "road", StoredSpawnPoint = 2, Inventory = new[] { Item.FILLED_JERRYCAN },
            Spawns = new[] { (1, SpawnOne, 0f), (2, new Vector3(9f, 9f, 9f), 0f) }, WithSpawner = true,
        });
        // The stored 2 has a valid arrival point of its own, so ending at point 1 means the fuel
        // rule won, not that the number fell back.
        Near(SpawnOne, f.Position);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(15f, 15f)]
    [InlineData(-10f, -10f)]
    public void TheStoredFieldOfViewIsAddedToTheMainCamera(float? stored, float added)
    {
        // With null no key is written, and the camera must keep its authored angle; a stored 15
        // widens it by 15 and -10 narrows it by 10.
        using var f = PlayerFixture.Start(new()
        {
            Before = h => { if (stored is float s) h.Settings.SetFloat(SettingsKeys.CustomFOV, s); },
            // Fear narrows the view in pulses; with it off the camera shows its own field of view.
            Rig = rig => rig.Part<Fear>(PlayerFixture.CameraPath).Enabled = false,
        });
        f.StepSeconds(1);
        Assert.Equal(f.AuthoredFieldOfView + added, f.Camera.FieldOfView, 4);
        // The player must hold the very camera that was adjusted, not another one with equal
        // values.
        Assert.Same(f.Camera, f.Player.cam);
    }
}
