/*
 * Checks what the audio system records when an AudioManager is asked for sounds. Build puts a
 * manager with five named clips on an object beside an AudioSource, runs one frame and returns the
 * host, manager and system. The tests then call the Play methods and read the system's history for
 * clip, pitch, frame and count. That first frame matters, because a request made before it leaves
 * no entry.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Game.Core;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Core;

public class AudioManagerTests
{
    /// <summary>
    /// The samples are all zero; the tests tell clips apart by name alone.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, 8000, 1, new float[8000]);

    private static (GameHost host, AudioManager audio, AudioSystem system) Build()
    {
        var audio = new AudioManager
        {
            clipTorch = Clip("torch"),
            clipShoot = Clip("shoot"),
            clipExplode = Clip("explode"),
            clipPlayerHit = Clip("hit"),
            clipScrap = Clip("scrap"),
        };
        var host = WithScene(() => new[] { Obj("Audio", audio, new AudioSource()) });
        host.Step();
        return (host, audio, host.GetSystem<AudioSystem>());
    }

    [Fact]
    public void TwoShotsInOneFramePlayTwoOverlappingOneShots()
    {
        var (host, audio, system) = Build();
        using var _ = host;
        // Both requests fall between the same two steps, so their entries must share a frame
        // number and neither may cut the other off.
        audio.PlayShoot();
        audio.PlayShoot();
        host.Step();

        var shots = system.Played("shoot").ToList();
        Assert.Equal(2, shots.Count);
        Assert.All(shots, s => Assert.True(s.OneShot));
        Assert.Equal(shots[0].Frame, shots[1].Frame);
        Assert.True(shots[0].Overlaps(shots[1]));
    }

    /// <summary>
    /// Pairs a method name with the clip it must play. PlayPlayerHit has its own test because its
    /// pitch varies.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { nameof(AudioManager.PlayTorch), "torch" },
        { nameof(AudioManager.PlayShoot), "shoot" },
        { nameof(AudioManager.PlayExplode), "explode" },
        { nameof(AudioManager.PlayScrap), "scrap" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EveryRequestButTheBlowPlaysItsClipAtPitchOne(string operation, string clip)
    {
        var (host, audio, system) = Build();
        using var _ = host;
        // The blow leaves the source off pitch; the next request must put it back.
        audio.PlayPlayerHit();
        // Calling by name lets one test body serve all four rows.
        audio.Object.SendMessage(operation);

        var played = system.History[^1];
        Assert.Equal(clip, played.Clip);
        Assert.Equal(1f, played.Pitch);
        Assert.True(played.OneShot);
        Assert.Equal(2, system.History.Count);
    }

    [Fact]
    public void AnyClipPassedInPlaysAtPitchOne()
    {
        var (host, audio, system) = Build();
        using var _ = host;
        audio.PlayPlayerHit();
        audio.PlayClip(Clip("creak"));
        Assert.Equal("creak", system.History[^1].Clip);
        Assert.Equal(1f, system.History[^1].Pitch);
    }

    [Fact]
    public void TheBlowVariesItsPitchBetweenPointNineAndOnePointOne()
    {
        var (host, audio, system) = Build();
        using var _ = host;
        for (int i = 0; i < 200; i++) audio.PlayPlayerHit();
        var pitches = system.Played("hit").Select(r => r.Pitch).ToList();
        Assert.Equal(200, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        // The allowed range is 0.2 wide, so a spread above 0.15 needs pitches near both ends. A
        // constant pitch would pass the range check but fail here.
        Assert.True(pitches.Max() - pitches.Min() > 0.15f, "the pitch should spread over its range");
    }

    [Fact]
    public void RequestsBeforeTheFirstFramePlayNothingAndBreakNothing()
    {
        var audio = new AudioManager { clipShoot = Clip("shoot") };
        var host = WithScene(() => new[] { Obj("Audio", audio, new AudioSource()) });
        using var _ = host;
        audio.PlayShoot();
        Assert.Empty(host.GetSystem<AudioSystem>().History);
        // The same manager must work after this frame, which shows the early request left no
        // lasting harm.
        host.Step();
        audio.PlayShoot();
        Assert.Single(host.GetSystem<AudioSystem>().History);
    }

    [Fact]
    public void ARequestWithoutItsClipPlaysNothing()
    {
        var (host, audio, system) = Build();
        using var _ = host;
        // Cleared after the first frame, so the manager meets the missing clip when the request
        // comes.
        audio.clipScrap = null;
        audio.PlayScrap();
        Assert.Empty(system.History);
    }
}
