using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle; positions are in world space, or relative to the emitter when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    public readonly float Life01 => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// A particle effect simulated on the CPU: rain, steam puffs, sparks, an explosion. It emits at a
/// steady rate and in bursts over a cycle of <see cref="Duration"/> seconds (repeated when
/// <see cref="Loop"/>), each particle living its lifetime under gravity with its size and colour
/// changing over its life. <see cref="Stop"/> ends the emission at once and lets the live
/// particles finish. No more than <see cref="MaxParticles"/> live at once (and the quality
/// level's budget bounds all effects together).
/// </summary>
public sealed class ParticleEmitter : Component
{
    // ---- authored ----
    public bool PlayOnStart = true;
    public bool Loop = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;

    /// <summary>Particles per second while playing.</summary>
    public float Rate = 20f;

    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();

    public float LifetimeMin = 1f, LifetimeMax = 2f;
    public float SpeedMin = 1f, SpeedMax = 2f;

    /// <summary>Direction particles leave in, in the emitter's own axes.</summary>
    public Vector3 Direction = Axes.Up;

    /// <summary>Full angle of the cone around <see cref="Direction"/>, degrees (360 = every way).</summary>
    public float Spread = 25f;

    /// <summary>Particles start anywhere inside a sphere of this radius around the emitter.</summary>
    public float EmitRadius;

    /// <summary>Particles start anywhere inside a box of this size (in the emitter's axes), added to the sphere: a rain sheet.</summary>
    public Vector3 EmitBox;

    /// <summary>Acceleration in world metres per second squared.</summary>
    public Vector3 Gravity;

    /// <summary>Share of velocity lost per second (air resistance).</summary>
    public float Drag;

    public float StartSizeMin = 0.2f, StartSizeMax = 0.3f;

    /// <summary>Size multipliers over a particle's life, spread evenly from birth to death.</summary>
    public float[] SizeOverLife = { 1f };

    /// <summary>Colours over a particle's life, spread evenly from birth to death.</summary>
    public Color[] ColorOverLife = { Color.White };

    /// <summary>Particles stay where they were let out (true) or move with the emitter (false).</summary>
    public bool WorldSpace = true;

    /// <summary>Hard cap on live particles of this effect.</summary>
    public int MaxParticles = 500;

    /// <summary>Seconds of travel each sprite is stretched over along its motion (rain streaks); 0 for round sprites.</summary>
    public float VelocityStretch;

    /// <summary>Added, not multiplied, so bright sparks and fire glow.</summary>
    public bool Additive;

    /// <summary>Destroys the object once a one-shot effect has finished (explosions clean up after themselves).</summary>
    public bool DestroyWhenFinished;

    /// <summary>Seed of this effect's own random numbers; 0 takes one from the scene.</summary>
    public int Seed;

    // ---- state ----
    internal Particle[]? particles;
    internal int liveCount;
    internal float cycleTime;
    internal float emitDebt;
    internal int nextBurst;
    internal uint rng;
    internal bool playing;
    internal bool started;
    internal bool played;

    /// <summary>True while it emits: from <see cref="Play"/> until <see cref="Stop"/>, or for a one-shot effect until it and its particles are done.</summary>
    public bool IsPlaying => playing;

    /// <summary>Whether it is playing or still has live particles.</summary>
    public bool IsAlive => playing || liveCount > 0;

    public int ParticleCount => liveCount;

    public ReadOnlySpan<Particle> Particles => particles == null ? ReadOnlySpan<Particle>.Empty : particles.AsSpan(0, liveCount);

    /// <summary>Starts emitting from the beginning of the cycle (live particles carry on).</summary>
    public void Play()
    {
        playing = true;
        started = true;
        played = true;
        cycleTime = 0f;
        emitDebt = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        // A stop before the first frame wins over playing on start.
        started = true;
        if (clear) liveCount = 0;
    }

    // Boxes in the world where the particles end as they enter: the roofs rain stops at. Set by
    // code while the scene runs, never by content, so a copy of the emitter starts with none.
    internal readonly List<Bounds> stopBoxes = new();

    /// <summary>From now on a particle that comes into <paramref name="box"/> (world space) ends there.</summary>
    public void AddStopBox(Bounds box) => stopBoxes.Add(box);

    /// <summary>Takes back a box given to <see cref="AddStopBox"/>.</summary>
    public void RemoveStopBox(Bounds box)
    {
        for (int i = 0; i < stopBoxes.Count; i++)
            if (stopBoxes[i].Min == box.Min && stopBoxes[i].Max == box.Max) { stopBoxes.RemoveAt(i); return; }
    }

    /// <summary>Whether a point in the world lies in one of the boxes the particles stop in.</summary>
    internal bool InStopBox(Vector3 world)
    {
        for (int i = 0; i < stopBoxes.Count; i++)
            if (stopBoxes[i].Contains(world)) return true;
        return false;
    }

    /// <summary>Lets out <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count) => pendingEmit += Math.Max(0, count);

    internal int pendingEmit;

    /// <summary>The particle's size now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * Sample(SizeOverLife, p.Life01, 1f);

    public Color ColorOf(in Particle p)
    {
        var keys = ColorOverLife;
        if (keys == null || keys.Length == 0) return Color.White;
        if (keys.Length == 1) return keys[0];
        float f = Math.Clamp(p.Life01, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)f, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], f - i);
    }

    /// <summary>The particle's velocity in world axes.</summary>
    public Vector3 WorldVelocityOf(in Particle p) => WorldSpace ? p.Velocity : Transform.TransformDirection(p.Velocity);

    /// <summary>The particle's position in the world.</summary>
    public Vector3 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    private static float Sample(float[]? keys, float t, float fallback)
    {
        if (keys == null || keys.Length == 0) return fallback;
        if (keys.Length == 1) return keys[0];
        float f = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)f, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (f - i);
    }
}
