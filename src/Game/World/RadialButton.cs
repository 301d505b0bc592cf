using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.World;

/// <summary>
/// The hold-to-use ring over an interactable. While the use input is held on it the ring fills;
/// released, it drains at the same rate; full, it empties and uses the interactable. The ring is
/// world-anchored UI inside the interactable's hierarchy: any <see cref="UiWorldAnchor"/> below it
/// that follows nothing is pointed at the interactable. It only runs while shown, so a ring the
/// player looked away from keeps its fill until it shows again.
/// </summary>
public class RadialButton : Behaviour, IContentCheck
{
    /// <summary>The use input is held on this object now. Set by the player every frame, cleared on completion.</summary>
    public bool Using;

    /// <summary>Seconds of holding gathered so far.</summary>
    internal float time;

    [Authored] internal UiImage? image;

    [Authored] internal float timeToActivate = 1f;

    /// <summary>
    /// What the ring uses. Unset, the interactable on the root of the ring's hierarchy, or, for a
    /// ring on something grouped under another object (a padlock on a shed), the nearest one above it.
    /// </summary>
    [Authored] internal Interactable? interactable;

    /// <summary>Kept for scenes that set it; nothing reads it.</summary>
    public bool Finished;

    string? IContentCheck.ContentProblem()
    {
        if (image == null) return "has no image: the ring's fill would never show";
        if (interactable == null && FindInteractable() == null)
            return "has no interactable, and no object above it carries one";
        return null;
    }

    protected override void OnCreated()
    {
        // The ring is made when it first shows; point it at its object at once so it never flashes elsewhere.
        interactable ??= FindInteractable();
        if (interactable == null) return;
        foreach (var o in Object.SelfAndDescendants())
            if (o.GetComponent<UiWorldAnchor>() is { } a) a.Target ??= interactable.Object;
    }

    private Interactable? FindInteractable()
    {
        if (Object.Root.GetComponent<Interactable>() is { } atRoot) return atRoot;
        for (var o = Object.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Interactable>() is { } above) return above;
        return null;
    }

    protected override void OnFrame()
    {
        if (Using) time += Time.Delta;
        else time = MathF.Max(0f, time - Time.Delta);

        float fill = timeToActivate > 0f ? time / timeToActivate : 1f;
        if (image != null) image.FillAmount = fill;
        if (fill >= 1f)
        {
            time = 0f;
            Using = false;
            interactable?.Use();
        }
    }

    private void Finish() => interactable?.Use();
}
