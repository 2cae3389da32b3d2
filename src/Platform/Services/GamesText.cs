using System.Globalization;

namespace GulpCity.Platform.Services;

/// <summary>How the screens write numbers: digit groups with commas, whatever the machine's culture.</summary>
public static class GamesText
{
    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static string Rank(long rank) => "#" + Number(rank);
}
