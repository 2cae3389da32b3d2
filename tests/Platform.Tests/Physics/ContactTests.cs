/*
 * Checks when the begin-of-contact event fires, who receives it, in what order, and what happens
 * when a handler or the test changes the scene. Log attaches a recorder to an object; its Contacts
 * list is the evidence, and its OnContact hook lets a test act while events are being handed out.
 * Drive sets a ball's velocity step by step, so the moment of a touch follows from distance and
 * speed. Counts matter as much as names, since a contact that lasts must be reported once, and
 * again only after it was broken.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Velocities in units per second. At 0.02 s a step, each step covers 0.04 units.
    /// </summary>
    static readonly Vector3 Right = new(2, 0, 0), Left = new(-2, 0, 0);

    /// <summary>Towards the box for 30 steps, away for 30, then towards it again.</summary>
    static Vector3 InOutIn(int step) => step < 30 ? Right : step < 60 ? Left : Right;

    [Fact]
    public void ContactBegin_FiresOncePerTouch_AndAgainAfterSeparating_OnBothSides()
    {
        using var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(2, 0, 0), Vector3.One);
        var ball = s.Ball("ball", Vector3.Zero);
        s.Drive(ball, InOutIn);
        var ballLog = PhysicsScene.Log(ball);
        var boxLog = PhysicsScene.Log(box);

        // The ball needs 25 steps to reach x = 1, where it meets the box face at 1.5, and turns
        // back at step 30. After 55 steps it is on its way out, with one touch recorded.
        s.Seconds(1.1);
        Assert.Single(ballLog.Contacts);
        Assert.Single(boxLog.Contacts);
        // The return covers 1.2 units again, so the second touch comes near step 90, well within
        // this time.
        s.Seconds(2.5);
        Assert.Equal(["box", "box"], ballLog.ContactNames);
        Assert.Equal(["ball", "ball"], boxLog.ContactNames);

        var toBall = ballLog.Contacts[0];
        Assert.Same(box.Get<BoxCollider>(), toBall.OtherCollider);
        Assert.Same(ball.Get<SphereCollider>(), toBall.ThisCollider);
        // Null because the box has a collider but no RigidBody; the box's own log below does get
        // the ball's body.
        Assert.Null(toBall.OtherBody);
        // The normal points toward whoever receives the event, so the two logs show opposite signs
        // for the same touch.
        Assert.True(toBall.Normal.X < -0.9f, $"normal toward the ball, was {toBall.Normal}");
        Assert.InRange(toBall.Point.X, 1.4f, 1.6f);

        var toBox = boxLog.Contacts[0];
        Assert.Same(ball.Get<RigidBody>(), toBox.OtherBody);
        Assert.Same(box.Get<BoxCollider>(), toBox.ThisCollider);
        Assert.True(toBox.Normal.X > 0.9f, $"normal toward the box, was {toBox.Normal}");
    }

    [Fact]
    public void ContactBegin_BetweenTwoDynamicBodies_ReachesBothOnce()
    {
        using var s = new PhysicsScene();
        var a = s.Ball("a", Vector3.Zero);
        var b = s.Ball("b", new Vector3(3, 0, 0));
        s.Drive(a, _ => Right);
        s.Drive(b, _ => Left);
        var logA = PhysicsScene.Log(a);
        var logB = PhysicsScene.Log(b);
        // The gap of 2 closes at 4 units per second, so they meet halfway through and press on
        // each other for the rest without a second event.
        s.Seconds(1);
        Assert.Equal(["b"], logA.ContactNames);
        Assert.Equal(["a"], logB.ContactNames);
    }

    [Fact]
    public void ContactBegin_ReachesTheBodyObject_WhenTheColliderSitsOnAChild()
    {
        using var s = new PhysicsScene();
        s.Box("wall", new Vector3(3, 0, 0), Vector3.One);
        var car = s.Engine.CreateObject("car");
        var rb = car.AddComponent<RigidBody>();
        // Keeps the push at the bumper from turning the car, which would shift the stopping point.
        rb.FreezeRotation = true;
        // The bumper's front is 1.25 ahead of the car and the wall's face is at x = 2.5, so the
        // car should stop at 1.25.
        var bumper = s.Box("bumper", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), car);
        s.Drive(car, _ => Right);
        var bumperLog = PhysicsScene.Log(bumper);
        var carLog = PhysicsScene.Log(car);
        s.Seconds(1);
        // The child's collider is part of the car's body: the car stops with the bumper at the wall face.
        Assert.InRange(car.Position.X, 1.2f, 1.3f);
        Assert.Equal(["wall"], bumperLog.ContactNames);
        Assert.Equal(["wall"], carLog.ContactNames);
        // The parent's event names the child's collider, so a handler on the car can tell which
        // part was hit.
        Assert.Same(bumper.Get<BoxCollider>(), carLog.Contacts[0].ThisCollider);
    }

    [Fact]
    public void Events_OfOneStep_AreDispatchedInCreationOrderOfTheColliders()
    {
        using var s = new PhysicsScene();
        var order = new List<string>();
        var box = s.Box("box", Vector3.Zero, Vector3.One);
        // Both balls start 0.2 from the box and close in at the same speed from opposite sides, so
        // they touch it in the same step and only the dispatch order can separate them.
        var first = s.Ball("first", new Vector3(0, 0, 1.2f));
        var second = s.Ball("second", new Vector3(0, 0, -1.2f));
        s.Drive(first, _ => new Vector3(0, 0, -2));
        s.Drive(second, _ => new Vector3(0, 0, 2));
        PhysicsScene.Log(box).OnContact = c => order.Add(c.Other.Name);
        s.Seconds(0.5);
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void Events_OfAStepWithManyTouches_KeepCreationOrder_EachOnce()
    {
        // A scene's first step: every crate on the floor begins its touch at once.
        using var s = new PhysicsScene(gravity: true);
        var order = new List<string>();
        var floor = s.Box("floor", new Vector3(0, -0.5f, -7), new Vector3(200, 1, 40));
        PhysicsScene.Log(floor).OnContact = c => order.Add(c.Other.Name);
        var names = new List<string>();
        // The x values run -90, 89, -88, 87 and on to -16. Neighbours are 2 apart and 1 wide, so
        // crates do not touch each other, and their undersides start exactly at the floor's top.
        for (int i = 0; i < 75; i++)
        {
            // Built in an order Jitter2 does not keep: from both ends inwards.
            float x = i % 2 == 0 ? -90 + i : 90 - i;
            var crate = s.Box("crate" + i, new Vector3(x, 0.5f, 3), Vector3.One);
            crate.AddComponent<RigidBody>();
            names.Add(crate.Name);
        }
        s.Frames(3);
        // Comparing the full lists checks the order, that no crate is missing, and that none is
        // reported twice.
        Assert.Equal(names, order);
    }

    [Fact]
    public void DisablingACollider_InAHandler_StopsItsOtherEventsOfThatStep()
    {
        using var s = new PhysicsScene();
        var box = s.Box("box", Vector3.Zero, Vector3.One);
        var a = s.Ball("a", new Vector3(-1.2f, 0, 0));
        var b = s.Ball("b", new Vector3(1.2f, 0, 0));
        s.Drive(a, _ => Right);
        s.Drive(b, _ => Left);
        var logA = PhysicsScene.Log(a);
        var logB = PhysicsScene.Log(b);
        var boxLog = PhysicsScene.Log(box);
        boxLog.OnContact = _ => box.Get<BoxCollider>()!.Enabled = false;
        // Both touches come after about 0.1 s. The balls would meet each other after 0.35 s, which
        // would add contacts of their own, so the run ends before that.
        s.Seconds(0.25);
        // Both balls reach the box in the same step; the box left the world in its first handler.
        Assert.Single(boxLog.Contacts);
        // The dropped event is dropped for both sides. The sum leaves open which ball was told.
        Assert.Equal(1, logA.Contacts.Count + logB.Contacts.Count);
        // A box still in place would have held them at -1 and 1.
        Assert.True(a.Position.X > -0.9f && b.Position.X < 0.9f, "the balls pass where the box was");
    }

    [Fact]
    public void DisabledCollider_LeavesAtOnce_AndBeginsANewTouchWhenEnabled()
    {
        using var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(2, 0, 0), Vector3.One);
        var ball = s.Ball("ball", Vector3.Zero);
        s.Drive(ball, _ => Right);
        var log = PhysicsScene.Log(ball);
        s.Seconds(1);
        Assert.Single(log.Contacts);
        Assert.InRange(ball.Position.X, 0.95f, 1.01f);

        var col = box.Get<BoxCollider>()!;
        col.Enabled = false;
        s.Seconds(0.15);
        Assert.Single(log.Contacts);
        // At speed 2, 0.15 s without the box carries the ball from 1 to about 1.3.
        Assert.True(ball.Position.X > 1.15f, "nothing holds the ball back");
        // Enabled again while the ball is inside it.
        col.Enabled = true;
        s.Seconds(0.1);
        // Switching off forgot the old touch without an event, so the overlap of about 0.3 counts
        // as a new one.
        Assert.Equal(2, log.Contacts.Count);
    }

    [Fact]
    public void HiddenObject_GetsNoContacts_AndTouchesAgainWhenShown()
    {
        using var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(2, 0, 0), Vector3.One);
        var ball = s.Ball("ball", new Vector3(1.2f, 0, 0));
        var ballLog = PhysicsScene.Log(ball);
        var boxLog = PhysicsScene.Log(box);
        // Hidden before the first step, because the ball already overlaps the box by 0.2 and would
        // touch it at once.
        box.SetActive(false);
        s.Seconds(0.5);
        Assert.Empty(ballLog.Contacts);
        // The ball alone is counted; the hidden box has left the physics world and makes the count
        // 2 when it returns.
        Assert.Equal(1, s.Physics.BodyCount);
        Assert.Equal(1.2f, ball.Position.X, 3);

        box.SetActive(true);
        s.Seconds(0.3);
        Assert.Equal(2, s.Physics.BodyCount);
        Assert.Equal(["box"], ballLog.ContactNames);
        Assert.Equal(["ball"], boxLog.ContactNames);
    }

    [Fact]
    public void BallHeldKinematic_WhileTouching_BeginsAgainWhenReleasedIntoTheWall()
    {
        using var s = new PhysicsScene();
        s.Box("wall", new Vector3(2, 0, 0), Vector3.One);
        var ball = s.Ball("ball", Vector3.Zero);
        var rb = ball.Get<RigidBody>()!;
        s.Drive(ball, _ => Right);
        var log = PhysicsScene.Log(ball);
        s.Seconds(0.6);
        Assert.Single(log.Contacts);

        // Kinematic bodies never touch static ones; the contact is gone without an end event.
        rb.IsKinematic = true;
        // Back at the start, so the released ball needs another 0.5 s to reach the wall and the
        // second touch comes from a real approach.
        ball.Position = Vector3.Zero;
        s.Seconds(0.3);
        rb.IsKinematic = false;
        s.Seconds(0.6);
        Assert.Equal(2, log.Contacts.Count);
    }

    /// <summary>
    /// What the handler does to one of the two touching objects while that touch is being reported.
    /// </summary>
    public enum Change { RemoveBody, DisableCollider, HideObject, Reparent, RemoveObject, TeleportAway }

    [Theory]
    [InlineData(Change.RemoveBody)]
    [InlineData(Change.DisableCollider)]
    [InlineData(Change.HideObject)]
    [InlineData(Change.Reparent)]
    [InlineData(Change.RemoveObject)]
    [InlineData(Change.TeleportAway)]
    public void StructuralChanges_InsideAHandler_AreSafe(Change change)
    {
        using var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(2, 0, 0), Vector3.One);
        var holder = s.Engine.CreateObject("holder");
        var ball = s.Ball("ball", Vector3.Zero);
        s.Drive(ball, InOutIn);
        var log = PhysicsScene.Log(ball);
        // Runs in the middle of event dispatch, so bodies and colliders change while the step's
        // events are still being handed out.
        log.OnContact = c =>
        {
            var other = c.Other;
            switch (change)
            {
                case Change.RemoveBody: s.Engine.RemoveComponent(ball.Get<RigidBody>()!); break;
                case Change.DisableCollider: c.OtherCollider.Enabled = false; break;
                case Change.HideObject: other.SetActive(false); break;
                case Change.Reparent: other.SetParent(holder); break;
                case Change.RemoveObject: s.Engine.Remove(other); break;
                case Change.TeleportAway: other.Position = new Vector3(2, 10, 0); break;
            }
        };
        // Covers the second approach of InOutIn, near 1.8 s. After changes other than Reparent
        // there is nothing left to touch: the ball has no body, or the box is off, gone or 10
        // units up.
        s.Seconds(4);
        // Re-parenting keeps the box where it is, so the second approach touches it again.
        int expected = change == Change.Reparent ? 2 : 1;
        Assert.Equal(expected, log.Contacts.Count);
    }
}
