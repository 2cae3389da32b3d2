/*
 * Checks the notice shown when the player's ball touches something it is too weak to swallow,
 * first as the plain rule TooBigCue.Needed and then in a running scene. DrivenAt builds that
 * scene: a floor, a camera, a house straight ahead and a hidden cue, with the joystick already
 * pushed forward. One test lets the ball bump the house and follows the cue until it goes; the
 * other gives the ball enough power, so the house is swallowed and no cue appears.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.MatchScreen;
using GulpCity.Game.Tests.Balls;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.MatchScreen;

public class TooBigCueTests
{
    /// <summary>
    /// A null expectation means no cue. Equal power is enough: a car needs 2.3, so power 1 gives
    /// 2.3 while power 2.3 gives null.
    /// </summary>
    [Theory]
    [InlineData("car", 1f, 2.3f)]
    [InlineData("car", 2.3f, null)]
    [InlineData("item2", 1f, 1.3f)]
    [InlineData("small_buildings", 7.99f, 8f)]
    [InlineData("large_buildings", 19f, 20f)]
    [InlineData("large_buildings", 25f, null)]
    // Small things are always swallowed; balls and untagged things are not the swallow rules' business.
    [InlineData("smallobjects", 1f, null)]
    [InlineData("Player", 1f, null)]
    [InlineData("Untagged", 1f, null)]
    public void Needed_IsThePowerOfTheThingsClass_OnlyWhileThePlayerFallsShort(string tag, float power, float? needed) =>
        Assert.Equal(needed, TooBigCue.Needed(tag, power));

    [Fact]
    public void Needed_AllocatesNothing()
    {
        // Asked on every touch of the player's ball.
        string[] tags = ["car", "large_buildings", "smallobjects", "Untagged"];
        // One round before measuring, so one-time costs of the first calls are not counted as
        // allocations of the rule itself.
        foreach (var tag in tags) TooBigCue.Needed(tag, 5f);
        // This counter covers the current thread only, so tests running on other threads don't
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            foreach (var tag in tags) TooBigCue.Needed(tag, i * 0.3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The house is a cube of side 3 centred at z = 4, so its near face is at z = 2.5, straight
    /// ahead of a ball starting at z = 0. The floor's top lies at y = 0, which is also the bottom
    /// of the house.
    /// </summary>
    static PlayerRig DrivenAt(string tag, out SceneObject thing, out TooBigCue cue)
    {
        // A lambda can't assign out parameters, so the objects are kept in locals and handed over
        // after the build.
        SceneObject? made = null;
        TooBigCue? madeCue = null;
        var rig = PlayerRig.Build(more: (e, r) =>
        {
            var floor = e.CreateObject("Floor");
            floor.Placement.Position = new Vector3(0, -0.5f, 0);
            floor.Placement.LocalScale = new Vector3(60, 1, 60);
            floor.AddComponent<BoxCollider>();
            var eye = e.CreateObject("Main Camera");
            eye.AddComponent<Camera>().IsMain = true;
            eye.Position = new Vector3(0, 8, -10);
            eye.Placement.LookAt(new Vector3(0, 0, 4));
            r.Player.Placement.Position = new Vector3(0, 0.5f, 0);
            r.Player.AddComponent<ThirdPersonUserControl>();
            r.Player.AddComponent<ThirdPersonCharacter>();
            made = e.CreateObject("house");
            made.Tag = tag;
            made.Placement.Position = new Vector3(0, 1.5f, 4);
            made.Placement.LocalScale = new Vector3(3);
            made.AddComponent<BoxCollider>();
            var canvas = e.Find("Canvas")!;
            var shown = e.CreateObject("TooBig", canvas);
            shown.AddComponent<UiRect>();
            var text = e.CreateObject("Text", shown);
            text.AddComponent<UiRect>();
            text.AddComponent<Label>();
            // Hidden from the start, so an active cue later on must have been switched on by
            // TooBigCue.
            shown.SetActive(false);
            madeCue = r.Player.AddComponent<TooBigCue>();
            madeCue.cue = shown;
        });
        // These flags are static and may hold values from another test, so both are set here
        // before the ball is driven.
        GamePlayScript.isGameStart = true;
        GamePlayScript.isGameComplete = false;
        rig.Game.Host.SetJoystick(0, 1);
        thing = made!;
        cue = madeCue!;
        return rig;
    }

    [Fact]
    public void BumpingSomethingTooBig_ShowsThePowerItNeedsOverIt_WithAThud_ThenItGoes()
    {
        using var rig = DrivenAt("small_buildings", out var house, out var cue);
        var audio = (SilentAudio)rig.Game.Engine.Audio;

        Assert.True(rig.Game.RunUntil(() => cue.Showing is not null, 3), "no cue at the bump");
        // Letting go of the stick stops the ball from being driven into the house again, which
        // leaves the cue free to run out.
        rig.Game.Host.SetJoystick(0, 0);
        Assert.Same(house, cue.Showing);
        Assert.True(cue.cue.ActiveSelf);
        Assert.Equal("Needs power 8", cue.Text!.Text);
        Assert.Equal(SoundName.Bump, audio.LastSound);
        Assert.Equal("small_buildings", house.Tag);
        // Over the thing on the screen: above the point where its top projects.
        var cam = rig.Game.Engine.MainCamera!;
        // The house's centre is at y = 1.5 and it is 3 high, so 1.5 more gives the middle of its
        // top face.
        var top = cam.WorldToScreenPoint(house.Position + new Vector3(0, 1.5f, 0), rig.Game.Engine.Screen);
        var at = cue.cue.Get<UiRect>()!.ComputeRect(rig.Game.Engine.Screen).Center;
        Assert.InRange(at.X, top.X - 5, top.X + 5);
        // Screen y grows upwards here, so the larger value is the higher one.
        Assert.True(at.Y > top.Y, "the cue sits above the thing");

        rig.Game.Run(1.5);
        Assert.Null(cue.Showing);
        Assert.False(cue.cue.ActiveSelf);
    }

    [Fact]
    public void SomethingTheBallCanSwallow_GivesNoCue()
    {
        using var rig = DrivenAt("small_buildings", out var house, out var cue);
        rig.Game.Frames(1);
        // Set after a frame has run, so nothing done in that first frame can overwrite it. 9 is
        // above the 8 that small buildings need.
        Ball.ballpower = 9;
        // A swallowed thing loses its tag, so the change to "Untagged" is the sign that contact
        // was made and the ball won.
        Assert.True(rig.Game.RunUntil(() => house.Tag == "Untagged", 3), "the house was not swallowed");
        rig.Game.Frames(2);
        Assert.Null(cue.Showing);
        Assert.False(cue.cue.ActiveSelf);
    }
}
