namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>"Did you mean" help for misspelt names in content files.</summary>
internal static class Suggestions
{
    /// <summary>The known name closest to <paramref name="wrong"/>, when it is close enough to be a likely typo.</summary>
    public static string? Closest(string wrong, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            if (string.Equals(k, wrong, StringComparison.OrdinalIgnoreCase)) return k;
            int d = Distance(wrong.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        if (best == null) return null;
        int allowed = Math.Max(2, Math.Min(wrong.Length, best.Length) / 3);
        return bestDistance <= allowed ? best : null;
    }

    /// <summary>" (did you mean 'X'?)", or a short list of what exists, or nothing.</summary>
    public static string Hint(string wrong, IReadOnlyCollection<string> known, string listLabel, int maxListed = 12)
    {
        var close = Closest(wrong, known);
        if (close != null) return $" (did you mean '{close}'?)";
        if (known.Count == 0) return $" ({listLabel}: none)";
        if (known.Count <= maxListed) return $" ({listLabel}: {string.Join(", ", known)})";
        return "";
    }

    /// <summary>Edit distance allowing swapped neighbours (optimal string alignment).</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
