namespace GulpCity.Game.Results;

/// <summary>
/// The sort both rankings share: stable ascending by points, names moving with their points, then reversed.
/// Ties therefore come out in the reverse of the filling order, which is why the two screens disagree on a tie.
/// </summary>
public static class Ranking
{
    /// <summary>Sorts in place; <paramref name="origin"/> (optional) receives each row's filling index.</summary>
    public static void SortThenReverse<T>(T[] scores, string[] names, int[]? origin = null) where T : IComparable<T>
    {
        int n = scores.Length;
        if (origin is not null)
            for (int i = 0; i < n; i++) origin[i] = i;
        // Insertion sort: stable, no allocation, and the lists are five long.
        for (int i = 1; i < n; i++)
        {
            T key = scores[i];
            string keyName = names[i];
            int keyOrigin = origin is null ? 0 : origin[i];
            int j = i - 1;
            while (j >= 0 && scores[j].CompareTo(key) > 0)
            {
                scores[j + 1] = scores[j];
                names[j + 1] = names[j];
                if (origin is not null) origin[j + 1] = origin[j];
                j--;
            }
            scores[j + 1] = key;
            names[j + 1] = keyName;
            if (origin is not null) origin[j + 1] = keyOrigin;
        }
        Array.Reverse(scores);
        Array.Reverse(names);
        if (origin is not null) Array.Reverse(origin);
    }

    /// <summary>The first row whose name is exactly <paramref name="name"/>, else the row the player's entry landed on.</summary>
    public static int PlayerRow(string[] names, string name, int[] origin, int playerEntry)
    {
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        // No row carries the stored name (it was still empty when the panel read it): mark the player's own entry.
        for (int i = 0; i < origin.Length; i++)
            if (origin[i] == playerEntry) return i;
        return 0;
    }
}
