using Ironwake.Engine.Input;
using Ironwake.Engine.Ui;
using Ironwake.Game.Tests.Content;

namespace Ironwake.Game.Tests.Ui;

/// <summary>The HUD's key line in the shipped scenes: the keys as bound now, the train's part only where there is a train.</summary>
public sealed class KeyLegendTests
{
    private const string Legend = "Rig/Game UI/HUD/Legend";

    private const string ShippedLine =
        "WASD move · Space jump · C crouch (toggle) · Shift sprint (toggle) · E use · F torch\n" +
        "T board the train · walk into scrap to pick it up · I inventory · L log · Esc menu";

    private static string Line(ContentYard yard) => yard.Component<UiText>(Legend).Text;

    [Fact]
    public void With_the_default_keys_the_line_reads_as_it_always_has()
    {
        using var yard = ContentYard.Load("Balance");
        Assert.Equal(ShippedLine, Line(yard));
    }

    [Theory]
    [InlineData("Railway", true)]
    [InlineData("Village", false)]
    [InlineData("Library", false)]
    [InlineData("Forest Road", false)]
    public void Only_a_scene_with_a_train_tells_how_to_board_it(string scene, bool hasTrain)
    {
        using var yard = ContentYard.Load(scene);
        string line = Line(yard);
        if (hasTrain) Assert.Equal(ShippedLine, line);
        else
        {
            Assert.DoesNotContain("train", line);
            Assert.DoesNotContain("board", line);
            // The rest of the second line closes up behind it.
            Assert.EndsWith("\nwalk into scrap to pick it up · I inventory · L log · Esc menu", line);
        }
    }

    public static TheoryData<string, InputBinding, string, string> Rebindings => new()
    {
        { "Jump", InputBinding.ForKey(Key.J), "J jump", "Space jump" },
        { "Sprint", InputBinding.ForKey(Key.K), "K sprint (toggle)", "Shift sprint" },
        { "Move", InputBinding.ForKeys(Key.I, Key.K, Key.J, Key.L), "IJKL move", "WASD" },
        { "Board", InputBinding.ForKey(Key.G), "G board the train", "T board" },
        { "Pause", InputBinding.ForKey(Key.P), "P menu", "Esc" },
        // A use moved to the mouse alone is named by its button.
        { "Use", InputBinding.ForMouse(MouseButton.Right), "Right Mouse use", "E use" },
    };

    [Theory]
    [MemberData(nameof(Rebindings))]
    public void A_rebound_key_is_named_as_bound_from_the_next_frame(string action, InputBinding binding, string words, string gone)
    {
        using var yard = ContentYard.Load("Balance");
        yard.Host.GetSystem<InputActions>().SetBindings(action, new[] { binding });
        yard.Step();
        Assert.Contains(words, Line(yard));
        Assert.DoesNotContain(gone, Line(yard));

        yard.Host.GetSystem<InputActions>().SetBindings(action, yard.Host.GetSystem<InputActions>().Get(action).DefaultBindings);
        yard.Step();
        Assert.Equal(ShippedLine, Line(yard));
    }
}
