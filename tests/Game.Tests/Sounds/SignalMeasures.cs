namespace Ironwake.Game.Tests.Sounds;

/// <summary>Measures of a mono signal that say what kind of sound it is.</summary>
public static class SignalMeasures
{
    /// <summary>Power-weighted mean frequency over the whole signal, in Hz (Hann windows of 1024).</summary>
    public static double Centroid(ReadOnlySpan<float> s, int rate)
    {
        var power = Spectrum(s);
        double num = 0, den = 0;
        for (int k = 1; k < power.Length; k++)
        {
            num += power[k] * k * rate / (2.0 * power.Length);
            den += power[k];
        }
        return den > 0 ? num / den : 0;
    }

    /// <summary>The frequency carrying the most power, in Hz.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> s, int rate)
    {
        var power = Spectrum(s);
        int best = 1;
        for (int k = 2; k < power.Length; k++) if (power[k] > power[best]) best = k;
        return best * rate / (2.0 * power.Length);
    }

    /// <summary>Summed power spectrum (512 bins) of Hann windows of 1024 samples; a short signal is padded.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> s)
    {
        const int n = 1024;
        var sum = new double[n / 2];
        var re = new double[n];
        var im = new double[n];
        for (int start = 0; start == 0 || start + n <= s.Length; start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                double x = start + i < s.Length ? s[start + i] : 0;
                re[i] = x * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k < n / 2; k++) sum[k] += re[k] * re[k] + im[k] * im[k];
            if (start + n >= s.Length) break;
        }
        return sum;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
        }
    }

    /// <summary>Seconds from the start to the loudest sample.</summary>
    public static double PeakTime(ReadOnlySpan<float> s, int rate)
    {
        int best = 0;
        for (int i = 1; i < s.Length; i++) if (MathF.Abs(s[i]) > MathF.Abs(s[best])) best = i;
        return (double)best / rate;
    }

    /// <summary>Share of the signal's energy that comes after <paramref name="seconds"/>.</summary>
    public static double EnergyAfter(ReadOnlySpan<float> s, int rate, double seconds)
    {
        int from = (int)(seconds * rate);
        double all = 0, late = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double e = s[i] * (double)s[i];
            all += e;
            if (i >= from) late += e;
        }
        return all > 0 ? late / all : 0;
    }

    /// <summary>RMS level in consecutive blocks of <paramref name="seconds"/>.</summary>
    public static double[] Envelope(ReadOnlySpan<float> s, int rate, double seconds)
    {
        int block = Math.Max(1, (int)(seconds * rate));
        var env = new double[(s.Length + block - 1) / block];
        for (int b = 0; b < env.Length; b++)
        {
            double sum = 0;
            int end = Math.Min(s.Length, (b + 1) * block);
            for (int i = b * block; i < end; i++) sum += s[i] * (double)s[i];
            env[b] = Math.Sqrt(sum / (end - b * block));
        }
        return env;
    }

    /// <summary>
    /// Whether playing <paramref name="s"/> over and over is free of a click at the loop point: the step
    /// from the last sample to the first is no bigger than the biggest step inside, and the bend of the
    /// wave across the seam (its second difference) is no sharper than 99 in 100 bends inside.
    /// </summary>
    public static bool LoopsSeamlessly(ReadOnlySpan<float> s)
    {
        int n = s.Length;
        double maxStep = 0;
        for (int i = 1; i < n; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        var bends = new double[n - 2];
        for (int i = 2; i < n; i++) bends[i - 2] = Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]);
        Array.Sort(bends);
        double usual = bends[(int)(bends.Length * 0.99)];
        double seam = Math.Abs(s[0] - s[n - 1]);
        double bendBefore = Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2]);
        double bendAfter = Math.Abs(s[1] - 2 * s[0] + s[n - 1]);
        return seam <= maxStep && bendBefore <= usual && bendAfter <= usual;
    }
}
