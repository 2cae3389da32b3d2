using System.Globalization;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>
/// What both opponent designs share: their fields, the first run that fills the two target lists, the nearest-target
/// search, the swallow loop over a table and the swallow itself. The designs differ in when they steer, how they
/// meet the player's ball, what their points label shows, where a swallowed object goes and how they die.
/// </summary>
public abstract class AiBall : Behaviour
{
    /// <summary>A target pressed this long without getting nearer is given up.</summary>
    public const float StuckAfter = 1f;
    /// <summary>How long a given-up target stays out of this ball's searches.</summary>
    public const float PassOverFor = 10f;

    public bool isreached;
    public float speed;
    public Vector3 move;
    public Placement? target;
    public float ballpower;
    public RigidBody rb;
    public Label playerpointsText;
    public Label AiballPower;
    public float PlayerPoints;
    public SceneObject parentObj;
    public SceneObject SmallObjects;
    public List<SceneObject> Flowers = new();
    public List<SceneObject> AllObjects = new();
    public bool inActive;
    public SceneObject BlastParticles;
    public Placement? oldTarget;
    public bool find;
    public bool blinking = true;

    /// <summary>Each swallow of this design, in order.</summary>
    protected abstract IReadOnlyList<SwallowRow> Table { get; }

    // Given-up targets and until when they are passed over.
    readonly SceneObject?[] passedOver = new SceneObject?[16];
    readonly double[] passedUntil = new double[16];
    Placement? pressedTarget;
    float pressedFor, nearestSoFar;

    // A copied opponent fills lists of its own when it first runs.
    protected override Component CloneForCopy()
    {
        var copy = (AiBall)base.CloneForCopy();
        copy.Flowers = new List<SceneObject>(Flowers);
        copy.AllObjects = new List<SceneObject>(AllObjects);
        return copy;
    }

    /// <summary>The first run's steps after the design's own first step.</summary>
    protected void FirstRun()
    {
        inActive = false;
        TargetSearch.AppendChildren(SmallObjects, Flowers);
        TargetSearch.AppendChildren(parentObj, AllObjects);
        isreached = false;
        ballpower = 1f;
        rb = Get<RigidBody>()!;
        target = oldTarget = GetClosestEnemy(Flowers);
        find = false;
    }

    protected Placement? GetClosestEnemy(List<SceneObject> list)
    {
        var best = TargetSearch.Closest(list, Placement.Position, out bool accepted, this);
        if (accepted) find = false;
        return best;
    }

    /// <summary>No target, or one that is gone: small objects first, then anything.</summary>
    protected void SearchAnew()
    {
        bool wasFind = find;
        target = GetClosestEnemy(Flowers) ?? GetClosestEnemy(AllObjects);
        if (!wasFind) find = true;
    }

    List<SceneObject> ListOf(TargetList which) => which == TargetList.Flowers ? Flowers : AllObjects;

    /// <summary>
    /// The swallow rows for a contact that has just begun; true when one fired. A search "before" the swallow still
    /// sees the object tagged and usually settles on it.
    /// </summary>
    protected bool SwallowRows(SceneObject other)
    {
        var row = SwallowTables.Find(Table, other.Tag, ballpower);
        if (row is null) return false;
        if (row.Search == SearchTime.Before) target = GetClosestEnemy(ListOf(row.Next));
        DestroyFun(other, row.Growth);
        ballpower += row.PowerGain;
        if (row.Search == SearchTime.After) target = GetClosestEnemy(ListOf(row.Next));
        return true;
    }

    void DestroyFun(SceneObject g, float s)
    {
        // Before the caller adds this swallow's gain: the label lags one swallow behind.
        if (AiballPower is not null) AiballPower.Text = NumberText.Power(ballpower);
        Flowers.Remove(g);
        if (rb is not null) rb.Mass += s;
        Swallow.RemoveBody(g);
        bool building = SwallowTables.IsBuilding(g.Tag);
        PlayerPoints = SwallowTables.Score(g.Tag, s) + PlayerPoints;
        ShowPoints(building);
        Presentation.SwallowFx.Play(g, Object);
        Swallow.TakeOutOfPlay(g);
        Placement.LocalScale += new Vector3(s, s, s);
        Dispose(g);
    }

    /// <summary>The points label (and any published score) after a swallow.</summary>
    protected abstract void ShowPoints(bool building);

    /// <summary>What becomes of a swallowed object, already out of play.</summary>
    protected abstract void Dispose(SceneObject g);

    /// <summary>
    /// The one mend to driving straight at the nearest object: a ball pressing against a target that it cannot get
    /// any nearer to (a building above its power, or a small thing behind a wall) would otherwise push for the rest
    /// of the match, because its target is still there and still tagged. After <see cref="StuckAfter"/> seconds
    /// without getting nearer it gives that target up, passes over it for a while, and its next search passes over
    /// whatever it cannot swallow yet. True when the target was given up this step.
    /// </summary>
    protected bool GiveUpIfStuck(float dt)
    {
        if (target is null || speed <= 0 || inActive)
        {
            pressedTarget = null;
            return false;
        }
        float distance = Vector3.Distance(target.Position, Placement.Position);
        if (!ReferenceEquals(target, pressedTarget) || distance < nearestSoFar - 0.5f)
        {
            pressedTarget = target;
            nearestSoFar = distance;
            pressedFor = 0;
            return false;
        }
        pressedFor += dt;
        if (pressedFor < StuckAfter) return false;

        PassOver(target.Owner);
        pressedTarget = null;
        target = TargetSearch.ClosestSwallowable(Flowers, Placement.Position, ballpower, Table, this)
            ?? TargetSearch.ClosestSwallowable(AllObjects, Placement.Position, ballpower, Table, this);
        return true;
    }

    void PassOver(SceneObject o)
    {
        int slot = 0;
        for (int i = 0; i < passedUntil.Length; i++)
            if (passedUntil[i] < passedUntil[slot]) slot = i;
        passedOver[slot] = o;
        passedUntil[slot] = Clock.Time + PassOverFor;
    }

    /// <summary>Whether this ball gave <paramref name="o"/> up a short while ago.</summary>
    public bool IsPassedOver(SceneObject o)
    {
        double now = Clock.Time;
        for (int i = 0; i < passedOver.Length; i++)
            if (ReferenceEquals(passedOver[i], o) && passedUntil[i] > now) return true;
        return false;
    }

    protected static string Decimal(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
