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
    /// <summary>How long a given-up target stays out of this ball's searches at least (and past that until the ball scores).</summary>
    public const float PassOverFor = 15f;

    public bool isreached;
    public float speed;
    public Vector3 move;
    public Placement? target;
    public float ballpower;
    public RigidBody rb = null!;
    public Label playerpointsText = null!;
    public Label AiballPower = null!;
    public float PlayerPoints;
    public SceneObject parentObj = null!;
    public SceneObject SmallObjects = null!;
    public List<SceneObject> Flowers = new();
    public List<SceneObject> AllObjects = new();
    public bool inActive;
    public SceneObject BlastParticles = null!;
    public Placement? oldTarget;
    public bool find;
    public bool blinking = true;

    /// <summary>Each swallow of this design, in order.</summary>
    protected abstract IReadOnlyList<SwallowRow> Table { get; }

    // Given-up targets and until when they are passed over.
    readonly SceneObject?[] passedOver = new SceneObject?[24];
    readonly double[] passedUntil = new double[24];
    readonly float[] passedAtPoints = new float[24];
    // The ways the ball could not get through, from where it stood: while it is still near there, whatever lies that
    // way is passed over too, so a ball wedged in a nook turns to what it can reach instead of trying the next thing
    // behind the same wall.
    readonly Vector3[] blockedWay = new Vector3[4];
    readonly double[] blockedUntil = new double[4];
    Vector3 blockedAt;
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
        AiballPower.Text = NumberText.Power(ballpower);
        Flowers.Remove(g);
        rb.Mass += s;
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
    /// without getting nearer it gives that target up, passes over it (and over what lies the same way) for a while,
    /// and its next search takes the nearest thing it can swallow now, of any class. True when the target was given
    /// up this step.
    /// </summary>
    protected bool GiveUpIfStuck(float dt)
    {
        if (target is null || speed <= 0 || inActive)
        {
            pressedTarget = null;
            return false;
        }
        // Over the ground: a big ball's centre stands high above a low target, so the straight-line distance hardly
        // shrinks over the last stretch however well the ball rolls in.
        Vector3 offset = target.Position - Placement.Position;
        float distance = new Vector2(offset.X, offset.Z).Length();
        if (!ReferenceEquals(target, pressedTarget))
        {
            pressedTarget = target;
            nearestSoFar = distance;
            pressedFor = 0;
            return false;
        }
        pressedFor += dt;
        if (pressedFor < StuckAfter) return false;
        // A second gone: it is on its way while it closed in at a good part of the speed it steers with over the
        // ground (sliding along a wall toward something it cannot reach is not on its way).
        float overGround = speed * distance / MathF.Max(offset.Length(), 1e-4f);
        bool onItsWay = nearestSoFar - distance >= overGround * pressedFor * 0.35f;
        nearestSoFar = distance;
        pressedFor = 0;
        if (onItsWay) return false;

        PassOver(target.Owner);
        BlockWay(target.Position);
        pressedTarget = null;
        // Small things are not put first this time: a ball that cannot get down to a kerbside thing tucked against
        // a wall is better off with a car or a house nearby, which stand tall enough to reach. And it looks before it
        // goes: what lies behind a building it cannot swallow is passed over too.
        target = ReachableNearest(AllObjects, BigWithin) ?? ReachableNearest(Flowers, float.PositiveInfinity)
            ?? TargetSearch.ClosestSwallowable(Flowers, Placement.Position, ballpower, Table, this)
            ?? TargetSearch.ClosestSwallowable(AllObjects, Placement.Position, ballpower, Table, this);
        return true;
    }

    const int Looks = 12;
    readonly SceneObject?[] nearest = new SceneObject?[Looks];
    readonly float[] nearestDistance = new float[Looks];

    /// <summary>
    /// The nearest thing of the list within <paramref name="within"/> that the ball can swallow now and sees in a
    /// straight line, no building it cannot swallow in between; of the few nearest only.
    /// </summary>
    Placement? ReachableNearest(List<SceneObject> list, float within)
    {
        Vector3 from = Placement.Position;
        int n = 0;
        float limit = within * within;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!SceneObject.Exists(o) || o.Tag == SwallowTables.Untagged) continue;
            float d = Vector3.DistanceSquared(from, o.Placement.Position);
            if (d >= limit || (n == Looks && d >= nearestDistance[n - 1])) continue;
            if (SwallowTables.Find(Table, o.Tag, ballpower) is null || IsPassedOver(o) || Tucked(o)) continue;
            // Insert in order, dropping the farthest when full.
            int at = n < Looks ? n++ : Looks - 1;
            while (at > 0 && nearestDistance[at - 1] > d)
            {
                nearest[at] = nearest[at - 1];
                nearestDistance[at] = nearestDistance[at - 1];
                at--;
            }
            nearest[at] = o;
            nearestDistance[at] = d;
        }
        Placement? found = null;
        for (int k = 0; k < n && found is null; k++)
            if (InSight(nearest[k]!)) found = nearest[k]!.Placement;
        Array.Clear(nearest);
        return found;
    }

    /// <summary>
    /// Whether <paramref name="o"/> is a low thing lying so close to a building the ball cannot swallow that the ball,
    /// kept off the wall by its own size, cannot get its curve down to it.
    /// </summary>
    bool Tucked(SceneObject o)
    {
        float r = Placement.LossyScale.X * 0.5f, h = MathF.Max(0.1f, o.Placement.Position.Y * 2);
        if (h >= r) return false;
        // How far from the thing the ball's centre may stand and still touch it.
        float reach = MathF.Sqrt(2 * r * h - h * h);
        Vector2 at = new(o.Placement.Position.X, o.Placement.Position.Z);
        for (int i = 0; i < AllObjects.Count; i++)
        {
            var b = AllObjects[i];
            if (!SceneObject.Exists(b) || !SwallowTables.IsBuilding(b.Tag) || SwallowTables.Find(Table, b.Tag, ballpower) is not null) continue;
            Vector3 size = b.Placement.LossyScale;
            Vector2 half = MathF.Abs(MathF.Sin(b.Placement.EulerAngles.Y * MathUtil.Deg2Rad)) > 0.7f ? new Vector2(size.Z, size.X) * 0.5f : new Vector2(size.X, size.Z) * 0.5f;
            if (size.Y < r) continue;
            Vector2 gap = Vector2.Max(Vector2.Abs(at - new Vector2(b.Placement.Position.X, b.Placement.Position.Z)) - half, Vector2.Zero);
            if (gap.Length() + reach < r) return true;
        }
        return false;
    }

    /// <summary>Whether a ray from the ball toward <paramref name="o"/> meets nothing it cannot swallow first.</summary>
    bool InSight(SceneObject o)
    {
        float lift = MathF.Min(1f, Placement.LossyScale.Y * 0.5f);
        Vector3 from = new(Placement.Position.X, lift, Placement.Position.Z);
        Vector3 to = o.Placement.Position, way = to - from;
        float length = way.Length();
        if (length < 1e-3f) return true;
        // Start outside the ball itself.
        float skin = Placement.LossyScale.X * 0.5f + 0.05f;
        if (skin >= length) return true;
        Vector3 dir = way / length;
        if (!Engine.Physics.Raycast(from + dir * skin, dir, length - skin, out var hit)) return true;
        var other = hit.Body is { IsRemoved: false } body ? body.Owner : hit.Object;
        return other == o || SwallowTables.Find(Table, other.Tag, ballpower) is not null;
    }

    void PassOver(SceneObject o)
    {
        int slot = 0;
        for (int i = 0; i < passedUntil.Length; i++)
            if (passedOver[i] is null || !SceneObject.Exists(passedOver[i])) { slot = i; break; }
            else if (passedUntil[i] < passedUntil[slot]) slot = i;
        passedOver[slot] = o;
        passedUntil[slot] = Clock.Time + PassOverFor;
        passedAtPoints[slot] = PlayerPoints;
    }

    void BlockWay(Vector3 toward)
    {
        Vector3 here = Placement.Position;
        // Stuck somewhere else now: the old ways no longer say anything.
        if (Vector3.DistanceSquared(here, blockedAt) > 36) Array.Clear(blockedUntil);
        blockedAt = here;
        int slot = 0;
        for (int i = 0; i < blockedUntil.Length; i++)
            if (blockedUntil[i] < blockedUntil[slot]) slot = i;
        blockedWay[slot] = Flat(toward - here);
        blockedUntil[slot] = Clock.Time + BlockedFor;
    }

    /// <summary>After giving up, a car or a building this near is taken before small things.</summary>
    public const float BigWithin = 40f;

    /// <summary>How long a way the ball could not get through stays closed while it stays near.</summary>
    public const float BlockedFor = 4f;

    static Vector3 Flat(Vector3 v) => MathUtil.SafeNormalize(new Vector3(v.X, 0, v.Z));

    /// <summary>Whether this ball gave <paramref name="o"/> up a short while ago, or it lies a way the ball just could not get through.</summary>
    public bool IsPassedOver(SceneObject o)
    {
        double now = Clock.Time;
        // Until a while has passed and the ball has scored since: a ball that keeps failing remembers every failure.
        for (int i = 0; i < passedOver.Length; i++)
            if (ReferenceEquals(passedOver[i], o) && (passedUntil[i] > now || passedAtPoints[i] == PlayerPoints)) return true;
        Vector3 here = Placement.Position;
        if (Vector3.DistanceSquared(here, blockedAt) > 36) return false;
        Vector3 way = Flat(o.Placement.Position - here);
        for (int i = 0; i < blockedWay.Length; i++)
            // Within about 50 degrees of a closed way.
            if (blockedUntil[i] > now && Vector3.Dot(way, blockedWay[i]) > 0.64f) return true;
        return false;
    }

    protected static string Decimal(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
