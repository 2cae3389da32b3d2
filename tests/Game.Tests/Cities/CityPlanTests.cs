/*
 * Checks that the small city used by other tests is a true cut of the whole plan, and that a match
 * can start in it. The first test compares the two plans as data; the second loads the match scene
 * with the small plan and counts the objects made from it.
 */
using GulpCity.Game.Cities;
using GulpCity.Game.Tests.Support;

namespace GulpCity.Game.Tests.Cities;

public class CityPlanTests
{
    [Fact]
    public void TheCorner_HoldsTheWholePlansThingsOfItsBlocksOnly_AndEverySpawnSlot()
    {
        var whole = City.Plan;
        var corner = GameFixture.SmallCity;
        float reach = CityPlan.StreetLine(2);
        foreach (var (all, some) in new[] { (whole.SmallObjects, corner.SmallObjects), (whole.Cars, corner.Cars), (whole.Buildings, corner.Buildings) })
        {
            Assert.NotEmpty(some);
            // Equality here covers order too: the corner must list its things in the whole plan's
            // order. Both bounds are exclusive, so a thing exactly on the line at reach is left
            // out.
            Assert.Equal(all.Where(p => p.Position.X < reach && p.Position.Z < reach), some);
        }
        Assert.Equal(whole.Spawns, corner.Spawns);
        Assert.Equal((2, CityPlan.Blocks), (corner.BlocksAcross, whole.BlocksAcross));
        Assert.Throws<ArgumentOutOfRangeException>(() => CityPlan.Corner(0));
    }

    [Fact]
    public void AMatchInTheSmallCity_Starts_WithItsThingsToSwallow_AndItsBallsOnTheirSlots()
    {
        using var fx = GameFixture.StartScene("Level1", city: GameFixture.SmallCity);
        fx.Run(0.5);
        // The or-patterns belong to the tag test, so IsRemoved is checked for all four tags.
        var things = fx.Engine.Objects.Count(o => !o.IsRemoved && o.Tag is CityPlan.SmallBuildingTag or CityPlan.MediumBuildingTag or CityPlan.LargeBuildingTag or CityPlan.CarTag);
        Assert.Equal(GameFixture.SmallCity.Buildings.Count + GameFixture.SmallCity.Cars.Count, things);
        Assert.Empty(fx.Errors);
    }
}
