namespace GulpCity.Game.Balls;

/// <summary>The list an opponent searches for its next target after a swallow.</summary>
public enum TargetList { None, Flowers, AllObjects }

/// <summary>Whether that search runs before the swallow (and so usually picks the swallowed object itself) or after it.</summary>
public enum SearchTime { After, Before }

/// <summary>
/// One class of swallowable scenery: the tags it covers, the power needed ("at least"), the growth passed to the
/// swallow, the power gained, and for opponents where and when the next target is searched.
/// </summary>
public sealed record SwallowRow(
    IReadOnlyList<string> Tags,
    float AtLeast,
    float Growth,
    float PowerGain,
    TargetList Next = TargetList.None,
    SearchTime Search = SearchTime.After)
{
    public bool Covers(string tag)
    {
        for (int i = 0; i < Tags.Count; i++)
            if (Tags[i] == tag) return true;
        return false;
    }
}

/// <summary>The swallow tables of the player and of both opponent designs, and the rules they share.</summary>
public static class SwallowTables
{
    public const string Untagged = "Untagged";
    public const float NoThreshold = float.NegativeInfinity;

    public static readonly IReadOnlyList<SwallowRow> Player =
    [
        new(["smallobjects"], NoThreshold, 0.1f, 0.07f),
        new(["item2"], 1.3f, 0.12f, 0.08f),
        new(["car"], 2.3f, 0.1f, 0.04f),
        new(["small_buildings"], 8f, 0.17f, 0.08f),
        new(["medium_building"], 15f, 0.17f, 0.07f),
        new(["large_buildings"], 20f, 0.13f, 0.07f),
    ];

    public static readonly IReadOnlyList<SwallowRow> Opponent =
    [
        new(["smallobjects", "item2"], NoThreshold, 0.08f, 0.07f, TargetList.Flowers, SearchTime.After),
        new(["car"], 2.3f, 0.1f, 0.04f, TargetList.AllObjects, SearchTime.After),
        new(["small_buildings"], 8f, 0.14f, 0.08f, TargetList.AllObjects, SearchTime.Before),
        new(["medium_building"], 11f, 0.16f, 0.07f, TargetList.AllObjects, SearchTime.Before),
        new(["large_buildings"], 20f, 0.13f, 0.07f, TargetList.AllObjects, SearchTime.Before),
    ];

    /// <summary>The table of the older opponent, from before the scenery was regrouped into a few classes.</summary>
    public static readonly IReadOnlyList<SwallowRow> OlderOpponent =
    [
        new(["Flower", "Trashbin"], NoThreshold, 0.06f, 0.07f, TargetList.Flowers, SearchTime.After),
        new(["GiveWay"], 1.1f, 0.06f, 0.07f, TargetList.AllObjects, SearchTime.After),
        new(["LightPole"], 1.2f, 0.06f, 0.07f, TargetList.AllObjects, SearchTime.After),
        new(["PicnicTable", "ParkBench", "Street_Divider"], 2f, 0.05f, 0.08f, TargetList.AllObjects, SearchTime.After),
        new(["car", "Tree"], 2.3f, 0.1f, 0.04f, TargetList.AllObjects, SearchTime.Before),
        new(["Fence"], 2.2f, 0.05f, 0.04f, TargetList.AllObjects, SearchTime.Before),
        new(["small_buildings"], 8f, 0.14f, 0.08f, TargetList.AllObjects, SearchTime.Before),
        new(["medium_building"], 11f, 0.16f, 0.07f, TargetList.AllObjects, SearchTime.Before),
        new(["large_buildings"], 20f, 0.13f, 0.07f, TargetList.AllObjects, SearchTime.Before),
    ];

    /// <summary>
    /// The row that fires for this tag at this power, or null. Each tag sits in one row only and a swallow untags the
    /// object, so the first covering row decides: rows below it can never fire for the same contact.
    /// </summary>
    public static SwallowRow? Find(IReadOnlyList<SwallowRow> rows, string tag, float power)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Covers(tag)) return power >= row.AtLeast ? row : null;
        }
        return null;
    }

    public static bool IsBuilding(string tag) => tag is "small_buildings" or "medium_building" or "large_buildings";

    /// <summary>Points of a swallow: the growth plus 10 for a building, plus 1 for anything else.</summary>
    public static float Score(string tag, float growth) => growth + (IsBuilding(tag) ? 10f : 1f);
}
