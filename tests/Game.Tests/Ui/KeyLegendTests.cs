/*
 * Compares the key lines on the HUD, the train controls and the corner hint, word for word, with
 * what the current bindings and device should give. Each test loads a scene through ContentYard,
 * changes bindings with SetBindings or feeds input from one device, steps a frame so the texts
 * catch up, and reads them again. The expected lines are constants shared between tests, so
 * rewording a legend or changing a default binding means changing them here too.
 */
using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Tests.Content;

namespace Ironwake.Game.Tests.Ui;

/// <summary>The HUD's key lines in the shipped scenes: the keys as bound now, the train's part only where a train runs.</summary>
public sealed class KeyLegendTests
{
    private const string Legend = "Rig/Game UI/HUD/Legend";

    /// <summary>
    /// Two lines with " · " between the parts. Order and separators count, since the tests compare
    /// the whole string.
    /// </summary>
    private const string ShippedLine =
        "WASD move · Space jump · C crouch (toggle) · Shift sprint (toggle) · E use · F torch\n" +
        "T board the train · walk into scrap to pick it up · I inventory · L log · Esc menu";

    private const string TrainKeys = "Rig/Train Controls/Keys";

    private const string ShippedTrainLine = "R start / stop · Left click fire · U upgrades · T get off · Right click frees the cursor";

    private static string Line(ContentYard yard) => yard.Component<UiText>(Legend).Text;

    [Fact]
    public void With_the_default_keys_the_line_reads_as_it_always_has()
    {
        using var yard = ContentYard.Load("Balance");
        Assert.Equal(ShippedLine, Line(yard));
    }

    /// <summary>
    /// Equal to the first half of ShippedLine, line break included, so each scene's row need only
    /// give the second line.
    /// </summary>
    private const string WalkingKeys = "WASD move · Space jump · C crouch (toggle) · Shift sprint (toggle) · E use · F torch\n";

    /// <summary>
    /// Railway has a train and scrap, Forest Road only scrap, Village and Library neither. The
    /// parts are left out independently of each other.
    /// </summary>
    [Theory]
    [InlineData("Railway", "T board the train · walk into scrap to pick it up · I inventory · L log · Esc menu")]
    [InlineData("Village", "I inventory · L log · Esc menu")]
    [InlineData("Library", "I inventory · L log · Esc menu")]
    [InlineData("Forest Road", "walk into scrap to pick it up · I inventory · L log · Esc menu")]
    public void A_scene_is_told_of_boarding_only_with_a_train_and_of_scrap_only_where_it_lies(string scene, string secondLine)
    {
        using var yard = ContentYard.Load(scene);
        // The rest of the line closes up behind what is left out.
        Assert.Equal(WalkingKeys + secondLine, Line(yard));
    }

    /// <summary>
    /// Each row holds the action, its new binding, the words that must appear and the old words
    /// that must be gone. The Move row passes I, K, J, L but expects "IJKL": the second and third
    /// keys change places on screen, just as the default reads "WASD".
    /// </summary>
    public static TheoryData<string, InputBinding, string, string> Rebindings => new()
    {
        { "Jump", InputBinding.ForKey(Key.J), "J jump", "Space jump" },
        { "Sprint", InputBinding.ForKey(Key.K), "K sprint (toggle)", "Shift sprint" },
        { "Move", InputBinding.ForKeys(Key.I, Key.K, Key.J, Key.L), "IJKL move", "WASD" },
        { "Board", InputBinding.ForKey(Key.G), "G board the train", "T board" },
        { "Pause", InputBinding.ForKey(Key.P), "P menu", "Esc" },
        // A use moved to the mouse alone is named by its button.
        { "Use", InputBinding.ForMouse(MouseButton.Right), "Right click use", "E use" },
    };

    [Theory]
    [MemberData(nameof(Rebindings))]
    public void A_rebound_key_is_named_as_bound_from_the_next_frame(string action, InputBinding binding, string words, string gone)
    {
        using var yard = ContentYard.Load("Balance");
        // The array replaces all the action's bindings and is not added to them, which is why the
        // old words must vanish from the line.
        yard.Host.GetSystem<InputActions>().SetBindings(action, new[] { binding });
        yard.Step();
        Assert.Contains(words, Line(yard));
        Assert.DoesNotContain(gone, Line(yard));

        // Putting the defaults back must restore the whole line, so a rebinding may leave no trace
        // in the text.
        yard.Host.GetSystem<InputActions>().SetBindings(action, yard.Host.GetSystem<InputActions>().Get(action).DefaultBindings);
        yard.Step();
        Assert.Equal(ShippedLine, Line(yard));
    }

    [Fact]
    public void The_trains_key_line_names_its_keys_as_bound_too()
    {
        using var yard = ContentYard.Load("Balance");
        // Switches to train mode directly, without walking to the train and boarding; the step
        // after it lets the line be written.
        GameManager.Instance!.SetModeTrain();
        yard.Step();
        Assert.Equal(ShippedTrainLine, yard.Component<UiText>(TrainKeys).Text);

        var inputs = yard.Host.GetSystem<InputActions>();
        inputs.SetBindings("Drive", new[] { InputBinding.ForKey(Key.Q) });
        // Space is also the default jump key. The train's line still names it for Fire, as each
        // action is named from its own bindings.
        inputs.SetBindings("Fire", new[] { InputBinding.ForKey(Key.Space) });
        yard.Step();
        Assert.Equal("Q start / stop · Space fire · U upgrades · T get off · Right click frees the cursor", yard.Component<UiText>(TrainKeys).Text);
    }

    [Fact]
    public void The_corner_hint_names_the_button_that_frees_the_cursor()
    {
        using var yard = ContentYard.Load("Balance");
        // The component is fetched once and read twice, so the hint must change its text in place.
        var hint = yard.Component<UiText>("Rig/Game UI/Right Click/Hint");
        Assert.Equal("Right click frees or locks the cursor", hint.Text);
        yard.Host.GetSystem<InputActions>().SetBindings("FreeCursor", new[] { InputBinding.ForMouse(MouseButton.Middle) });
        yard.Step();
        Assert.Equal("Middle click frees or locks the cursor", hint.Text);
    }

    /// <summary>
    /// Has the same parts in the same order as ShippedLine, with only the control names exchanged
    /// for the pad's.
    /// </summary>
    private const string PadLine =
        "Left Stick move · A jump · B crouch (toggle) · L3 sprint (toggle) · X use · Y torch\n" +
        "RB board the train · walk into scrap to pick it up · Back inventory · R3 log · Start menu";

    // One frame of each device, as a player picking one up would use it.
    private static readonly Dictionary<string, Action<InputState>> Uses = new()
    {
        ["pad button"] = i => i.SetPadButton(PadButton.Y, true),
        ["pad button up"] = i => i.SetPadButton(PadButton.Y, false),
        ["left stick"] = i => i.SetStick(PadStick.Left, new System.Numerics.Vector2(0f, 1f)),
        ["stick let go"] = i => i.SetStick(PadStick.Left, System.Numerics.Vector2.Zero),
        ["mouse moves"] = i => i.AddMouseDelta(new System.Numerics.Vector2(4f, 0f)),
        ["key"] = i => i.SetKey(Key.W, true),
        ["key up"] = i => i.SetKey(Key.W, false),
        ["finger"] = i => i.SetTouch(1, TouchPhase.Began, new System.Numerics.Vector2(900f, 300f)),
    };

    /// <summary>
    /// The last device used decides. Letting go of a pad button does not give the line back to the
    /// keyboard, so "pad button, pad button up" still expects the pad's names, while a mouse move
    /// after it expects the keyboard's.
    /// </summary>
    [Theory]
    [InlineData("pad button", true)]
    [InlineData("left stick", true)]
    [InlineData("pad button, pad button up", true)]
    [InlineData("pad button, pad button up, mouse moves", false)]
    [InlineData("left stick, stick let go, key", false)]
    [InlineData("key, key up, pad button", true)]
    // A touch screen has no controls to name: it keeps the keyboard's line.
    [InlineData("pad button, finger", false)]
    public void The_line_names_the_pads_controls_while_the_pad_is_in_hand(string uses, bool pad)
    {
        using var yard = ContentYard.Load("Balance");
        // Each name is fed by itself, in the order written. It must be a key of Uses exactly, or
        // the lookup throws.
        foreach (var use in uses.Split(", ")) yard.Feed(Uses[use]);
        yard.Step();
        Assert.Equal(pad ? PadLine : ShippedLine, Line(yard));
    }

    [Fact]
    public void A_pad_player_is_shown_the_pad_button_as_rebound_and_the_trains_keys_by_their_keys()
    {
        using var yard = ContentYard.Load("Balance");
        var inputs = yard.Host.GetSystem<InputActions>();
        // The right bumper is also what the pad line shows for boarding, so after this two actions
        // carry the same button. Both are still named RB: "RB jump" here and "RB get off" on the
        // train.
        inputs.SetBindings("Jump", new[] { InputBinding.ForKey(Key.Space), InputBinding.ForPad(PadButton.RightBumper) });
        yard.Feed(Uses["pad button"]);
        yard.Step();
        Assert.StartsWith("Left Stick move · RB jump · B crouch", Line(yard));

        // An action left without a pad button is named by its key on the pad's line too.
        inputs.SetBindings("Drive", new[] { InputBinding.ForKey(Key.R) });
        // Drive now has a key only, so the pad's train line mixes devices: "R start / stop" beside
        // "RT fire".
        GameManager.Instance!.SetModeTrain();
        yard.Step();
        // Freeing the cursor is the mouse's business: not on the pad's line.
        Assert.Equal("R start / stop · RT fire · LB upgrades · RB get off", yard.Component<UiText>(TrainKeys).Text);
        Assert.Equal("", yard.Component<UiText>("Rig/Game UI/Right Click/Hint").Text);
        // A mouse move brings the keyboard's names back. The full shipped train line is expected
        // although Drive was rebound, because R is also its default key.
        yard.Feed(Uses["mouse moves"]);
        yard.Step();
        Assert.Equal(ShippedTrainLine, yard.Component<UiText>(TrainKeys).Text);
        Assert.Equal("Right click frees or locks the cursor", yard.Component<UiText>("Rig/Game UI/Right Click/Hint").Text);
    }
}
