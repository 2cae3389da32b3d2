/*
 * Tests what the player's ball does on contact: it swallows a prop when its power reaches the
 * threshold for the prop's tag and otherwise leaves it alone. A test runs one frame first, because
 * the start of a match sets the power to 1, then writes the static Ball.ballpower and delivers
 * contacts through rig.Touch. Power, points, labels, mass, scale and pivot are read straight after
 * the contact, while removal of the prop is checked a frame later. Further tests cover popups,
 * props built from several colliders and props already removed.
 */
using System.Globalization;
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Tests.Balls;

public class BallSwallowTests
{
    [Theory]
    // Powers as the sums of float gains leave them, and as the labels show them.
    [InlineData(1.720001f, "1.72")]
    [InlineData(30.98995f, "30.99")]
    [InlineData(3.799999f, "3.8")]
    [InlineData(1.0000001f, "1")]
    [InlineData(7.9999995f, "8")]
    [InlineData(12.345f, "12.35")]
    [InlineData(104.5f, "104.5")]
    public void PowerLabels_RoundToTwoDecimals_DroppingTrailingZeros(float power, string label)
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        Ball.ballpower = power;
        // The swallow rewrites the label with the power held before its own gain, so 30.98995
        // reads 30.99 and not 31.06.
        rig.Touch(rig.Prop("smallobjects"));

        Assert.Equal(label, rig.Power.Text);
        Assert.Equal(label, NumberText.Power(power));
    }

    /// <summary>
    /// Apart from smallobjects, each power is exactly the threshold, so reaching it must be enough.
    /// A small building at 8 adds 0.17 to scale and mass, 10.17 to the points and 0.08 to the
    /// power. The points label shows the whole part, 10, and the power label still shows 8.
    /// </summary>
    [Theory]
    // tag, power at contact, growth, power gain, points, power label, points label, popup
    [InlineData("smallobjects", 0.5f, 0.1f, 0.07f, 1.1f, "0.5", "1", "+ 1.1")]
    [InlineData("item2", 1.3f, 0.12f, 0.08f, 1.12f, "1.3", "1", "+ 1.12")]
    [InlineData("car", 2.3f, 0.1f, 0.04f, 1.1f, "2.3", "1", "+ 1.1")]
    [InlineData("small_buildings", 8f, 0.17f, 0.08f, 10.17f, "8", "10", "+ 10.17")]
    [InlineData("medium_building", 15f, 0.17f, 0.07f, 10.17f, "15", "10", "+ 10.17")]
    [InlineData("large_buildings", 20f, 0.13f, 0.07f, 10.13f, "20", "10", "+ 10.13")]
    public void Swallow_AtThreshold_GrowsAndScores(string tag, float power, float growth, float gain, float points,
        string powerLabel, string pointsLabel, string popup)
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        var prop = rig.Prop(tag);
        Vector3 pivotBefore = rig.Pivot.Placement.Position;
        Ball.ballpower = power;

        rig.Touch(prop);

        Scenery.AssertSwallowed(prop);
        // Compared without a tolerance, so the gain has to be added in one float step.
        Assert.Equal(power + gain, Ball.ballpower);
        Assert.Equal(points, rig.Ball.PlayerPoints, 4);
        Assert.Equal(int.Parse(pointsLabel, CultureInfo.InvariantCulture), Ball.totalPlayerPoints);
        Assert.Equal(pointsLabel, rig.Points.Text);
        Assert.Equal(powerLabel, rig.Power.Text);
        Assert.Equal([popup], rig.PopupTexts());
        Assert.Equal(1 + growth, rig.Body.Mass, 5);
        Assert.Equal(new Vector3(1 + growth), Ball.SelectedBall!.Placement.LocalScale);
        Vector3 moved = rig.Pivot.Placement.Position - pivotBefore;
        Assert.Equal(0, moved.X);
        // The pivot rises by the growth plus 0.1 and moves towards negative Z by the growth plus
        // 0.05. For item2 that is 0.22 up and 0.17 back.
        Assert.Equal(growth + 0.1f, moved.Y, 4);
        Assert.Equal(-(growth + 0.05f), moved.Z, 4);

        rig.Game.Frames(1);
        Assert.True(prop.IsRemoved);
    }

    [Theory]
    [InlineData("item2", 1.3f)]
    [InlineData("car", 2.3f)]
    [InlineData("small_buildings", 8f)]
    [InlineData("medium_building", 15f)]
    [InlineData("large_buildings", 20f)]
    public void Swallow_JustBelowThreshold_Bounces(string tag, float threshold)
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        var prop = rig.Prop(tag);
        Ball.ballpower = threshold - 0.01f;

        rig.Touch(prop);
        // This frame gives a removal requested during the contact time to take effect, so the
        // IsRemoved check below can catch one.
        rig.Game.Frames(1);

        Scenery.AssertUntouched(prop, tag, rig.Props);
        Assert.False(prop.IsRemoved);
        Assert.Equal(threshold - 0.01f, Ball.ballpower);
        Assert.Equal(0, rig.Ball.PlayerPoints);
        Assert.Empty(rig.PopupTexts());
        Assert.Equal(1f, rig.Body.Mass);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Player")]
    [InlineData("AI")]
    [InlineData("Flower")]
    public void Contact_WithAnythingElse_ChangesNothing(string tag)
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        var other = rig.Prop(tag);
        // A power of 100 is above each threshold in these tests, so nothing but the tag can keep
        // the object from being swallowed.
        Ball.ballpower = 100f;

        rig.Touch(other);

        Scenery.AssertUntouched(other, tag, rig.Props);
        Assert.Equal(100f, Ball.ballpower);
        Assert.Equal(0, rig.Ball.PlayerPoints);
    }

    [Fact]
    public void PowerLabel_LagsOneSwallow_AndPointsShowTheWholePart()
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);

        // The label is written before the gain is added: this swallow shows 1 and leaves 1.07,
        // which the next one shows. The points go from 1.1 to 2.2 and read 1 and 2.
        rig.Touch(rig.Prop("smallobjects"));
        Assert.Equal("1", rig.Power.Text);
        Assert.Equal(1.07f, Ball.ballpower, 5);
        Assert.Equal("1", rig.Points.Text);

        rig.Touch(rig.Prop("smallobjects"));
        Assert.Equal("1.07", rig.Power.Text);
        Assert.Equal("2", rig.Points.Text);
        Assert.Equal(2, Ball.totalPlayerPoints);
    }

    [Fact]
    public void SmallSwallows_ReachEight_ThenTheSmallBuildingGoesOnTheNextContact()
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        var house = rig.Prop("small_buildings", "house");
        // The house needs 8, so it withstands this contact. The small object then adds 0.07, and
        // at 8.06 the same house is swallowed, which also shows that a bounce leaves a prop fit
        // for a later try.
        Ball.ballpower = 7.99f;
        rig.Touch(house);
        Assert.Equal("small_buildings", house.Tag);

        rig.Touch(rig.Prop("smallobjects"));
        rig.Touch(house);

        Scenery.AssertSwallowed(house);
    }

    [Fact]
    public void Popup_LivesOneSecond_EachOnItsOwn()
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);

        rig.Touch(rig.Prop("smallobjects"));
        rig.Game.Run(0.5);
        // The power is 1.07 here, short of the car's 2.3, so this contact adds no popup. The one
        // after the raise makes the second.
        rig.Touch(rig.Prop("car"));
        Ball.ballpower = 2.3f;
        rig.Touch(rig.Prop("car"));
        Assert.Equal(["+ 1.1", "+ 1.1"], rig.PopupTexts());

        // The first popup is now 1.1 seconds old and gone, the second 0.6 and still there. Another
        // half second takes the second to 1.1 as well.
        rig.Game.Run(0.6);
        Assert.Single(rig.PopupTexts());
        rig.Game.Run(0.5);
        Assert.Empty(rig.PopupTexts());
    }

    [Theory]
    // Swallows of one frame share one popup with their sum.
    [InlineData(new[] { 3 }, new[] { "+ 3.3" })]
    [InlineData(new[] { 1, 2 }, new[] { "+ 1.1", "+ 2.2" })]
    // One a frame, at most four show: a new one takes the oldest one's place.
    [InlineData(new[] { 1, 1, 1, 1, 1, 1 }, new[] { "+ 1.1", "+ 1.1", "+ 1.1", "+ 1.1" })]
    public void Popups_OfOneFrameMerge_AndNoMoreThanFourShow(int[] swallowsPerFrame, string[] shown)
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        foreach (int n in swallowsPerFrame)
        {
            // The whole batch lands before the next frame runs, which is what makes these swallows
            // share a popup: two at 1.1 read + 2.2.
            for (int i = 0; i < n; i++) rig.Touch(rig.Prop("smallobjects"));
            rig.Game.Frames(1);
        }
        Assert.Equal(shown, rig.PopupTexts());
        // Counts the objects under the popup parent, whatever text they show.
        Assert.True(rig.Popups.ChildCount <= Ball.MaxPopups);
    }

    [Fact]
    public void CompoundBuilding_TouchedOnAChildCollider_IsSwallowedWhole()
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        var house = rig.Prop("small_buildings", "house");
        var wing = rig.Game.Engine.CreateObject("wing", house);
        var wingCollider = wing.AddComponent<BoxCollider>();
        Ball.ballpower = 8f;

        // The touched object is the wing, while the tag and the rigid body belong to the house.
        // The swallow has to take the house and switch off the wing's collider with it.
        rig.Ball.HandleContact(new Contact
        {
            Other = wing,
            OtherCollider = wingCollider,
            OtherBody = house.Get<RigidBody>(),
            ThisCollider = rig.Collider,
        });

        Scenery.AssertSwallowed(house);
        Assert.False(wingCollider.Enabled);
    }

    [Fact]
    public void TakingACompoundOutOfPlay_DisablesEveryColliderInIt_AndAllocatesNothing()
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        var e = rig.Game.Engine;
        // Nests a collider two levels below the house, so a search through direct children alone
        // would miss the porch.
        SceneObject Compound(string name)
        {
            var house = rig.Prop("small_buildings", name);
            var wing = e.CreateObject("wing", house);
            wing.AddComponent<BoxCollider>();
            e.CreateObject("porch", wing).AddComponent<BoxCollider>();
            return house;
        }
        // This first run takes one-time costs, such as compiling the method, out of the
        // measurement. The second compound is built before the counter is read, because creating
        // objects allocates.
        Swallow.TakeOutOfPlay(Compound("first"));
        var house = Compound("second");

        // Every swallow of every ball comes through here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Swallow.TakeOutOfPlay(house);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var colliders = new List<Collider>();
        house.GetAllInChildren(colliders);
        // The house's own collider, the wing's and the porch's.
        Assert.Equal(3, colliders.Count);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.Equal("Untagged", house.Tag);
        Assert.Null(house.Parent);
    }

    [Fact]
    public void Contact_WithAnObjectRemovedMeanwhile_IsIgnored()
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        var prop = rig.Prop("smallobjects");
        rig.Game.Engine.Remove(prop);
        // The frame lets the removal take effect, while the variable still refers to the object,
        // as a contact reported late would.
        rig.Game.Frames(1);

        rig.Touch(prop);

        Assert.Equal(1f, Ball.ballpower);
        Assert.Empty(rig.Game.Errors);
    }
}
