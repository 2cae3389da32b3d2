using GulpCity.Desktop.Interface;
using GulpCity.Platform.Interface;

namespace GulpCity.Desktop.Tests;

public class IconsTests
{
    // Every name the game can show: a name added without its drawing would show the question-mark box.
    public static TheoryData<IconName> Names() => new(Enum.GetValues<IconName>());

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryIcon_HasADrawingOfItsOwn(IconName name) => Assert.NotNull(Icons.Drawing(name));

    [Fact]
    public void AnUndefinedName_HasNoDrawing_AndSpritesShowTheKebabName()
    {
        Assert.Null(Icons.Drawing((IconName)999));
        Assert.Equal(["star-outline", "music-on", "coin"], new[] { IconName.StarOutline, IconName.MusicOn, IconName.Coin }.Select(Sprite.Label));
    }
}
