/*
 * Checks when textures and synthesised sounds are made: only when something needs them, or ahead
 * of time when the host's systems are asked to. The sound recipes count their runs or note their
 * thread, so a test can tell whether, how often and where a clip was made. For textures the tests
 * look at IsPainted before they touch Pixels, because reading the pixels paints them. The switches
 * for making things ahead are set before the host starts its scene.
 */
using Ironwake.Engine.Audio;
using Ironwake.Engine.Rendering;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Hosting;

/// <summary>A run without a window or a sound card makes no picture and no sound that nothing reads.</summary>
public class UnseenAssetsTests
{
    [Fact]
    public void A_painted_texture_and_a_synthesised_sound_are_made_when_first_needed_and_only_once()
    {
        // Raised by the recipe itself, so it counts the runs of the recipe and not the plays of
        // the sound.
        int made = 0;
        // 2205 mono frames at 22050 per second last 0.1 s. No frame count is promised here, so the
        // length is known only once the recipe has run.
        var clip = AudioClip.Synthesised("test tone", 22050, 1, () => { made++; return new float[2205]; });
        var source = new AudioSource { Clip = clip };
        var shape = new PrimitiveShape { Texture = "planks" };
        var host = WithScene(() => new[] { Obj("Crate", shape), Obj("Speaker", source) });
        host.Step(10);
        // The test never adds a MeshRenderer itself; the shape has one by now. Fetching the
        // texture object must not paint it, or the next check would fail.
        var texture = shape.Object.GetComponent<MeshRenderer>()!.Material!.Texture!;
        Assert.False(texture.IsPainted, "nothing drew the crate, yet its planks were painted");
        Assert.Equal(0, made);

        // Playing is the first real need for the samples. Three steps later the recipe has run
        // once, and the 0.05 s played is still inside the 0.1 s tone.
        source.Play();
        host.Step(3);
        Assert.Equal(1, made);
        Assert.Equal(0.1f, clip.Length, 3);
        Assert.True(source.IsPlaying);

        // Read the way an upload reads them: the same pixels as planks painted at once.
        Assert.Equal(TextureGenerator.Planks(1).Pixels, texture.Pixels);
        Assert.True(texture.IsPainted);
        // Two blank textures would also be equal, so at least one byte must differ from zero.
        Assert.Contains(texture.Pixels, b => b != 0);
        // The clip is already made, so asking for pending clips must not run its recipe again.
        AudioClip.MakePending();
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_sound_whose_length_is_promised_plays_to_its_end_headless_without_being_made()
    {
        int made = 0;
        // The promised frame count gives the length, 2205 / 22050 = 0.1 s, without running the
        // recipe.
        var clip = AudioClip.Synthesised("test knock", 22050, 1, () => { made++; return new float[2205]; }, frames: 2205);
        var source = new AudioSource { Clip = clip };
        var host = Create(out var scenes);
        host.FindSystem<AudioSystem>()!.MakeClipsAhead = true; // as the game's program asks: nothing to make ahead here
        scenes.Add("Fixture", () => new[] { Obj("Speaker", source) });
        Assert.True(host.Start("Fixture"));
        source.Play();
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, clip.Length, 3);
        host.Step(6); // 0.15 s in: the knock is over
        Assert.False(source.IsPlaying);
        Assert.Equal(0, made);
        Assert.False(clip.IsMade);

        // A recipe that makes another length than it promised is refused when the samples are wanted.
        var wrong = AudioClip.Synthesised("test thud", 22050, 1, () => new float[4410], frames: 2205);
        // The count comes from the promise, so it answers 2205 although the recipe would make
        // 4410. Only reading Samples runs the recipe and brings the mismatch to light.
        Assert.Equal(2205, wrong.FrameCount);
        var error = Assert.Throws<InvalidOperationException>(() => wrong.Samples.Length);
        Assert.Contains("\"test thud\" was made 4410 frames long, not the 2205", error.Message);
    }

    [Fact]
    public void Made_ahead_a_scenes_sounds_are_made_once_off_the_frames_thread_even_for_a_source_switched_off()
    {
        // The test steps the host on its own thread, so this is the thread the frames run on.
        int frameThread = Environment.CurrentManagedThreadId;
        // Recipes may run on several threads at once, so they need a collection that takes
        // concurrent writes.
        var makers = new System.Collections.Concurrent.ConcurrentQueue<int>();
        AudioClip Tone(string name) => AudioClip.Synthesised(name, 22050, 1, () => { makers.Enqueue(Environment.CurrentManagedThreadId); return new float[2205]; });
        var bed = Tone("bed");
        var later = Tone("later");
        var host = Create(out var scenes);
        host.FindSystem<AudioSystem>()!.MakeClipsAhead = true;
        var playing = new AudioSource { Clip = bed, PlayOnStart = true, Loop = true };
        // Switched off before the scene starts and never played, so only making ahead can cause
        // this clip to be made.
        var off = Obj("Later", new AudioSource { Clip = later });
        off.SetActive(false);
        scenes.Add("Fixture", () => new[] { Obj("Bed", playing), off });
        Assert.True(host.Start("Fixture"));

        // The work runs in the background, so the test waits for it. No step has been taken yet,
        // so starting the scene must be enough to set it off.
        Assert.True(SpinWait.SpinUntil(() => bed.IsMade && later.IsMade, TimeSpan.FromSeconds(30)), "the scene's sounds were never made");
        host.Step(10);
        Assert.Equal(2, makers.Count);
        Assert.DoesNotContain(frameThread, makers);
        Assert.True(playing.IsPlaying);
        Assert.Equal(0.1f, bed.Length, 3);
    }

    [Fact]
    public void With_a_window_to_come_a_shapes_texture_is_painted_before_anything_reads_it()
    {
        var host = Create(out var scenes);
        host.FindSystem<RenderSystem>()!.PaintTexturesAhead = true;
        var shape = new PrimitiveShape { Texture = "bricks", TextureSeed = 7 };
        scenes.Add("Fixture", () => new[] { Obj("Wall", shape) });
        Assert.True(host.Start("Fixture"));
        host.Step(1);

        var texture = shape.Object.GetComponent<MeshRenderer>()!.Material!.Texture!;
        // Polls IsPainted and not Pixels, since reading the pixels would paint the texture and
        // hide a failure to paint ahead.
        Assert.True(SpinWait.SpinUntil(() => texture.IsPainted, TimeSpan.FromSeconds(30)), "the wall's bricks were never painted");
        Assert.Equal(TextureGenerator.Bricks(7).Pixels, texture.Pixels);
    }
}

