using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Cities;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Autoplay;

/// <summary>
/// A player for demos, end-to-end checks and benchmarks. On the player's ball it steers through the joystick toward
/// the nearest thing the ball can swallow now, keeps away from opponents at least as strong (and from one it has just
/// killed), steps out of a weaker one's way, goes round buildings it cannot swallow yet and sidesteps when it gets
/// stuck. Anywhere it also plays through the screens like a patient player: it presses play in the menu, watches
/// videos to their end, takes the revive, closes the rate window and, a few seconds after the results show, plays
/// again, so a demo loops for ever. Its small choices (when it looks
/// again, which of two near things it takes, how steady its hand is) come from the engine's seed, so every seed plays
/// a match of its own.
/// </summary>
public class AutoplayBot : Behaviour
{
    public AutoplayStyle style;
    /// <summary>How often the casual player looks for something new.</summary>
    public float casualEvery = 0.5f;
    public float retargetEvery = 0.25f;
    public float resultsWait = 4f;
    public float menuWait = 1.5f;
    /// <summary>How near a stronger opponent may come before the bot runs.</summary>
    public float dangerRadius = 9f;
    /// <summary>
    /// How long the expert keeps clear of an opponent it has just killed, as of a stronger one: the opponent comes back
    /// at its spawn point and drives back to where it died, so a bot still eating there would kill it again and again.
    /// </summary>
    public float leaveAloneFor = 20f;
    /// <summary>
    /// How near the expert lets a weaker opponent come (gap between the balls) before it steps aside: a kill earns the
    /// bot nothing, and the killed opponent crawls for the rest of the match.
    /// </summary>
    public float dodgeMargin = 6f;

    struct Obstacle
    {
        public SceneObject Object;
        public Vector2 Centre, Half;
        public float AtLeast;
    }

    /// <summary>Something to swallow, with the power its class needs and its footprint, looked up once.</summary>
    struct Candidate
    {
        public SceneObject Object;
        public float AtLeast, Size;
    }

    readonly List<Candidate> candidates = new();
    readonly List<Obstacle> obstacles = new();
    readonly List<Button> buttons = new();
    readonly OpponentBall?[] opponents = new OpponentBall?[4];
    readonly float[] deadSeenAt = [float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity];
    Ball? ball;
    bool gathered;
    SceneObject? target;

    /// <summary>What the bot is heading for now (for traces).</summary>
    public SceneObject? Target => target;
    readonly SceneObject?[] skippedObjects = new SceneObject?[32];
    readonly float[] skippedUntil = new float[32];
    float retargetTimer, stuckClock, sidestepTimer, screenTimer, progressClock, closest = float.MaxValue;
    Vector2 sidestep, backoff, stuckFrom;
    int sidestepSign = 1, lastReach;
    bool revivePressed;

    Random choices = null!;
    float casualTimer, aimNoise;

    protected override void OnStart()
    {
        ball = Get<Ball>();
        // One draw from the engine's generator seeds the bot's own, so its choices follow the seed.
        choices = new Random(Rng.Range(0, int.MaxValue));
        casualTimer = (float)choices.NextDouble() * casualEvery;
    }

    protected override void OnDeactivated()
    {
        if (ball is not null) Input.StickOverride = null;
    }

    protected override void OnFrame()
    {
        if (WatchAds()) return;
        var match = GamePlayScript.instance;
        if (ball is null || match is null || match.IsRemoved) { Menu(); return; }
        if (Screens(match)) { Input.StickOverride = null; return; }
        if (!GamePlayScript.isGameStart || GamePlayScript.isGameComplete || !ball.Enabled) { Input.StickOverride = null; return; }
        if (!gathered) Gather(match);
        if (style == AutoplayStyle.Casual) SteerCasually();
        else Steer();
    }

    // ------------------------------------------------------------------ screens

    /// <summary>A full-screen ad came up this frame: the game sleeps under it, and the engine closes it at its end.</summary>
    bool WatchAds() => Engine.Services.FullScreenAd.IsShowing;

    void Menu()
    {
        screenTimer += Clock.UnscaledDeltaTime;
        if (screenTimer >= menuWait && BallsSelection.instance?.Privacydial is { ActiveSelf: true }) Press("AcceptGDPR");
        if (screenTimer >= menuWait && Press("PlayGame")) screenTimer = float.NegativeInfinity;
    }

    /// <summary>Answers the match's dialogs; true while one of them is open.</summary>
    bool Screens(GamePlayScript match)
    {
        if (Active(match.PausedDialouge)) { Press(nameof(GamePlayScript.ResumeClicked)); return true; }
        if (Active(match.REvivePanel))
        {
            if (!revivePressed && Press(nameof(GamePlayScript.ReviveClicked))) revivePressed = true;
            return true;
        }
        revivePressed = false;
        if (Active(match.RateDialouge))
        {
            screenTimer += Clock.UnscaledDeltaTime;
            if (screenTimer > 1f && Press("CloseWindow")) screenTimer = 0;
            return true;
        }
        if (Active(match.GameEndScreen))
        {
            screenTimer += Clock.UnscaledDeltaTime;
            if (screenTimer > resultsWait && Press(nameof(GamePlayScript.RestartClicked))) screenTimer = float.NegativeInfinity;
            return true;
        }
        screenTimer = 0;
        return false;
    }

    static bool Active(SceneObject? o) => SceneObject.Exists(o) && o!.ActiveInHierarchy;

    /// <summary>Clicks the usable button bound to an operation, as a finger would.</summary>
    bool Press(string operation)
    {
        buttons.Clear();
        Engine.FindAll(buttons);
        foreach (var b in buttons)
            if (b.Operation == operation && b.IsUsable)
            {
                b.Click();
                buttons.Clear();
                return true;
            }
        buttons.Clear();
        return false;
    }

    // ------------------------------------------------------------------ steering

    void Gather(GamePlayScript match)
    {
        gathered = true;
        SceneObject?[] balls = [match.Ball1, match.Ball2, match.Ball3, match.Ball4];
        for (int k = 0; k < 4; k++) opponents[k] = SceneObject.Exists(balls[k]) ? balls[k]!.Get<OpponentBall>() : null;
        var all = Engine.Find("parentObj");
        var small = Engine.Find("SmallObjects");
        if (small is not null)
            for (int i = 0; i < small.ChildCount; i++) AddCandidate(small.GetChild(i));
        if (all is null) return;
        for (int i = 0; i < all.ChildCount; i++)
        {
            var o = all.GetChild(i);
            if (o == small) continue;
            AddCandidate(o);
            if (SwallowTables.IsBuilding(o.Tag))
            {
                Vector3 size = o.Placement.LossyScale;
                float yaw = o.Placement.EulerAngles.Y;
                bool turned = MathF.Abs(MathF.Sin(yaw * MathUtil.Deg2Rad)) > 0.7f;
                Vector2 half = turned ? new Vector2(size.Z, size.X) * 0.5f : new Vector2(size.X, size.Z) * 0.5f;
                obstacles.Add(new Obstacle { Object = o, Centre = Flat(o.Position), Half = half, AtLeast = Threshold(o.Tag) });
            }
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static Vector2 Unit(Vector2 v) => v.LengthSquared() > 1e-8f ? Vector2.Normalize(v) : Vector2.Zero;

    float Radius => SceneObject.Exists(Ball.SelectedBall) ? Ball.SelectedBall.Placement.LocalScale.X * 0.5f : 0.5f;

    void AddCandidate(SceneObject o)
    {
        Vector3 size = o.Placement.LossyScale;
        if (o.Get<GulpCity.Platform.Physics.BoxCollider>() is { } box) size *= box.Size;
        candidates.Add(new Candidate { Object = o, AtLeast = Threshold(o.Tag), Size = MathF.Max(size.X, size.Z) });
    }

    /// <summary>The power the player needs for a tag (infinity for anything the player never swallows).</summary>
    static float Threshold(string tag)
    {
        foreach (var row in SwallowTables.Player) if (row.Covers(tag)) return row.AtLeast;
        return float.PositiveInfinity;
    }

    const float BuildingPower = 8f;

    static bool Edible(in Obstacle ob, float power) =>
        !SceneObject.Exists(ob.Object) || ob.Object.Tag == SwallowTables.Untagged || power >= ob.AtLeast;

    static bool CanSwallow(SceneObject o, float power)
    {
        var row = SwallowTables.Find(SwallowTables.Player, o.Tag, power);
        return row is not null;
    }

    void Steer()
    {
        float dt = Clock.DeltaTime;
        Vector2 me = Flat(Placement.Position);
        float power = Ball.ballpower, radius = Radius;
        float now = (float)Clock.Time;
        for (int k = 0; k < opponents.Length; k++)
            if (opponents[k] is { inActive: true }) deadSeenAt[k] = now;

        // A new class of things opens up: what was in the way may be food now.
        int reach = Reach(power);
        if (reach != lastReach) { lastReach = reach; Array.Clear(skippedUntil); retargetTimer = 0; }

        retargetTimer -= dt;
        if (retargetTimer <= 0 || !Valid(target, power, now))
        {
            retargetTimer = retargetEvery * (0.6f + 0.8f * (float)choices.NextDouble());
            var next = Choose(me, power, radius, now);
            if (next != target) { target = next; progressClock = 0; closest = float.MaxValue; }
        }

        Vector2 want = Vector2.Zero;
        if (target is not null)
        {
            Vector2 goal = Flat(target.Position);
            Vector2 waypoint = Route(me, goal, target, power, radius);
            want = Unit(waypoint - me);

            // No progress toward it for a while (wedged, or out of reach): leave it for a while.
            float dist = Vector2.Distance(me, goal);
            if (dist < closest - 0.75f) { closest = dist; progressClock = 0; }
            else if ((progressClock += dt) > 2.5f)
            {
                Skip(target, now + 20f);
                target = null;
                retargetTimer = 0;
            }
        }
        want += Danger(me, power, radius) * 2.2f;

        // Hardly moving for half a second while pushing: back off (a contact that began when the ball was too
        // weak only counts again once it has ended), then a step to the side.
        stuckClock += dt;
        if (stuckClock >= 0.5f)
        {
            if (Vector2.Distance(me, stuckFrom) < 1.2f && sidestepTimer <= 0 && want.LengthSquared() > 0.01f)
            {
                sidestepSign = -sidestepSign;
                Vector2 w = Vector2.Normalize(want);
                backoff = -w;
                sidestep = new Vector2(-w.Y, w.X) * sidestepSign;
                sidestepTimer = 1.0f;
            }
            stuckFrom = me;
            stuckClock = 0;
        }
        if (sidestepTimer > 0)
        {
            sidestepTimer -= dt;
            want = sidestepTimer > 0.55f ? backoff : sidestep * 0.85f + want * 0.15f;
        }

        Input.StickOverride = want.LengthSquared() > 1e-6f ? Vector2.Normalize(want) : null;
    }

    /// <summary>
    /// A new player's way: every half second look round for the nearest thing the ball can swallow now and steer
    /// straight at it, with a less than steady hand; no way round buildings, no eye for opponents. Like a person it
    /// does give up on a thing it has been pushing toward for a few seconds without getting nearer.
    /// </summary>
    void SteerCasually()
    {
        float dt = Clock.DeltaTime, now = (float)Clock.Time;
        Vector2 me = Flat(Placement.Position);
        float power = Ball.ballpower;
        casualTimer -= dt;
        if (casualTimer <= 0 || !SceneObject.Exists(target) || target!.Tag == SwallowTables.Untagged)
        {
            casualTimer = casualEvery;
            var next = Nearest(me, power, now);
            if (next != target) { target = next; progressClock = 0; closest = float.MaxValue; }
            aimNoise = ((float)choices.NextDouble() * 2 - 1) * 0.35f;
        }
        if (target is null) { Input.StickOverride = null; return; }
        Vector2 goal = Flat(target.Position);
        float dist = Vector2.Distance(me, goal);
        if (dist < closest - 0.75f) { closest = dist; progressClock = 0; }
        else if ((progressClock += dt) > 3f)
        {
            Skip(target, now + 15f);
            target = null;
            casualTimer = 0;
        }
        Vector2 want = Unit(goal - me);
        float c = MathF.Cos(aimNoise), s = MathF.Sin(aimNoise);
        want = new Vector2(want.X * c - want.Y * s, want.X * s + want.Y * c);
        Input.StickOverride = want.LengthSquared() > 1e-6f ? want : null;
    }

    /// <summary>The nearest thing the ball can swallow now, by straight-line distance.</summary>
    SceneObject? Nearest(Vector2 me, float power, float now)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        int kept = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var o = c.Object;
            if (!SceneObject.Exists(o) || o.Tag == SwallowTables.Untagged) continue;
            candidates[kept++] = c;
            if (power < c.AtLeast || IsSkipped(o, now)) continue;
            float d = Vector2.DistanceSquared(me, Flat(o.Position));
            if (d < bestD) { bestD = d; best = o; }
        }
        candidates.RemoveRange(kept, candidates.Count - kept);
        return best;
    }

    static int Reach(float power)
    {
        // Indexed: a foreach over the list's interface would allocate an enumerator every frame.
        var rows = SwallowTables.Player;
        int n = 0;
        for (int i = 0; i < rows.Count; i++) if (power >= rows[i].AtLeast) n++;
        return n;
    }

    void Skip(SceneObject o, float until)
    {
        int slot = 0;
        for (int i = 0; i < skippedUntil.Length; i++)
            if (skippedUntil[i] < skippedUntil[slot]) slot = i;
        skippedObjects[slot] = o;
        skippedUntil[slot] = until;
    }

    bool IsSkipped(SceneObject o, float now)
    {
        for (int i = 0; i < skippedObjects.Length; i++)
            if (skippedObjects[i] == o && skippedUntil[i] > now) return true;
        return false;
    }

    /// <summary>
    /// Where to head for now: the goal itself when the way is clear, else the best corner of the first building in
    /// the way (the shortest way round that the ball can see).
    /// </summary>
    Vector2 Route(Vector2 me, Vector2 goal, SceneObject goalObject, float power, float radius)
    {
        int blocking = FirstBlocking(me, ShortOf(me, goal, radius), goalObject, power, radius);
        if (blocking < 0) return goal;
        var ob = obstacles[blocking];
        Vector2 half = ob.Half + new Vector2(radius + 1.2f);
        Vector2 best = goal;
        float bestCost = float.MaxValue;
        for (int c = 0; c < 4; c++)
        {
            Vector2 corner = ob.Centre + new Vector2((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y);
            float cost = Vector2.Distance(me, corner) + Vector2.Distance(corner, goal);
            if (FirstBlocking(me, corner, goalObject, power, radius) >= 0) cost += 1000;
            if (Vector2.DistanceSquared(me, corner) < 0.5f) cost += 500;
            if (cost < bestCost) { bestCost = cost; best = corner; }
        }
        return best;
    }

    /// <summary>The ball only has to touch its goal: the way ends a radius short of it.</summary>
    static Vector2 ShortOf(Vector2 from, Vector2 goal, float radius)
    {
        Vector2 d = goal - from;
        float len = d.Length();
        return len <= radius ? from : goal - d / len * radius;
    }

    /// <summary>The nearest building the straight way would bump into, or −1.</summary>
    int FirstBlocking(Vector2 from, Vector2 to, SceneObject goal, float power, float radius)
    {
        int found = -1;
        float nearest = float.MaxValue;
        Vector2 lo = Vector2.Min(from, to) - new Vector2(radius), hi = Vector2.Max(from, to) + new Vector2(radius);
        for (int i = 0; i < obstacles.Count; i++)
        {
            var ob = obstacles[i];
            if (ob.Centre.X + ob.Half.X < lo.X || ob.Centre.X - ob.Half.X > hi.X || ob.Centre.Y + ob.Half.Y < lo.Y || ob.Centre.Y - ob.Half.Y > hi.Y) continue;
            if (ob.Object == goal || Edible(ob, power)) continue;
            if (!SegmentHitsBox(from, to, ob.Centre, ob.Half + new Vector2(radius * 0.9f), out float t)) continue;
            if (t < nearest) { nearest = t; found = i; }
        }
        return found;
    }

    bool Valid(SceneObject? o, float power, float now) =>
        SceneObject.Exists(o) && o!.Tag != SwallowTables.Untagged && CanSwallow(o, power) && !IsSkipped(o, now);

    /// <summary>The nearest swallowable thing whose straight path is clear of buildings the ball cannot swallow yet.</summary>
    SceneObject? Choose(Vector2 me, float power, float radius, float now)
    {
        const int Keep = 24;
        Span<float> bestD = stackalloc float[Keep];
        Span<int> bestI = stackalloc int[Keep];
        int n = 0, kept = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var o = c.Object;
            // Swallowed things leave the list as it is walked.
            if (!SceneObject.Exists(o) || o.Tag == SwallowTables.Untagged) continue;
            int at = kept;
            candidates[kept++] = c;
            if (power < c.AtLeast || IsSkipped(o, now)) continue;
            Vector2 pos = Flat(o.Position);
            if (NearDanger(pos, power) || AgainstWall(o, pos, radius)) continue;
            // Distance to its near side rather than its centre, so a big building counts as near; and buildings
            // (ten points, and streets full of them) are worth a detour.
            float d = MathF.Max(0, Vector2.Distance(me, pos) - c.Size * 0.45f);
            if (c.AtLeast >= BuildingPower) d *= 0.4f;
            if (n < Keep) { bestD[n] = d; bestI[n] = at; n++; }
            else
            {
                int worst = 0;
                for (int k = 1; k < Keep; k++) if (bestD[k] > bestD[worst]) worst = k;
                if (d >= bestD[worst]) continue;
                bestD[worst] = d;
                bestI[worst] = at;
            }
        }
        candidates.RemoveRange(kept, candidates.Count - kept);
        if (n == 0) return null;
        // Nearest first; the first one with a clear path wins.
        for (int a = 1; a < n; a++)
            for (int b = a; b > 0 && bestD[b] < bestD[b - 1]; b--)
            {
                (bestD[b], bestD[b - 1]) = (bestD[b - 1], bestD[b]);
                (bestI[b], bestI[b - 1]) = (bestI[b - 1], bestI[b]);
            }
        for (int k = 0; k < n; k++)
        {
            var o = candidates[bestI[k]].Object;
            if (Nestled(o, power, radius)) { bestD[k] = float.MaxValue; continue; }
            if (FirstBlocking(me, ShortOf(me, Flat(o.Position), radius), o, power, radius) >= 0) continue;
            // Of two clear things about as near, either will do: the seed says which.
            if (k + 1 < n && bestD[k + 1] < bestD[k] * 1.15f + 0.5f && choices.Next(2) == 0)
            {
                var other = candidates[bestI[k + 1]].Object;
                if (!Nestled(other, power, radius) && FirstBlocking(me, ShortOf(me, Flat(other.Position), radius), other, power, radius) < 0) return other;
            }
            return o;
        }
        int first = 0;
        for (int k = 1; k < n; k++) if (bestD[k] < bestD[first]) first = k;
        return bestD[first] == float.MaxValue ? null : candidates[bestI[first]].Object;
    }

    /// <summary>A low thing tucked against a building the ball cannot swallow yet lies under the ball's curve, out of reach.</summary>
    bool Nestled(SceneObject o, float power, float radius)
    {
        Vector2 at = Flat(o.Position);
        float height = MathF.Max(0.1f, o.Position.Y * 2);
        if (height >= radius) return false;
        float reach = MathF.Sqrt(MathF.Max(0, 2 * height * radius - height * height));
        foreach (var ob in obstacles)
        {
            if (Edible(ob, power)) continue;
            Vector2 d = Vector2.Max(Vector2.Abs(at - ob.Centre) - ob.Half, Vector2.Zero);
            if (d.X + d.Y > radius) continue;
            if (d.Length() + reach < radius) return true;
        }
        return false;
    }

    static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 centre, Vector2 half, out float t0)
    {
        Vector2 d = b - a, lo = centre - half - a, hi = centre + half - a;
        t0 = 0;
        float t1 = 1;
        for (int axis = 0; axis < 2; axis++)
        {
            float di = axis == 0 ? d.X : d.Y, l = axis == 0 ? lo.X : lo.Y, h = axis == 0 ? hi.X : hi.Y;
            if (MathF.Abs(di) < 1e-6f)
            {
                if (l > 0 || h < 0) return false;
                continue;
            }
            float ta = l / di, tb = h / di;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// A big ball cannot get its side down to a low thing lying close to a boundary wall: its centre stays a radius
    /// from the wall, and its surface curves up away from the ground.
    /// </summary>
    static bool AgainstWall(SceneObject o, Vector2 at, float radius)
    {
        float toWall = CityPlan.Wall - MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y));
        float height = MathF.Max(0.1f, o.Position.Y * 2);
        float reach = MathF.Sqrt(MathF.Max(0, 2 * height * radius - height * height));
        return toWall + reach < radius;
    }

    bool NearDanger(Vector2 at, float power)
    {
        for (int k = 0; k < opponents.Length; k++)
        {
            var ai = opponents[k];
            if (!KeepClearOf(k, power)) continue;
            float r = dangerRadius + ai!.Placement.LossyScale.X * 0.5f;
            if (Vector2.DistanceSquared(at, Flat(ai.Placement.Position)) < r * r) return true;
        }
        return false;
    }

    static bool Dangerous(OpponentBall? ai, float power) =>
        ai is not null && !ai.IsRemoved && ai.Owner.ActiveInHierarchy && !ai.inActive && ai.ballpower >= power;

    /// <summary>An opponent at least as strong, or one the bot killed a short while ago (dead or back at its spawn).</summary>
    bool KeepClearOf(int k, float power)
    {
        var ai = opponents[k];
        if (Dangerous(ai, power)) return true;
        return ai is not null && !ai.IsRemoved && ai.Owner.ActiveInHierarchy && (float)Clock.Time - deadSeenAt[k] < leaveAloneFor;
    }

    /// <summary>Whether the bot is keeping clear of opponent <paramref name="k"/> (0 to 3) now.</summary>
    public bool KeepsClearOf(int k) => KeepClearOf(k, Ball.ballpower);

    /// <summary>
    /// A push away from every opponent the bot keeps clear of that comes close, and a push aside from a weaker one about
    /// to touch it.
    /// </summary>
    Vector2 Danger(Vector2 me, float power, float radius)
    {
        Vector2 push = Vector2.Zero;
        for (int k = 0; k < opponents.Length; k++)
        {
            var ai = opponents[k];
            bool clear = KeepClearOf(k, power);
            float margin = clear ? dangerRadius : ai is { IsRemoved: false, inActive: false } && ai.Owner.ActiveInHierarchy ? dodgeMargin : -1;
            if (margin <= 0) continue;
            Vector2 away = me - Flat(ai!.Placement.Position);
            float touch = radius + ai.Placement.LossyScale.X * 0.5f, reach = margin + touch;
            float d = away.Length();
            if (d >= reach || d < 1e-4f) continue;
            float near = clear ? 1 - d / reach : 1 - MathF.Max(0, d - touch) / margin;
            push += away / d * near * near * 4;
        }
        return push;
    }
}
