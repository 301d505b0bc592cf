/*
 * Checks which actions may answer at all: those whose input map is active, whose press was not
 * taken by the UI, and whose modifier key is down. Each test loads its actions through
 * InputActionTests.HostWith and drives the host with Frame, which feeds device state for one frame
 * and then removes the feed. Keys stay down between frames until they are fed as up, so a change
 * of map can be tested against a key that is still held.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Input;

/// <summary>Input maps switch whole groups of actions, and a press the UI takes never reaches an action.</summary>
public class InputMapTests
{
    /// <summary>
    /// Pause names no maps and so answers whichever maps are active. Board belongs to both, which
    /// shows that one active map is enough.
    /// </summary>
    private const string Controls = """
        actions:
          Move:
            type: value
            bindings: [ "keys:W/S/A/D" ]
            maps: [ walk ]
          Fire:
            type: button
            bindings: [ "mouse:Left" ]
            maps: [ ride ]
          Board:
            type: button
            bindings: [ "key:T" ]
            maps: [ walk, ride ]
          Pause:
            type: button
            bindings: [ "key:Escape" ]
        """;

    /// <summary>
    /// Runs one frame; with no feed the devices keep the state they had. The feed is cleared
    /// afterwards, so it is not applied again in a later frame.
    /// </summary>
    private static void Frame(GameHost host, Action<InputState>? feed = null)
    {
        var backend = (HeadlessBackend)host.Backend;
        backend.InputFeed = feed == null ? null : h => feed(h.Input);
        host.Step();
        backend.InputFeed = null;
    }

    [Theory]
    [InlineData("walk", "Move Board Pause", "Fire")]
    [InlineData("ride", "Fire Board Pause", "Move")]
    [InlineData("", "Pause", "Move Fire Board")]
    public void OnlyTheActionsOfTheChosenMapsAnswer(string maps, string on, string off)
    {
        using var host = InputActionTests.HostWith(Controls);
        var actions = host.GetSystem<InputActions>();
        // An empty string gives an empty list, which means no map is active, and not that all of
        // them are.
        actions.SetActiveMaps(maps.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Frame(host, i => { i.SetKey(Key.W, true); i.SetKey(Key.T, true); i.SetKey(Key.Escape, true); i.SetMouseButton(MouseButton.Left, true); });
        foreach (var name in on.Split(' ')) Assert.True(actions[name].IsPressed, name);
        foreach (var name in off.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.False(actions[name].IsPressed, name);
    }

    [Fact]
    public void AHeldActionIsCanceledWhenItsMapGoesOffAndStartsAgainWhenItComesBack()
    {
        using var host = InputActionTests.HostWith(Controls);
        var actions = host.GetSystem<InputActions>();
        var phases = new List<InputPhase>();
        host.Observe(actions["Move"], c => phases.Add(c.Phase));
        Frame(host, i => i.SetKey(Key.W, true));
        actions.SetActiveMaps(new[] { "ride" });
        // W is not fed again but is still down, so the Canceled in this frame comes from the map
        // going off. When the map returns, the held key starts the action without a new press.
        Frame(host);
        actions.SetActiveMaps(new[] { "walk" });
        Frame(host);
        Assert.Equal(new[] { InputPhase.Started, InputPhase.Performed, InputPhase.Canceled, InputPhase.Started, InputPhase.Performed }, phases);
        Assert.Equal(new Vector2(0f, 1f), actions["Move"].Value);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void APressOnTheUiIsHandledThereAndNeverReachesAnAction(bool onTheButton, int fired)
    {
        var button = new UiButton();
        // The button is expected in the middle of the 1280 x 720 canvas, around (640, 360), and is
        // 200 x 100 in size. The other point, (20, 20), is far outside it.
        var canvas = Obj("Canvas", new Canvas { ReferenceResolution = new Vector2(1280, 720) })
            .With(Obj("Button", new UiRect { Size = new Vector2(200, 100) }, new UiImage(), button));
        using var host = InputActionTests.HostWith(Controls, canvas);
        var actions = host.GetSystem<InputActions>();
        int clicks = 0, shots = 0;
        button.Clicked += _ => clicks++;
        host.Observe(actions["Fire"], c => { if (c.Started) shots++; });
        // The cursor is freed so that the pointer can act on the UI.
        host.Screen.CursorLocked = false;
        var at = onTheButton ? new Vector2(640, 360) : new Vector2(20, 20);
        // Pressed and released within one frame, then a held press over two.
        Frame(host, i => { i.SetMousePosition(at); i.SetMouseButton(MouseButton.Left, true); i.SetMouseButton(MouseButton.Left, false); });
        Frame(host, i => i.SetMouseButton(MouseButton.Left, true));
        Frame(host, i => i.SetMouseButton(MouseButton.Left, false));
        // Two presses were made, so the counts are two or zero: each press goes either to the
        // button or to Fire, never to both.
        Assert.Equal(fired * 2, shots);
        Assert.Equal(onTheButton ? 2 : 0, clicks);
    }

    [Theory]
    [InlineData("alt held", true)]
    [InlineData("right alt held", true)]
    [InlineData("alt tapped with it in one frame", true)]
    [InlineData("enter alone", false)]
    [InlineData("shift instead", false)]
    public void AKeyWithAModifierNeedsTheModifierToo(string how, bool performed)
    {
        // The binding names Alt without a side, so either Alt key must satisfy it.
        using var host = InputActionTests.HostWith("actions:\n  Fullscreen:\n    type: button\n    bindings: [ \"key:Enter with=Alt\" ]\n");
        var action = host.GetSystem<InputActions>()["Fullscreen"];
        int seen = 0;
        host.Observe(action, c => { if (c.Performed) seen++; });
        Frame(host, i =>
        {
            switch (how)
            {
                case "alt held": i.SetKey(Key.LeftAlt, true); break;
                case "right alt held": i.SetKey(Key.RightAlt, true); break;
                case "alt tapped with it in one frame": i.SetKey(Key.LeftAlt, true); i.SetKey(Key.LeftAlt, false); break;
                case "shift instead": i.SetKey(Key.LeftShift, true); break;
            }
            i.SetKey(Key.Enter, true);
            // In the tapped case both keys are up again by the end of the feed, so the modifier
            // has to be recognised from its press within the frame as well.
            if (how.Contains("tapped")) i.SetKey(Key.Enter, false);
        });
        Assert.Equal(performed ? 1 : 0, seen);
    }
}
