namespace Karst.ContentBuilder.Checks;

/// <summary>"Did you mean" for a name that is not found: the closest of the known names, when it is close enough to be a slip.</summary>
internal static class Suggestions
{
    /// <summary>" (did you mean 'X'?)", or "" when no known name is near <paramref name="wrong"/>.</summary>
    public static string DidYouMean(string wrong, IEnumerable<string> known, int? reach = null) =>
        Closest(wrong, known, reach) is { } near ? $" (did you mean '{near}'?)" : "";

    /// <summary>" (did you mean 'X'?)" for an asset address: a slip is judged by the length of the file's name, not of the whole path.</summary>
    public static string DidYouMeanAddress(string wrong, IEnumerable<string> known)
    {
        var name = Path.GetFileName(wrong);
        var stem = name.IndexOf('.', StringComparison.Ordinal) is > 0 and var dot ? name[..dot] : name;
        return DidYouMean(wrong, known, ReachOf(stem));
    }

    /// <summary>
    /// The known name that differs from <paramref name="wrong"/> only in letter case, else the one
    /// fewest edits away within a slip's <paramref name="reach"/> (by default a third of the name, at
    /// least 1 and at most 3 edits); none when none is.
    /// </summary>
    public static string? Closest(string wrong, IEnumerable<string> known, int? reach = null)
    {
        var names = known.Distinct(StringComparer.Ordinal).Where(n => n != wrong).ToList();
        if (names.FirstOrDefault(n => string.Equals(n, wrong, StringComparison.OrdinalIgnoreCase)) is { } sameLetters)
        {
            return sameLetters;
        }
        var edits = reach ?? ReachOf(wrong);
        return names
            .Select(n => (Name: n, Distance: Distance(wrong, n)))
            .Where(c => c.Distance <= edits)
            .OrderBy(c => c.Distance).ThenBy(c => c.Name, StringComparer.Ordinal)
            .Select(c => c.Name)
            .FirstOrDefault();
    }

    private static int ReachOf(string name) => Math.Clamp(name.Length / 3, 1, 3);

    /// <summary>Edits (insert, delete, replace, swap two neighbours) from one text to the other, ignoring letter case.</summary>
    public static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }
        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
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
