/*
 * Checks PlayerNames.Clean on typed names: trimming, removal of invisible and broken characters,
 * the length limit and the default for a name with nothing left.
 */
using System.Globalization;
using GulpCity.Game.Meta;

namespace GulpCity.Game.Tests.Meta;

public class PlayerNamesTests
{
    /// <summary>
    /// The limit counts text elements, so an accented letter, a joined emoji or a flag counts as
    /// one and is never split. "Bartholomew the " is exactly 16 long, and its final space is
    /// trimmed after the cut, leaving 15.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { "Ana", "Ana" },
        { "   Ana Bo  ", "Ana Bo" },
        { "Bartholomew the Magnificent", "Bartholomew the" },
        { new string('e', 10) + string.Concat(Enumerable.Repeat("e\u0301", 10)), new string('e', 10) + string.Concat(Enumerable.Repeat("e\u0301", 6)) },
        { string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 20)), string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 16)) },
        { string.Concat(Enumerable.Repeat("\U0001F1EF\U0001F1F5", 18)), string.Concat(Enumerable.Repeat("\U0001F1EF\U0001F1F5", 16)) },
        { "\u0007Bo\tb\n", "Bob" },
        { "\u202Eevil\u202C\u2066x\u2069", "evilx" },
        { "a\uD800b", "ab" },
        { "张伟的球", "张伟的球" },
        { "Ωμέγα", "Ωμέγα" },
        { "", "Player" },
        { null, "Player" },
        { " \u200F\t ", "Player" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TypedNames_AreTrimmed_CappedAtSixteenCharacters_AndCleaned(string? typed, string stored)
    {
        string name = PlayerNames.Clean(typed);
        Assert.Equal(stored, name);
        // Counts text elements like the limit does; Length would count several for one emoji.
        Assert.InRange(new StringInfo(name).LengthInTextElements, 1, PlayerNames.MaxLength);
    }
}
