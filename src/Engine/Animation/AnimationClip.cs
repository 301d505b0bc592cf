namespace Ironwake.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>Holds each key's value until the next key (blinks, switches).</summary>
    Step,

    /// <summary>Eases out of each key and into the next (doors, fades).</summary>
    Ease,
}

/// <summary>What a curve drives on its target object.</summary>
public enum CurveTarget
{
    /// <summary>Local position, channels x, y, z.</summary>
    Position,

    /// <summary>Local rotation as Euler degrees, channels x, y, z.</summary>
    Rotation,

    /// <summary>Local scale, channels x, y, z.</summary>
    Scale,

    /// <summary>A colour (r, g, b, a) of a renderer or UI element, by property name.</summary>
    Color,

    /// <summary>One float of a component by property name ("alpha", "intensity", ...).</summary>
    Float,
}

/// <summary>
/// Values keyed over a clip's time for one property of one object at or below the animated
/// object. A curve keys <see cref="Width"/> channels starting at <see cref="FirstChannel"/>:
/// "position" keys x, y and z; "position.y" keys channel 1 only.
/// </summary>
public sealed class ClipCurve
{
    private readonly float[] times;
    private readonly float[] values;

    public ClipCurve(string path, string property, CurveTarget target, int firstChannel, int width,
        float[] times, float[] values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        if (width < 1 || firstChannel < 0 || firstChannel + width > 4) throw new ArgumentException("A curve keys one to four channels.");
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        if (values.Length != times.Length * width) throw new ArgumentException("Every key needs one value per channel.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("Keys must be in time order.");
        Path = path;
        Property = property;
        Target = target;
        FirstChannel = firstChannel;
        Width = width;
        this.times = times;
        this.values = values;
        Interpolation = interpolation;
    }

    /// <summary>The target's path below the animated object ("" is the animated object itself).</summary>
    public string Path { get; }

    /// <summary>The property group: "position", "rotation", "scale", "color" or a float property's name.</summary>
    public string Property { get; }

    public CurveTarget Target { get; }
    public int FirstChannel { get; }
    public int Width { get; }
    public CurveInterpolation Interpolation { get; }
    public int KeyCount => times.Length;
    public float KeyTime(int index) => times[index];
    public float KeyValue(int index, int channel = 0) => values[index * Width + channel];

    /// <summary>Writes the curve's <see cref="Width"/> values at <paramref name="time"/> into <paramref name="into"/>.</summary>
    public void Evaluate(float time, Span<float> into)
    {
        int n = times.Length;
        if (n == 1 || time <= times[0]) { Copy(0, into); return; }
        if (time >= times[n - 1]) { Copy(n - 1, into); return; }

        // The last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        float f = span > 0f ? (time - times[lo]) / span : 1f;
        f = Interpolation switch
        {
            CurveInterpolation.Step => 0f,
            CurveInterpolation.Ease => f * f * (3f - 2f * f),
            _ => f,
        };
        int a = lo * Width, b = hi * Width;
        for (int c = 0; c < Width; c++)
            into[c] = values[a + c] + (values[b + c] - values[a + c]) * f;
    }

    private void Copy(int key, Span<float> into)
    {
        int a = key * Width;
        for (int c = 0; c < Width; c++) into[c] = values[a + c];
    }
}

/// <summary>A moment in a clip that calls an operation by name on the animated object's behaviours.</summary>
public sealed class ClipEvent
{
    public ClipEvent(float time, string operation, string? argument = null, int line = 0)
    {
        Time = time;
        Operation = operation;
        Argument = argument;
        Line = line;
    }

    /// <summary>Seconds from the clip's start, 0 to its length.</summary>
    public float Time { get; }
    public string Operation { get; }

    /// <summary>Text passed to an operation that takes one argument; null for none.</summary>
    public string? Argument { get; }

    /// <summary>Line in the controller file, for messages.</summary>
    public int Line { get; }
}

/// <summary>
/// A clip: curves keyed over its length and events at moments of it. A looping clip starts over
/// at its end; a clip that does not loop holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<ClipCurve>? curves = null, IReadOnlyList<ClipEvent>? events = null)
    {
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentException("A clip's length is a finite number of seconds, 0 or more.");
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves ?? Array.Empty<ClipCurve>();
        // Sorted once so playback can walk them in time order.
        Events = (events ?? Array.Empty<ClipEvent>()).OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipCurve> Curves { get; }

    /// <summary>In time order.</summary>
    public IReadOnlyList<ClipEvent> Events { get; }

    public override string ToString() => $"clip \"{Name}\" ({Length:0.###} s{(Loop ? ", loops" : "")})";
}
