/*
 * Moves evaluated clip curves onto scene objects. A pose is built by Begin, then Accumulate for
 * the state being left, if any, and for the current one, then Write, which mixes both sides
 * channel by channel and hands each slot to Apply. Curves are matched to slots at a clip's first
 * Accumulate, and that match is kept from then on. Snapshot belongs after the last Write and
 * before the first pose of a new blend, because it copies what that Write left in Last.
 */
using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Animation;

/// <summary>
/// Ties the curves of an animator's clips to the objects and properties they move, and writes the
/// evaluated pose. Each animated property group (an object's position, a light's intensity) is
/// one slot shared by every clip that keys it, so a blend mixes the two states' values. A channel
/// that only the state being entered keys blends from the value it had when the blend began; one
/// that only the state being left keys follows that state until the blend ends.
/// </summary>
internal sealed class PoseBinder
{
    private readonly Animator animator;
    private readonly List<Slot> slots = new();
    private readonly Dictionary<(SceneObject, string), Slot> slotByKey = new();
    /// <summary>
    /// Keyed by clip instance. Entry i belongs to curve i of the clip, and null marks a curve whose
    /// object or property was not found.
    /// </summary>
    private readonly Dictionary<AnimationClip, Slot?[]> clipSlots = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Overwritten by each curve in Accumulate, so its values must be copied out before the next
    /// Evaluate.
    /// </summary>
    private readonly float[] scratch = new float[4];

    public PoseBinder(Animator animator) { this.animator = animator; }

    private sealed class Slot
    {
        public SceneObject Target = null!;
        public CurveTarget Kind;
        public PropertyAccess? Access;
        /// <summary>
        /// Holds the value last written per channel, or the object's own value from binding time
        /// until a Write covers that channel.
        /// </summary>
        public readonly float[] Last = new float[4];
        public readonly float[] Snapshot = new float[4];
        public readonly float[] From = new float[4];
        public readonly float[] To = new float[4];
        /// <summary>
        /// Bit c is set once channel c has been evaluated on that side since Begin. Begin clears
        /// only these masks, so From and To hold stale numbers wherever a bit is clear.
        /// </summary>
        public int FromMask, ToMask;
        public bool Touched;
    }

    /// <summary>Starts a new pose: no slot has values yet.</summary>
    public void Begin()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            s.FromMask = 0; s.ToMask = 0; s.Touched = false;
        }
    }

    /// <summary>Remembers the pose shown now, as the start of a blend into another state.</summary>
    public void Snapshot()
    {
        foreach (var s in slots) Array.Copy(s.Last, s.Snapshot, 4);
    }

    /// <summary>Evaluates <paramref name="clip"/> at <paramref name="time"/> seconds into the leaving (from) or entering/current (to) side.</summary>
    public void Accumulate(AnimationClip clip, float time, bool toSide)
    {
        var bound = Bind(clip);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var slot = bound[i];
            if (slot == null) continue;
            var curve = curves[i];
            curve.Evaluate(time, scratch);
            var into = toSide ? slot.To : slot.From;
            int mask = 0;
            for (int c = 0; c < curve.Width; c++)
            {
                into[curve.FirstChannel + c] = scratch[c];
                // A curve of width 1 at channel 3 gives mask 8, and one of width 3 from channel 0
                // gives 7; channels outside the mask stay out of this pose.
                mask |= 1 << (curve.FirstChannel + c);
            }
            // Masks are combined because several curves can fill different channels of one slot.
            // If two fill the same channel on the same side, the later one wins.
            if (toSide) slot.ToMask |= mask; else slot.FromMask |= mask;
            slot.Touched = true;
        }
    }

    /// <summary>Writes every slot that a clip keyed; <paramref name="weight"/> is the blend toward the "to" side.</summary>
    public void Write(bool blending, float weight)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            // Slots stay in the list after their object is destroyed, so this must be checked on
            // each write. An untouched slot leaves its object as it is.
            if (!s.Touched || s.Target.IsDestroyed) continue;
            int mask = s.FromMask | s.ToMask;
            bool angles = s.Kind == CurveTarget.Rotation;
            for (int c = 0; c < 4; c++)
            {
                int bit = 1 << c;
                if ((mask & bit) == 0) continue;
                float v;
                // Outside a blend only To is read, even for a channel set in FromMask alone, so
                // nothing should be accumulated into the from side then.
                if (!blending) v = s.To[c];
                else if ((s.ToMask & bit) != 0)
                {
                    // With no value from the leaving side the blend starts at the snapshot: 2
                    // there and 6 in To at weight 0.25 gives 3.
                    float from = (s.FromMask & bit) != 0 ? s.From[c] : s.Snapshot[c];
                    v = angles ? LerpAngle(from, s.To[c], weight) : from + (s.To[c] - from) * weight;
                }
                else v = s.From[c];
                // Storing the mixed value means a Snapshot taken in the middle of a blend captures
                // the half-blended pose, so the next blend starts without a jump.
                s.Last[c] = v;
            }
            Apply(s, mask);
        }
    }

    /// <summary>
    /// Channels outside the mask are read back from the object, so a clip that keys only Y leaves X
    /// and Z to other code. Float has a single channel and is set each time, without comparing.
    /// </summary>
    private static void Apply(Slot s, int mask)
    {
        var t = s.Target.Transform;
        switch (s.Kind)
        {
            case CurveTarget.Position:
            {
                var now = t.LocalPosition;
                var v = Merge(now, s.Last, mask);
                if (v != now) t.LocalPosition = v;
                break;
            }
            case CurveTarget.Scale:
            {
                var now = t.LocalScale;
                var v = Merge(now, s.Last, mask);
                if (v != now) t.LocalScale = v;
                break;
            }
            case CurveTarget.Rotation:
            {
                // Only channels the clips leave alone need the current angles.
                var euler = mask == 7 ? Vector3.Zero : t.LocalEulerAngles;
                var q = EulerMath.FromEuler(Merge(euler, s.Last, mask));
                // The absolute value is needed because q and -q are the same rotation. Turns of a
                // few hundredths of a degree are skipped, but since the comparison is with the
                // object's current rotation, slow motion still gets through once it adds up.
                if (MathF.Abs(Quaternion.Dot(q, t.LocalRotation)) < 1f - 1e-7f) t.LocalRotation = q;
                break;
            }
            case CurveTarget.Color:
            {
                var now = s.Access!.GetColor();
                var v = new Vector4(
                    (mask & 1) != 0 ? s.Last[0] : now.X,
                    (mask & 2) != 0 ? s.Last[1] : now.Y,
                    (mask & 4) != 0 ? s.Last[2] : now.Z,
                    (mask & 8) != 0 ? s.Last[3] : now.W);
                if (v != now) s.Access.SetColor(v);
                break;
            }
            case CurveTarget.Float:
                s.Access!.SetFloat(s.Last[0]);
                break;
        }
    }

    private static Vector3 Merge(Vector3 now, float[] values, int mask) => new(
        (mask & 1) != 0 ? values[0] : now.X,
        (mask & 2) != 0 ? values[1] : now.Y,
        (mask & 4) != 0 ? values[2] : now.Z);

    private static float LerpAngle(float a, float b, float t)
    {
        // The remainder lies between -360 and 360, and the shift below brings it within half a
        // turn, so the blend takes the short way. From 350 to 10 the difference is -340, which
        // becomes 20, and halfway gives 360 rather than 180.
        float delta = (b - a) % 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return a + delta * t;
    }

    private Slot?[] Bind(AnimationClip clip)
    {
        // Names are looked up only on the first use of a clip, and failed curves stay null. An
        // object or component added later is therefore not picked up by a clip already bound.
        if (clipSlots.TryGetValue(clip, out var bound)) return bound;
        bound = new Slot?[clip.Curves.Count];
        for (int i = 0; i < bound.Length; i++) bound[i] = SlotFor(clip, clip.Curves[i]);
        clipSlots[clip] = bound;
        return bound;
    }

    private Slot? SlotFor(AnimationClip clip, ClipCurve curve)
    {
        var owner = animator.Object;
        var target = curve.Path.Length == 0 ? owner : owner.FindChild(curve.Path);
        if (target == null)
        {
            animator.Warn($"missing:{curve.Path}", $"the clip \"{clip.Name}\" animates \"{curve.Path}\", which is not below '{owner.Path}'; that curve is left out");
            return null;
        }
        // Sharing the slot is what lets two clips that key the same property meet in one From and
        // To pair.
        if (slotByKey.TryGetValue((target, curve.Property), out var existing)) return existing;

        var slot = new Slot { Target = target, Kind = curve.Target };
        var t = target.Transform;
        switch (curve.Target)
        {
            case CurveTarget.Position: Store(slot.Last, t.LocalPosition); break;
            case CurveTarget.Scale: Store(slot.Last, t.LocalScale); break;
            case CurveTarget.Rotation: Store(slot.Last, t.LocalEulerAngles); break;
            case CurveTarget.Color:
                slot.Access = PropertyAccess.ForColor(target, curve.Property);
                if (slot.Access == null) return NoProperty(clip, curve, target, "colour");
                var col = slot.Access.GetColor();
                slot.Last[0] = col.X; slot.Last[1] = col.Y; slot.Last[2] = col.Z; slot.Last[3] = col.W;
                break;
            case CurveTarget.Float:
                slot.Access = PropertyAccess.ForFloat(target, curve.Property);
                if (slot.Access == null) return NoProperty(clip, curve, target, "float");
                slot.Last[0] = slot.Access.GetFloat();
                break;
        }
        // A slot may first be bound in the middle of a blend, after Snapshot has run, so it needs
        // a starting value of its own.
        Array.Copy(slot.Last, slot.Snapshot, 4);
        // Registered only after the property lookup has succeeded, so Write never meets a colour
        // or float slot without an Access.
        slots.Add(slot);
        slotByKey[(target, curve.Property)] = slot;
        return slot;
    }

    private Slot? NoProperty(AnimationClip clip, ClipCurve curve, SceneObject target, string kind)
    {
        animator.Warn($"property:{target.Path}:{curve.Property}",
            $"the clip \"{clip.Name}\" animates the {kind} \"{curve.Property}\" of '{target.Path}', but no component there has it; that curve is left out");
        return null;
    }

    private static void Store(float[] into, Vector3 v)
    {
        into[0] = v.X; into[1] = v.Y; into[2] = v.Z;
    }
}
