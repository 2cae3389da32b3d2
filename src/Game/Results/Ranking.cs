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

    /// <summary>
    /// The row the player's own entry landed on. Not found by name: a player may type an opponent's name, and would
    /// then take that opponent's row, place and bonus.
    /// </summary>
    public static int PlayerRow(int[] origin, int playerEntry)
    {
        for (int i = 0; i < origin.Length; i++)
            if (origin[i] == playerEntry) return i;
        return 0;
    }
}
