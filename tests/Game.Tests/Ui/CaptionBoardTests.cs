/*
 * Checks which captions the board shows for sounds played around a listener, how it words their
 * place, and when they come and go. Each test builds a `Yard`, a disposable scene with a listener,
 * four text lines and a `CaptionBoard`, then starts sounds with `Play`, `Loop` or `Source`. `Step`
 * must follow before `Shown` is read, since the tests look at the board as it stands after the
 * host has advanced.
 */
using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Audio.Synthesis;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Ui;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Ui;

/// <summary>
/// The caption board in a small yard: a listener at the origin looking along +Z (turned by
/// <c>yaw</c>), sources placed about it, and a board of four lines reading its own table.
/// </summary>
public class CaptionBoardTests
{
    /// <summary>
    /// Runs once, before the first test of the class, so the module is installed before a yard is
    /// built or a sound is fetched.
    /// </summary>
    static CaptionBoardTests() => IronwakeGame.Module.Install();

    /// <summary>
    /// The anchor `&amp;steps` and alias `*steps` give both footsteps the same entry, which is what
    /// lets them share one line. `seconds` limits how long the rain's caption counts as news.
    /// "torch_click" is absent on purpose of the uncaptioned case.
    /// </summary>
    private const string Table =
        "monster_whistle: { caption: a whistle }\n" +
        "monster_footstep_1: &steps { caption: heavy footsteps }\n" +
        "monster_footstep_2: *steps\n" +
        "door_open: { caption: a door creaks open }\n" +
        "explosion: { caption: an explosion }\n" +
        "train_engine_loop: { caption: an engine }\n" +
        "rain_loop: { caption: rain begins, seconds: 4 }\n" +
        "item_pickup: { caption: picked up }\n";

    private sealed class Yard : IDisposable
    {
        public readonly GameHost Host;
        public readonly CaptionBoard Board;
        /// <summary>
        /// Its count supplies the next object's name: "Source 0", "Source 1" and so on.
        /// </summary>
        private readonly List<SceneObject> sources = new();

        public Yard(float yaw = 0f, bool captionsOn = true)
        {
            // Declared outside the builder, filled inside it, then handed to the board, so the
            // array is complete before the board is attached.
            var lines = new UiText[4];
            Host = WithScene(() =>
            {
                var ears = Obj("Ears", new AudioListener());
                // `yaw` is in degrees and the quaternion needs radians. A yaw of 90 turns the
                // listener from +Z to face +X.
                ears.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
                var boardObject = Obj("Captions");
                for (int i = 0; i < lines.Length; i++)
                {
                    lines[i] = new UiText();
                    boardObject.With(Obj("Line " + (i + 1), lines[i]));
                }
                boardObject.AddComponent(new CaptionBoard { captions = SoundCaptions.Parse(Table, "sounds.yaml"), lines = lines });
                return new[] { ears, boardObject };
            });
            Board = Host.Scene.Find("Captions")!.GetComponent<CaptionBoard>()!;
            // Set before the first step, so a yard made with captions off never steps with them
            // on.
            Host.Settings.SetInt(SettingsKeys.Captions, captionsOn ? 1 : 0);
            Host.Step(); // the mixer has found its listener
        }

        /// <summary>A source at (x, y, z), heard from where it stands unless <paramref name="positioned"/> is false.</summary>
        public AudioSource Source(float x, float y, float z, bool positioned = true, AudioRolloff rolloff = AudioRolloff.Logarithmic)
        {
            // `SpatialBlend` 0 makes the sound unpositioned whatever its coordinates. Beyond 60 m
            // a linear rolloff is silent.
            var source = new AudioSource { SpatialBlend = positioned ? 1f : 0f, MinDistance = 2f, MaxDistance = 60f, Rolloff = rolloff };
            var obj = Obj("Source " + sources.Count, source).At(x, y, z);
            Host.Scene.Add(obj);
            sources.Add(obj);
            return source;
        }

        /// <summary>
        /// Without coordinates the source sits at the origin, on top of the listener.
        /// </summary>
        public AudioSource Play(string sound, float x = 0f, float y = 0f, float z = 0f, bool positioned = true)
        {
            var source = Source(x, y, z, positioned);
            source.PlayOneShot(SynthLibrary.Get(sound));
            return source;
        }

        public AudioSource Loop(string sound, float x = 0f, float z = 0f)
        {
            var source = Source(x, 0f, z);
            // Looping belongs to the source's own clip, so this uses `Clip` and `Play` instead of
            // `PlayOneShot`. The sound lasts until the test stops it.
            source.Clip = SynthLibrary.Get(sound);
            source.Loop = true;
            source.Play();
            return source;
        }

        /// <summary>
        /// Copies the lines, so an array read earlier does not change when the board does.
        /// </summary>
        public string[] Shown => Board.Shown.ToArray();

        /// <summary>
        /// Advances one sixtieth of a second unless told otherwise.
        /// </summary>
        public void Step(double seconds = 1.0 / 60) => Host.StepSeconds(seconds);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The larger horizontal offset picks the side: (-3, 0, 2) is left, not ahead. That one is
    /// about 3.6 m off and reads as close, 12 m gets no distance word, and about 45.7 m reads as
    /// far.
    /// </summary>
    [Theory]
    [InlineData(-12f, 0f, 0f, "[a whistle, left]")]
    [InlineData(12f, 0f, 0f, "[a whistle, right]")]
    [InlineData(0f, 0f, -12f, "[a whistle, behind]")]
    [InlineData(0f, 0f, 12f, "[a whistle, ahead]")]
    [InlineData(-3f, 0f, 2f, "[a whistle, close left]")]
    [InlineData(8f, 0f, -45f, "[a whistle, far behind]")]
    [InlineData(0.4f, 4f, 0.3f, "[a whistle, close]")] // overhead: no side to it
    public void APositionedSoundSaysWhereItIsFromTheListener(float x, float y, float z, string expected)
    {
        using var yard = new Yard();
        yard.Play("monster_whistle", x, y, z);
        yard.Step();
        Assert.Equal(new[] { expected }, yard.Shown);
    }

    /// <summary>
    /// Offsets are judged in the listener's frame. Facing +X, a door at +Z is on the left; facing
    /// -X, the same door is on the right.
    /// </summary>
    [Theory]
    [InlineData(90f, 12f, 0f, "[a door creaks open, ahead]")]    // turned to face +X
    [InlineData(90f, 0f, 12f, "[a door creaks open, left]")]
    [InlineData(180f, 0f, 12f, "[a door creaks open, behind]")]
    [InlineData(-90f, 0f, 12f, "[a door creaks open, right]")]
    public void TheSidesTurnWithTheListener(float yaw, float x, float z, string expected)
    {
        using var yard = new Yard(yaw);
        yard.Play("door_open", x, 0f, z);
        yard.Step();
        Assert.Equal(new[] { expected }, yard.Shown);
    }

    [Fact]
    public void AnUnpositionedSoundHasNoPlaceAndAnUncaptionedOneNoLine()
    {
        using var yard = new Yard();
        // Lies 20 m to the left, yet no side may appear because the source is not positioned.
        yard.Play("item_pickup", -20f, 0f, 0f, positioned: false);
        yard.Play("torch_click", 3f, 0f, 0f);
        yard.Step();
        Assert.Equal(new[] { "[picked up]" }, yard.Shown);

        // The same sound from a place as well as from nowhere: the place is shown, on one line.
        yard.Play("explosion", positioned: false);
        // Played between two unpositioned ones, so the place must survive whether the placeless
        // sound comes before or after it.
        yard.Play("explosion", 0f, 0f, -40f);
        yard.Play("explosion", positioned: false);
        yard.Step();
        Assert.Equal(new[] { "[picked up]", "[an explosion, far behind]" }, yard.Shown);
    }

    [Fact]
    public void TheSoundsOfWhatTheListenerRidesOnHaveNoPlace()
    {
        using var yard = new Yard();
        var engine = yard.Loop("train_engine_loop", 0f, 4f);
        // Keeping the world pose leaves the engine 4 m ahead, which would otherwise read as close
        // ahead. The missing place therefore comes from the parenting, not from a zero distance.
        yard.Host.Scene.Find("Ears")!.SetParent(engine.Object, keepWorldPose: true);
        yard.Step();
        Assert.Equal(new[] { "[an engine]" }, yard.Shown);
    }

    [Fact]
    public void ASoundTooFaintToHearGetsNoCaption()
    {
        using var yard = new Yard();
        var source = yard.Source(0f, 0f, 80f, rolloff: AudioRolloff.Linear); // past its 60 m: silent
        source.PlayOneShot(SynthLibrary.Get("explosion"));
        var hushed = yard.Source(0f, 0f, 0f, positioned: false); // faded out, still playing
        // Silenced through the source's own volume, which suppresses the caption; the master level
        // set further down does not.
        hushed.Volume = 0f;
        hushed.PlayOneShot(SynthLibrary.Get("item_pickup"));
        yard.Step();
        Assert.Empty(yard.Shown);

        // The master volume is the player's, not the sound's: turned down, the captions stay.
        Assert.True(yard.Host.GetSystem<AudioSystem>().Mixer.SetFloat("Master", -80f));
        yard.Play("door_open", 0f, 0f, 5f);
        yard.Step();
        Assert.Equal(new[] { "[a door creaks open, close ahead]" }, yard.Shown);
    }

    [Fact]
    public void ACaptionLastsWhileItsSoundPlaysAndGoesSoonAfterItStops()
    {
        using var yard = new Yard();
        var engine = yard.Loop("train_engine_loop", 10f, 0f);
        var linger = yard.Board.Linger;
        yard.Step(12); // three times round the loop
        Assert.Equal(new[] { "[an engine, right]" }, yard.Shown);
        engine.Stop();
        // Half the linger time after the stop the caption is still up. The next step brings the
        // total to one and a half times the linger, by which point it is gone.
        yard.Step(linger * 0.5);
        Assert.Equal(new[] { "[an engine, right]" }, yard.Shown);
        yard.Step(linger);
        Assert.Empty(yard.Shown);

        // A one-shot: for its whole length, then gone.
        yard.Play("monster_whistle", 0f, 0f, 10f);
        var length = SynthLibrary.Get("monster_whistle").Length;
        yard.Step(length - 0.1);
        Assert.Equal(new[] { "[a whistle, ahead]" }, yard.Shown);
        // Plays out the last 0.1 s, waits the linger time, and adds 0.1 s so the check does not
        // fall right on the boundary.
        yard.Step(0.1 + linger + 0.1);
        Assert.Empty(yard.Shown);
    }

    [Fact]
    public void ABedIsNewsOnlyForTheSecondsItsCaptionGives()
    {
        using var yard = new Yard();
        var rain = yard.Source(0f, 0f, 0f, positioned: false);
        rain.Clip = SynthLibrary.Get("rain_loop");
        rain.Loop = true;
        rain.Play();
        yard.Step(3.5);
        Assert.Equal(new[] { "[rain begins]" }, yard.Shown);
        // Brings the total to 4.1 s plus the linger, just past the table's 4 seconds. The rain is
        // still playing, so the caption ended by its limit and not because the sound stopped.
        yard.Step(0.5 + yard.Board.Linger + 0.1);
        Assert.True(rain.IsPlaying);
        Assert.Empty(yard.Shown);
    }

    [Fact]
    public void SoundsStackNewestAtTheBottomAndOneSoundKeepsOneLine()
    {
        using var yard = new Yard();
        yard.Loop("train_engine_loop", 0f, 20f);
        // Time passes between the sounds so that each caption has a clear place in the order.
        yard.Step(0.2);
        var monster = yard.Source(-10f, 0f, 0f);
        monster.PlayOneShot(SynthLibrary.Get("monster_footstep_1"));
        yard.Step(0.2);
        yard.Play("door_open", 0f, 0f, -10f);
        yard.Step(0.2);
        // The next takes of the same footsteps, from the right now, refresh their line in place.
        monster.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        monster.PlayOneShot(SynthLibrary.Get("monster_footstep_2"));
        monster.PlayOneShot(SynthLibrary.Get("monster_footstep_1"));
        yard.Step(0.2);
        // The footsteps now read right instead of left but stay above the door, although they
        // sounded later: a refresh updates the text without moving the line.
        Assert.Equal(new[] { "[an engine, ahead]", "[heavy footsteps, right]", "[a door creaks open, behind]" }, yard.Shown);

        // Two more on a board of four lines: the oldest gives way.
        yard.Play("explosion", 0f, 0f, 45f);
        // Makes five captions for four lines. The engine's goes because it was first on the board,
        // even though its loop is still playing.
        yard.Play("monster_whistle", 0f, 0f, 3f);
        yard.Step();
        Assert.Equal(new[] { "[heavy footsteps, right]", "[a door creaks open, behind]", "[an explosion, far ahead]", "[a whistle, close ahead]" }, yard.Shown);
    }

    [Fact]
    public void WithCaptionsOffNothingShowsAndSwitchingThemOffClearsTheBoardAtOnce()
    {
        using var yard = new Yard(captionsOn: false);
        yard.Loop("train_engine_loop", 5f, 0f);
        yard.Play("monster_whistle", 0f, 0f, 10f);
        yard.Step(0.5);
        Assert.Empty(yard.Shown);

        yard.Host.Settings.SetInt(SettingsKeys.Captions, 1);
        yard.Step();
        // Both sounds began while captions were off, and one step after switching on they are
        // shown without being played again.
        Assert.Equal(2, yard.Shown.Length);
        yard.Host.Settings.SetInt(SettingsKeys.Captions, 0);
        yard.Step();
        Assert.Empty(yard.Shown);
        // The line objects must be inactive too, not merely missing from `Shown`. Switching off
        // takes effect within one step, without the usual linger.
        Assert.All(yard.Board.lines, line => Assert.False(line.Object.ActiveSelf));
    }
}
