using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.World;

namespace Ironwake.Game.Player;

// What the player looks at, and holding the use input on it.
public partial class PlayerController
{
    public const string MonsterTag = "Monster";

    /// <summary>How far the centre of the view reaches for something to look at.</summary>
    public const float LookDistance = 10f;

    /// <summary>How close, origin to origin, the player must stand for the use input to fill a ring.</summary>
    public const float UseReach = 5f;

    /// <summary>Fear gained per second while the monster is in the centre of the view.</summary>
    private const float FearWhileLookingAtMonster = 2f;

    private readonly List<RayHit> lookHits = new();

    /// <summary>The interactable in the centre of the view this frame, if any.</summary>
    public Interactable? LookedAt => lastInteractableLookedAt;

    /// <summary>Whether <see cref="LookedAt"/> is near enough for the use input to fill its ring.</summary>
    public bool LookedAtInReach { get; private set; }

    /// <summary>
    /// Undoes last frame's marks, then casts the centre ray: an interactable under it is marked
    /// looked at and, while the use input is held within reach, its ring fills; the monster under
    /// it feeds the fear.
    /// </summary>
    private void HandleInteractions()
    {
        if (lastInteractableLookedAt != null)
        {
            lastInteractableLookedAt.SetUsing(false);
            lastInteractableLookedAt.BeingLookedAt = false;
            lastInteractableLookedAt = null;
        }
        LookedAtInReach = false;
        if (cam == null || !cam.IsActiveAndEnabled) return;

        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        var hit = FirstHitBeyondSelf(ray.Origin, ray.Direction, LookDistance);
        if (hit == null) return;

        if (hit.Tag == Interactable.InteractableTag)
        {
            var interactable = hit.GetComponent<Interactable>();
            if (interactable == null) return;
            lastInteractableLookedAt = interactable;
            interactable.BeingLookedAt = true;
            LookedAtInReach = Vector3.Distance(Transform.Position, hit.Transform.Position) < UseReach;
            if (Interacting && LookedAtInReach) interactable.SetUsing(true);
        }
        else if (hit.Tag == MonsterTag)
        {
            FearAmount += FearWhileLookingAtMonster * Time.Delta;
        }
    }

    /// <summary>The object of the first collider on the ray that is not part of the player (the eyes sit inside the capsule).</summary>
    private SceneObject? FirstHitBeyondSelf(Vector3 origin, Vector3 direction, float distance)
    {
        int n = this.Physics().RaycastAll(origin, direction, distance, lookHits);
        SceneObject? found = null;
        for (int i = 0; i < n && found == null; i++)
        {
            var o = lookHits[i].Collider.Object;
            if (!IsPartOfPlayer(o)) found = o;
        }
        lookHits.Clear();
        return found;
    }

    private bool IsPartOfPlayer(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == Object) return true;
        return false;
    }
}
