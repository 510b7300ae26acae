namespace ConfigLint.Text;

/// <summary>"Did you mean" hints: the known word closest to a misspelt one.</summary>
internal static class Suggestion
{
    /// <summary>
    /// The candidate that differs from <paramref name="given"/> only in case, or else the
    /// closest one within a few edits (about one edit per three letters) or that one starts
    /// with the other; null when none is close.
    /// </summary>
    public static string? Closest(string given, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string candidate in candidates)
        {
            if (candidate == given) continue;
            if (string.Equals(candidate, given, StringComparison.OrdinalIgnoreCase)) return candidate;
            string a = given.ToLowerInvariant(), b = candidate.ToLowerInvariant();
            int distance = Distance(a, b);
            int allowed = Math.Max(1, Math.Min(a.Length, b.Length) / 3);
            // A word cut short or run on ("levelend" for "levelend_it") is close too.
            if (Math.Min(a.Length, b.Length) >= 4 && (a.StartsWith(b, StringComparison.Ordinal) || b.StartsWith(a, StringComparison.Ordinal)))
            {
                distance = Math.Min(distance, allowed);
            }
            if (distance <= allowed && distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>" (did you mean "X"?)" for the closest candidate, or nothing.</summary>
    public static string DidYouMean(string given, IEnumerable<string> candidates) =>
        Closest(given, candidates) is { } hint ? $" (did you mean \"{hint}\"?)" : "";

    // Levenshtein distance, with a swap of two neighbouring letters counted as one edit.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }
        return d[a.Length, b.Length];
    }
}
