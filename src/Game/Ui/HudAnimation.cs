using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui;

/// <summary>
/// Fades the alpha of a HUD element by name: the trigger "Appear" fades the HUD message in,
/// holds it and fades it out again; the flag "On" fades the blood overlay up while it is set.
/// It drives <see cref="Group"/> when one is given (a label with a backing strip fades as one),
/// otherwise the UI image and text on its own object.
/// </summary>
public sealed class HudAnimation : Behaviour
{
    /// <summary>Alpha while shown (the flag set, or the hold after a trigger).</summary>
    public float ShownAlpha = 1f;
    public float FadeInSeconds = 0.25f;
    public float HoldSeconds = 3f;
    public float FadeOutSeconds = 1f;

    /// <summary>The group faded instead of this object's own image and text.</summary>
    public UiGroup? Group;

    private readonly HashSet<string> flags = new(StringComparer.Ordinal);
    private double triggeredAt = double.NegativeInfinity;
    private string lastTrigger = "";
    private UiImage? image;
    private UiText? text;
    private float flagLevel;

    public bool GetBool(string name) => flags.Contains(name);

    public void SetBool(string name, bool value)
    {
        if (value) flags.Add(name); else flags.Remove(name);
    }

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        triggeredAt = Host?.Time.Now ?? 0;
    }

    /// <summary>The last trigger set, for tools and tests.</summary>
    public string LastTrigger => lastTrigger;

    /// <summary>The alpha the element has now.</summary>
    public float Alpha { get; private set; }

    protected override void OnCreated()
    {
        image = GetComponent<UiImage>();
        text = GetComponent<UiText>();
        Apply(0f);
    }

    protected override void OnFrame()
    {
        // A set flag eases in over the fade-in time and out over the fade-out time.
        float flagTarget = flags.Count > 0 ? 1f : 0f;
        float rate = flagTarget > flagLevel ? FadeInSeconds : FadeOutSeconds;
        float step = rate > 0f ? Time.Delta / rate : 1f;
        flagLevel += Math.Clamp(flagTarget - flagLevel, -step, step);
        float next = ShownAlpha * MathF.Max(flagLevel, TriggerEnvelope(Time.Now - triggeredAt));
        if (next != Alpha) Apply(next);
    }

    /// <summary>How far a trigger <paramref name="since"/> seconds ago shows the element: in, hold, out.</summary>
    private float TriggerEnvelope(double since)
    {
        if (since < 0 || double.IsInfinity(since)) return 0f;
        if (since < FadeInSeconds) return (float)(since / FadeInSeconds);
        since -= FadeInSeconds;
        if (since < HoldSeconds) return 1f;
        since -= HoldSeconds;
        if (since < FadeOutSeconds) return 1f - (float)(since / FadeOutSeconds);
        return 0f;
    }

    private void Apply(float alpha)
    {
        Alpha = alpha;
        if (Group != null) { Group.Alpha = alpha; return; }
        if (image != null) image.Alpha = alpha;
        if (text != null) text.Alpha = alpha;
    }
}
