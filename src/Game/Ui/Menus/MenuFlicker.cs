using Ironwake.Engine;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Timing;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui.Menus;

/// <summary>
/// Makes a menu picture flicker like a failing lamp: its colour fades from one colour to the
/// other and back, each fade taking its own random time, for as long as the picture is there.
/// Set a colour to anything else from outside and the flicker stops after its current fade.
/// A title of words (no picture on the object) flickers its letters the same way.
/// </summary>
public sealed class MenuFlicker : Behaviour
{
    /// <summary>Two colours count as the same when their squared difference is below this.</summary>
    public const float SameColour = 1e-10f;

    public Color colour1 = new(1f, 1f, 1f, 1f);
    public Color colour2 = new(0.5f, 0.5f, 0.5f, 1f);
    public float minDuration = 0.25f;
    public float maxDuration = 0.5f;

    private UiImage? image;
    private UiText? text;

    /// <summary>The colour being driven.</summary>
    public Color Colour
    {
        get => image != null ? image.Color : text?.Color ?? colour1;
        private set
        {
            if (image != null) image.Color = value;
            else if (text != null) text.Color = value;
        }
    }

    protected override void OnFirstFrame()
    {
        image = GetComponent<UiImage>();
        if (image == null) text = GetComponent<UiText>();
        Colour = colour1;
        StartRoutine(LerpColour(colour2, Host!.Random.Range(minDuration, maxDuration)));
    }

    private IEnumerator<RoutineWait> LerpColour(Color targetColour, float duration)
    {
        float currentTime = 0f;
        var startColour = Colour;
        while (!(currentTime > duration))
        {
            float t = Math.Clamp(currentTime / duration, 0f, 1f);
            Colour = Blend(startColour, targetColour, t);
            currentTime += Time.Delta;
            yield return RoutineWait.NextFrame;
        }
        float d = Host!.Random.Range(minDuration, maxDuration);
        if (Same(targetColour, colour1)) StartRoutine(LerpColour(colour2, d));
        else if (Same(targetColour, colour2)) StartRoutine(LerpColour(colour1, d));
    }

    // Every channel, alpha too (the colour type's scaling leaves alpha alone).
    private static Color Blend(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static bool Same(Color a, Color b) => Color.DistanceSquared(a, b) < SameColour;
}
