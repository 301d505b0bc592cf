/*
 * Loads the hud_message controller from its file and checks that triggering Appear brings a text's
 * alpha from 0 to 1 and back, read from the UiText itself.
 */
using Ironwake.Engine.Animation;
using Ironwake.Engine.Ui;
using Ironwake.Engine.Tests.Animation;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Ui;

/// <summary>The HUD message fades through its text's alpha: the animation must reach UI elements.</summary>
public class AnimatedUiTests
{
    [Fact]
    public void TheHudMessageControllerFadesItsTextInAndOut()
    {
        var text = new UiText { Text = "Found scrap" };
        var animator = new Animator { Controller = AnimationControllerLoader.LoadFile(Path.Combine(AnimationFixture.ContentDirectory("animation"), "hud_message.yaml")) };
        using var host = WithScene(() => new[] { Obj("Message", new UiRect(), text, animator) });
        host.Step(2);
        Assert.Equal(0f, text.Alpha, 3);
        animator.SetTrigger("Appear");
        host.StepSeconds(1.0);
        Assert.Equal(1f, text.Alpha, 3);
        // No second trigger is set: the controller fades the text out by itself within these 4 s.
        host.StepSeconds(4.0);
        Assert.Equal(0f, text.Alpha, 3);
    }
}
