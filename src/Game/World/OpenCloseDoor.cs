using Ironwake.Engine.Animation;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.World;

/// <summary>
/// A door that swings open while the player stands in its volume and shuts when they leave. The
/// animator on the same object turns its "open" flag into the swing; the opening and closing
/// sounds play on <see cref="aud"/> when there is one, at once, whatever the swing is doing.
/// </summary>
public class OpenCloseDoor : PlayerVolume
{
    public const string OpenFlag = "open";

    /// <summary>The door's animator: the one on this object, taken before the first frame.</summary>
    public Animator? anim;

    public AudioSource? aud;

    /// <summary>The opening sound, then the closing sound.</summary>
    public AudioClip[] audClips = Array.Empty<AudioClip>();

    public override string? ContentProblem()
    {
        var animator = GetComponent<Animator>();
        if (animator?.Controller == null) return "has no animator with a controller on its object to swing the door";
        if (!animator.HasParameter(OpenFlag)) return $"has an animator whose controller has no \"{OpenFlag}\" flag";
        if (aud != null && audClips.Length < 2) return "has a sound source but not two clips (opening, closing)";
        return base.ContentProblem();
    }

    protected override void OnFirstFrame() => anim = GetComponent<Animator>();

    protected override void PlayerEntered() => Swing(true, 0);

    protected override void PlayerLeft() => Swing(false, 1);

    private void Swing(bool open, int clip)
    {
        anim?.SetBool(OpenFlag, open);
        if (aud == null || clip >= audClips.Length) return;
        aud.Clip = audClips[clip];
        aud.Play();
    }
}
