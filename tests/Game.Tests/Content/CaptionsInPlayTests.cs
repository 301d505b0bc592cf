/*
 * Checks captions against the real Balance scene: which sounds have an entry in the table, what
 * the board shows as the train starts and stops, and whether a full board stays legible and clear
 * of the other controls. Each test takes its own host from Start and disposes it at the end. Game
 * time moves only when a test steps it, so keys are tapped and frames run before the board is
 * read. The size test also runs a layout pass before it reads rectangles and draw items.
 */
using Ironwake.Engine.Audio.Synthesis;
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Ui;

namespace Ironwake.Game.Tests.Content;

/// <summary>Captions in the practice yard, with the game's own table and the in-game UI.</summary>
public sealed class CaptionsInPlayTests
{
    private const string Board = "Rig/Game UI/Captions";

    /// <summary>
    /// Settled runs 0.6 seconds, 36 frames, to get past the player's opening freeze, so that keys
    /// tapped afterwards are acted on.
    /// </summary>
    private static ContentYard Start()
    {
        var yard = ContentYard.Load("Balance").Settled();
        yard.Host.Settings.SetInt(SettingsKeys.Captions, 1);
        return yard;
    }

    [Theory]
    [InlineData("monster_awake")]
    [InlineData("monster_whistle")]
    [InlineData("monster_swing")]
    [InlineData("door_open")]
    [InlineData("door_close")]
    [InlineData("explosion")]
    [InlineData("train_start")]
    [InlineData("train_horn")]
    [InlineData("train_stop")]
    [InlineData("rain_loop")]
    [InlineData("item_pickup")]
    public void TheSoundsThatMatterHaveCaptions(string sound)
    {
        using var yard = Start();
        var table = yard.Component<CaptionBoard>(Board).captions!;
        // A sound with no entry gives null through the ?. and fails just as one with blank text
        // does.
        Assert.False(string.IsNullOrWhiteSpace(table.For(sound)?.Text), $"{sound} has no caption");
    }

    [Fact]
    public void EveryTakeOfTheMonstersTreadSharesOneCaption()
    {
        using var yard = Start();
        var table = yard.Component<CaptionBoard>(Board).captions!;
        var takes = SynthLibrary.Variations("monster_footstep");
        Assert.All(takes, take => Assert.Same(table.For(takes[0].Name), table.For(take.Name)));
        // Same also passes when both lookups give null, so this rules out a table that captions
        // none of the takes.
        Assert.NotNull(table.For(takes[0].Name));
    }

    [Fact]
    public void TheTrainPullingAwayWithItsHornAndBrakingIsCaptionedHoweverItStops()
    {
        using var yard = Start();
        var board = yard.Component<CaptionBoard>(Board);
        // T boards and R sets the train going; each tap lasts two frames, key down and then key
        // up.
        yard.Tap(Key.T);
        yard.Tap(Key.R);
        yard.Step();
        // Heard from the cab: the train is all around, so it has no side.
        Assert.Contains("[the train pulls away]", board.Shown);
        Assert.Contains("[the train's horn blares]", board.Shown);
        yard.StepSeconds(4);
        // The prefix stops before the closing bracket, so a version of the caption with a
        // direction added would be caught too.
        Assert.DoesNotContain(board.Shown, line => line.StartsWith("[the train pulls away", StringComparison.Ordinal));
        yard.Tap(Key.R);
        Assert.Contains("[brakes squeal]", board.Shown);
        // The horn is for pulling away, not for pulling up.
        Assert.DoesNotContain(board.Shown, line => line.StartsWith("[the train's horn", StringComparison.Ordinal));

        // Off the train while it runs: leaving it stops it, and that is heard too.
        yard.StepSeconds(4);
        // R starts the train again, since it must be running when T leaves it; the ", close" in
        // the caption shows it is now heard from outside the cab.
        yard.Tap(Key.R);
        yard.StepSeconds(1);
        yard.Tap(Key.T);
        Assert.Contains(board.Shown, line => line.StartsWith("[brakes squeal, close", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void AFullBoardStaysClearOfTheMessageThePromptAndTheControls(int width, int height)
    {
        using var yard = Start();
        yard.Host.Screen.Width = width;
        yard.Host.Screen.Height = height;
        yard.Tap(Key.T); // on board: the train's buttons and key line are up
        var sounds = AudioManager.Instance!;
        // Four clips at once put four captions up, so the checks below meet a full board.
        foreach (var sound in new[] { "item_pickup", "scrap_pickup", "torch_click", "gun_shot" })
            sounds.PlayClip(SynthLibrary.Get(sound));
        UIManager.Instance!.ShowMessage("Saved progress");
        yard.Step(20); // the message has popped in
        var board = yard.Component<CaptionBoard>(Board);
        Assert.Equal(4, board.Shown.Count());
        yard.Host.GetSystem<UiSystem>().Layout(draw: true);

        var others = new[]
        {
            "Rig/Game UI/HUD/Message Strip", "Rig/Game UI/HUD/Use Prompt", "Rig/Game UI/HUD/Legend", "Rig/Game UI/HUD/Sprint Meter",
            "Rig/Game UI/HUD/Scrap", "Rig/Train Controls/Start", "Rig/Train Controls/Fire", "Rig/Train Controls/Leave", "Rig/Train Controls/Keys",
        };
        var ui = yard.Host.GetSystem<UiSystem>();
        foreach (var line in board.lines)
        {
            var r = line.GetComponent<UiRect>()!.ScreenRect;
            // Y is measured up from the bottom edge: at 720 high, a line must start between 0 and
            // 360.
            Assert.InRange(r.Y, 0f, height / 2f); // low on the screen

            // Readable: a size the HUD's other words have, light on a dark plate that holds them.
            Assert.True(line.PixelFontSize >= 17f * height / 720f, $"{line.Object.Name} is {line.PixelFontSize} px at {width}x{height}");
            var items = ui.DrawList.Of(line.Object).ToList();
            var words = items.Single(i => i.Kind == UiDrawKind.Text);
            // The most opaque image drawn for the line is taken as its plate.
            var plate = items.Where(i => i.Kind == UiDrawKind.Image).OrderByDescending(i => i.Color.A).First();
            Assert.True(words.Color.R > 0.85f && plate.Color.R < 0.1f && plate.Color.A is > 0.5f and < 1f, $"{line.Object.Name}: {words.Color} on {plate.Color}");
            // Lines[0].X is an offset inside the text's rectangle, so the sum is where the glyphs
            // really begin; the plate must reach past both ends.
            Assert.True(plate.Rect.X <= words.Rect.X + line.Lines[0].X && plate.Rect.X + plate.Rect.Width >= words.Rect.X + line.Lines[0].X + line.Lines[0].Width,
                $"{line.Object.Name}: the plate is narrower than \"{line.Text}\"");
            foreach (var path in others)
            {
                var o = yard.Object(path).GetComponent<UiRect>()!.ScreenRect;
                // The comparisons are strict, so rectangles that only touch do not overlap: one
                // ending at 150 clears one starting at 150.
                bool overlap = r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height;
                Assert.False(overlap, $"{line.Object.Name} {r} covers {path} {o} at {width}x{height}");
            }
        }
    }
}
