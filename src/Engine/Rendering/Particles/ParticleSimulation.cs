/*
 * Steps CPU particles for every emitter tracked in the host's current scene, sharing one particle
 * budget among them. The late-frame hook calls Step, which works out the budget left and hands
 * each active emitter in turn to Simulate, where old particles are aged and moved before new ones
 * are spawned. The particles, cycle clock and random state live on the emitter, so this class
 * keeps only the tracked list, the render system and a seed counter. Live particles always fill
 * the front of an emitter's array, from 0 up to liveCount.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// Moves every particle effect of the scene once per frame, after the behaviours (so an effect
/// played in a frame step already emits in that frame). Nothing here allocates after an effect's
/// first frame.
/// </summary>
[AutoSystem]
public sealed class ParticleSimulation : EngineSystem
{
    private Scene? trackedScene;
    private ComponentList<ParticleEmitter>? emitters;
    private RenderSystem? render;
    private uint seedCounter;

    /// <summary>Live particles of every effect together, as of the last step.</summary>
    public int LiveParticles { get; private set; }

    /// <summary>Live particles allowed across all effects: the quality level's budget.</summary>
    public int Budget => (render ??= Host.FindSystem<RenderSystem>())?.Quality.CurrentLevel.ParticleBudget ?? int.MaxValue;

    public ComponentList<ParticleEmitter> Emitters
    {
        get
        {
            var scene = Host.Scene;
            // The tracked list belongs to one scene, so it is fetched again when the host has
            // moved to another.
            if (trackedScene != scene || emitters == null)
            {
                trackedScene = scene;
                emitters = scene.Track<ParticleEmitter>();
            }
            return emitters;
        }
    }

    protected internal override void OnLateFrame() => Step(Host.Time.FrameDelta);

    /// <summary>Advances every active effect by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var list = Emitters;
        int live = 0;
        // Switched-off emitters are counted too: their frozen particles still hold budget although
        // the loop below skips them.
        for (int i = 0; i < list.Count; i++) live += list[i].liveCount;
        int remaining = Math.Max(0, Budget - live);
        // Budget is handed out in list order, so earlier emitters get first claim on what remains.
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsActiveAndEnabled) continue;
            int before = e.liveCount;
            Simulate(e, dt, ref remaining);
            // Deaths free budget for the effects after this one.
            if (e.liveCount < before) remaining += before - e.liveCount;
        }
        live = 0;
        for (int i = 0; i < list.Count; i++) live += list[i].liveCount;
        LiveParticles = live;
    }

    private void Simulate(ParticleEmitter e, float dt, ref int budget)
    {
        if (!e.started)
        {
            e.started = true;
            if (e.PlayOnStart) e.Play();
        }
        int cap = Math.Max(0, e.MaxParticles);
        // Runs on the first step and whenever MaxParticles changes; a smaller cap keeps only the
        // particles at the front of the array.
        if (e.particles == null || e.particles.Length != cap)
        {
            var old = e.particles;
            e.particles = new Particle[cap];
            if (old != null)
            {
                e.liveCount = Math.Min(e.liveCount, cap);
                Array.Copy(old, e.particles, e.liveCount);
            }
        }
        if (e.rng == 0)
        {
            // An emitter without its own Seed gets one from the host seed and a running count, so
            // its numbers depend on the order in which emitters are first simulated. Zero marks an
            // unseeded emitter and would also lock the xorshift in Next01 at zero, hence the
            // fallback to 1.
            uint s = e.Seed != 0 ? (uint)e.Seed : Mix((uint)(Host.Options.Seed ?? 12345) + ++seedCounter * 0x9E3779B9u);
            e.rng = s == 0 ? 1u : s;
        }

        // Age and move what is alive; the dead are swapped out from the end.
        var ps = e.particles;
        // Gravity is given in world axes, while local particles keep their velocity in the
        // emitter's axes.
        var gravity = e.WorldSpace ? e.Gravity : e.Transform.InverseTransformDirection(e.Gravity);
        // Drag 0.5 over a 0.02 s step keeps 0.99 of the velocity; the floor at zero stops a large
        // drag or long step from reversing it.
        float keep = Math.Max(0f, 1f - e.Drag * dt);
        bool stops = e.stopBoxes.Count > 0;
        for (int i = 0; i < e.liveCount;)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle moves into this slot and i stays put, so that particle is
                // still aged in this step.
                ps[i] = ps[--e.liveCount];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            if (stops && e.InStopBox(e.WorldSpace ? p.Position : e.Transform.TransformPoint(p.Position)))
            {
                ps[i] = ps[--e.liveCount];
                continue;
            }
            i++;
        }

        int toEmit = e.pendingEmit;
        e.pendingEmit = 0;
        if (e.playing)
        {
            float duration = Math.Max(1e-3f, e.Duration);
            float prev = e.cycleTime;
            float now = prev + dt;
            bool cycleOver = now >= duration;
            float emitUntil = cycleOver && !e.Loop ? duration : now;
            // The fraction left over carries to the next step: at Rate 20 and 60 frames a second
            // each step adds about 0.33, so a particle leaves roughly every third frame.
            e.emitDebt += Math.Max(0f, e.Rate) * Math.Max(0f, emitUntil - prev);
            int fromRate = (int)e.emitDebt;
            e.emitDebt -= fromRate;
            toEmit += fromRate + BurstsBetween(e.Bursts, prev, Math.Min(now, duration));
            if (cycleOver)
            {
                if (e.Loop)
                {
                    // With a Duration of 5, a step from 4.9 to 5.1 wraps to 0.1: the bursts in
                    // [4.9, 5) were counted above and those in [0, 0.1) are added here.
                    now -= duration * MathF.Floor(now / duration);
                    toEmit += BurstsBetween(e.Bursts, 0f, now);
                }
                else e.playing = false;
            }
            e.cycleTime = now;
        }

        // Whatever exceeds the free slots or the budget is dropped, not saved for a later step.
        int room = Math.Min(cap - e.liveCount, budget);
        if (toEmit > room) toEmit = Math.Max(0, room);
        for (int k = 0; k < toEmit; k++)
        {
            ref var born = ref ps[e.liveCount++];
            Spawn(e, ref born);
            // One born under a roof is never seen.
            if (stops && e.InStopBox(e.WorldSpace ? born.Position : e.Transform.TransformPoint(born.Position))) e.liveCount--;
        }
        budget -= toEmit;

        // Only an effect that has been played can be destroyed here, so one still waiting for its
        // first Play is kept.
        if (e.played && !e.playing && e.liveCount == 0 && e.DestroyWhenFinished && !e.Loop && !e.Object.IsDestroyed)
            e.Object.Scene?.Destroy(e.Object);
    }

    // Bursts whose time falls in [from, to).
    private static int BurstsBetween(ParticleBurst[]? bursts, float from, float to)
    {
        if (bursts == null) return 0;
        int n = 0;
        // The half-open range lets a burst on the boundary between two steps fire once, in the
        // later step.
        for (int i = 0; i < bursts.Length; i++)
            if (bursts[i].Time >= from && bursts[i].Time < to) n += Math.Max(0, bursts[i].Count);
        return n;
    }

    /// <summary>
    /// Sets every field, since the slot may still hold a dead particle. The order of the random
    /// draws decides what a given Seed produces, so moving or adding one changes existing effects.
    /// </summary>
    private static void Spawn(ParticleEmitter e, ref Particle p)
    {
        ref uint r = ref e.rng;
        var offset = Vector3.Zero;
        if (e.EmitRadius > 0f) offset += InsideSphere(ref r) * e.EmitRadius;
        if (e.EmitBox != Vector3.Zero)
            offset += new Vector3((Next01(ref r) - 0.5f) * e.EmitBox.X, (Next01(ref r) - 0.5f) * e.EmitBox.Y, (Next01(ref r) - 0.5f) * e.EmitBox.Z);
        var dir = InCone(ref r, e.Direction, e.Spread);
        float speed = Lerp(e.SpeedMin, e.SpeedMax, Next01(ref r));
        if (e.WorldSpace)
        {
            p.Position = e.Transform.TransformPoint(offset);
            p.Velocity = e.Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = Math.Max(1e-3f, Lerp(e.LifetimeMin, e.LifetimeMax, Next01(ref r)));
        p.StartSize = Lerp(e.StartSizeMin, e.StartSizeMax, Next01(ref r));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
        return x;
    }

    private static float Next01(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        // The top 24 bits divided by 2^24 fit a float exactly, so the result can be 0 but never
        // reaches 1.
        return (s >> 8) * (1f / 16777216f);
    }

    private static Vector3 InsideSphere(ref uint s)
    {
        while (true)
        {
            var v = new Vector3(Next01(ref s) * 2f - 1f, Next01(ref s) * 2f - 1f, Next01(ref s) * 2f - 1f);
            // Points in the cube's corners are drawn again to keep the density even; the sphere
            // fills about 52% of the cube, so two tries are typical.
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    // Uniform over the spherical cap of full angle `spread` around `axis`.
    private static Vector3 InCone(ref uint s, Vector3 axis, float spread)
    {
        var a = axis.LengthSquared() < 1e-12f ? Axes.Up : Vector3.Normalize(axis);
        float half = Math.Clamp(spread, 0f, 360f) * 0.5f * EulerMath.Deg2Rad;
        float cosMax = MathF.Cos(Math.Min(half, MathF.PI));
        // Equal steps in the cosine cover equal areas of a sphere, so directions do not crowd
        // around the axis. Spread 0 gives cosMax 1 and always the axis; 360 gives -1 and the whole
        // sphere.
        float cosT = 1f - Next01(ref s) * (1f - cosMax);
        float sinT = MathF.Sqrt(Math.Max(0f, 1f - cosT * cosT));
        float phi = Next01(ref s) * MathF.Tau;
        // Crossing a nearly vertical axis with up would give a vector too short to normalize
        // reliably, so X takes over there.
        var helper = MathF.Abs(a.Y) < 0.99f ? Axes.Up : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, a));
        var v = Vector3.Cross(a, u);
        return a * cosT + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinT;
    }
}
