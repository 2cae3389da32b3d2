/*
 * Builds a text log of a headless match that shows where balls go without scoring, and prints it
 * at the end. Sample is meant to be called over and over with rising match time: it logs the
 * player, refreshes the five scores, then handles each opponent as dead, just respawned, scoring
 * or still waiting. A score change makes Close turn the running spell into a finished entry in the
 * done list, after which the per-opponent arrays, all indexed by k, start again from zero. Finish
 * closes the spells still open at the last sampled time and writes everything to the console.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using GulpCity.Game.Balls;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;

namespace GulpCity.Bench;

/// <summary>
/// For <c>--trace</c>: every opponent spell of more than ten seconds without a point, with what the ball was after,
/// how far it was, whether it could swallow it and see it, and where it went, twice a second.
/// </summary>
sealed class StallTrace(HeadlessHost host, OpponentBall[] ais)
{
    const double Longer = 10, Every = 0.5;
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    readonly StringBuilder[] spell = ais.Select(_ => new StringBuilder()).ToArray();
    readonly double[] since = new double[ais.Length], lastSample = new double[ais.Length];
    readonly float[] lastPoints = new float[ais.Length];
    readonly List<string> done = new();
    /// <summary>
    /// Dead seconds inside the current spell. Close subtracts them, so only time alive counts
    /// toward the ten-second limit.
    /// </summary>
    readonly double[] deadFor = new double[ais.Length];
    double now, dt;
    // Per spell: targets that went to another ball first, targets given up, seconds hardly moving, seconds heading
    // for something more than 20 away.
    readonly int[] lost = new int[ais.Length], gaveUp = new int[ais.Length];
    readonly double[] slow = new double[ais.Length], far = new double[ais.Length];
    /// <summary>
    /// Target at the opponent's last live sample. Count compares it with the present one to notice
    /// a change, and it stays as it was while the opponent is dead.
    /// </summary>
    readonly Placement?[] was = new Placement?[ais.Length];
    // Who took them: the player, then opponents 1 to 4.
    readonly int[,] takenBy = new int[ais.Length, 5];
    /// <summary>
    /// Slot 0 is the player and slot k + 1 is opponent k, the same layout as the columns of
    /// takenBy. Five slots mean at most four opponents.
    /// </summary>
    readonly float[] pointsNow = new float[5], threeAgo = new float[5];
    readonly Queue<float[]> history = new();

    readonly StringBuilder left = new();
    readonly bool[] wasDead = new bool[ais.Length];
    /// <summary>
    /// Time of a respawn that has not yet been followed by a point, or -1 when none is pending.
    /// </summary>
    readonly double[] respawnedAt = [-1, -1, -1, -1];
    readonly float[] respawnTrip = new float[ais.Length];
    readonly List<string> respawns = new();
    double nextCount;

    /// <summary>How many small things, cars and buildings are still there.</summary>
    string Left()
    {
        int small = 0, cars = 0, houses = 0, bigger = 0;
        var all = host.Find("parentObj")!;
        var smalls = host.Find("SmallObjects")!;
        // Untagged children are left out because a swallowed thing can still be in the tree for a
        // frame after losing its tag.
        for (int i = 0; i < smalls.ChildCount; i++) if (smalls.GetChild(i).Tag != SwallowTables.Untagged) small++;
        for (int i = 0; i < all.ChildCount; i++)
            switch (all.GetChild(i).Tag)
            {
                case "car": cars++; break;
                case "small_buildings": houses++; break;
                case "medium_building" or "large_buildings": bigger++; break;
            }
        // Where the small things are left: a 7 × 7 grid of 50-unit cells round the street crossings, north row first.
        var grid = new int[7, 7];
        for (int i = 0; i < smalls.ChildCount; i++)
        {
            var o = smalls.GetChild(i);
            if (o.Tag == SwallowTables.Untagged) continue;
            // Shifting by 175 puts the middle cell round zero: x = 0 gives 3.5, so column 3, and x
            // = -130 gives 0.9, so column 0. Anything beyond the grid is clamped into the edge
            // cells, so x = 190 (7.3) lands in column 6 and the grid total still equals the small
            // count.
            int gx = Math.Clamp((int)MathF.Floor((o.Position.X + 175) / 50), 0, 6), gz = Math.Clamp((int)MathF.Floor((o.Position.Z + 175) / 50), 0, 6);
            grid[gx, gz]++;
        }
        var sb = new StringBuilder();
        for (int gz = 6; gz >= 0; gz--)
        {
            sb.Append("\n      ");
            for (int gx = 0; gx < 7; gx++) sb.Append(grid[gx, gz].ToString(inv).PadLeft(4));
        }
        return string.Format(inv, "{0}/{1}/{2}/{3}{4}", small, cars, houses, bigger, sb);
    }

    readonly StringBuilder playerSpell = new();
    double playerSince, playerLastSample;
    int playerPoints;

    /// <summary>
    /// The player's spell runs from one change of points to the next and is kept only if it lasted
    /// more than 8 seconds. Its lines come at most once a second.
    /// </summary>
    void SamplePlayer(double t)
    {
        var player = host.Find("Player")!;
        if (Ball.totalPlayerPoints != playerPoints)
        {
            if (t - playerSince > 8) done.Add(string.Format(inv, "  player from {0:F1}s for {1:F1}s power={2:F2}\n{3}", playerSince, t - playerSince, Ball.ballpower, playerSpell));
            playerPoints = Ball.totalPlayerPoints;
            playerSince = t;
            playerSpell.Clear();
        }
        if (t - playerLastSample < 1) return;
        playerLastSample = t;
        var bot = player.Get<GulpCity.Autoplay.AutoplayBot>();
        var v = player.Get<GulpCity.Platform.Physics.RigidBody>()?.Velocity ?? Vector3.Zero;
        // A target can be removed from the scene while the bot still refers to it, so its
        // existence is checked before its tag and position are read.
        string what = bot?.Target is { } o && SceneObject.Exists(o) ? string.Format(inv, "{0} at ({1:F0},{2:F0}) d={3:F1}", o.Tag, o.Position.X, o.Position.Z, Vector3.Distance(o.Position, player.Position)) : "none";
        playerSpell.Append(string.Format(inv, "    {0,6:F1}s pos=({1:F1},{2:F1}) v={3:F1} -> {4}\n", t, player.Position.X, player.Position.Z, new Vector2(v.X, v.Z).Length(), what));
    }

    public void Sample(double t)
    {
        SamplePlayer(t);
        // Counts are due at 0, 30, 60 and so on. Adding 30 to the due time, not to t, keeps late
        // samples from shifting the later ones.
        if (t >= nextCount) { left.Append(string.Format(inv, " {0:F0}s:{1}", t, Left())); nextCount += 30; }
        dt = t - now;
        now = t;
        // All five scores are read before any opponent is handled, so Count compares the balls at
        // the same moment.
        pointsNow[0] = Ball.totalPlayerPoints;
        for (int k = 0; k < ais.Length; k++) pointsNow[k + 1] = ais[k].PlayerPoints;
        for (int k = 0; k < ais.Length; k++)
        {
            var ai = ais[k];
            // The dead interval does not count, but it does not end the spell either.
            if (ai.inActive || !ai.Enabled)
            {
                if (t - lastSample[k] >= Every) { lastSample[k] = t; spell[k].Append(string.Format(inv, "    {0,6:F1}s dead\n", t)); }
                deadFor[k] += dt;
                // The first dead sample: where the player is tells where the kill was.
                if (!wasDead[k])
                {
                    var pl = host.Find("Player")!;
                    var bot = pl.Get<GulpCity.Autoplay.AutoplayBot>();
                    spell[k].Append(string.Format(inv, "    {0,6:F1}s killed, back at its spawn ({1:F0},{2:F0}) power={3:F2}; the player at ({4:F0},{5:F0}) power={6:F2} heading for {7}\n", t,
                        ai.Placement.Position.X, ai.Placement.Position.Z, ai.ballpower, pl.Position.X, pl.Position.Z, Ball.ballpower,
                        bot?.Target is { } bt && SceneObject.Exists(bt) ? string.Format(inv, "{0} at ({1:F0},{2:F0})", bt.Tag, bt.Position.X, bt.Position.Z) : "none"));
                }
                wasDead[k] = true;
                continue;
            }
            if (wasDead[k])
            {
                wasDead[k] = false;
                respawnedAt[k] = t;
                // Distance to the first target after the respawn, or -1 when it has none. It is
                // printed with the time to the next point.
                respawnTrip[k] = ai.target is { } rt && SceneObject.Exists(rt.Owner) ? Vector3.Distance(rt.Position, ai.Placement.Position) : -1;
            }
            // This has to run before lastPoints is updated below: Count uses the old value to tell
            // a target the opponent swallowed itself from one it lost.
            Count(k, ai);
            if (ai.PlayerPoints != lastPoints[k])
            {
                if (respawnedAt[k] >= 0) respawns.Add(string.Format(inv, "{0:F0}->{1:F1}s", respawnTrip[k], t - respawnedAt[k]));
                respawnedAt[k] = -1;
                // Close reads the counters and the spell text, so it must come before the resets
                // that follow.
                Close(k, t);
                lost[k] = gaveUp[k] = 0;
                for (int b = 0; b < 5; b++) takenBy[k, b] = 0;
                slow[k] = far[k] = 0;
                lastPoints[k] = ai.PlayerPoints;
                since[k] = t;
                deadFor[k] = 0;
                spell[k].Clear();
                lastSample[k] = t;
                continue;
            }
            if (t - lastSample[k] < Every) continue;
            lastSample[k] = t;
            spell[k].Append(Describe(ai, t));
        }
        // The array is refilled on each call, so the queue needs a copy. The fourth entry pushes
        // out the oldest, and by the time Count reads it on the next call it is four samples old.
        history.Enqueue((float[])pointsNow.Clone());
        if (history.Count > 3) Array.Copy(history.Dequeue(), threeAgo, 5);
    }

    void Count(int k, OpponentBall ai)
    {
        var now = ai.target;
        // A changed target matters only if the opponent's own points did not move; otherwise it
        // most likely ate the old one.
        if (was[k] is { } old && !ReferenceEquals(old, now) && ai.PlayerPoints == lastPoints[k])
        {
            if (!SceneObject.Exists(old.Owner) || old.Owner.Tag == SwallowTables.Untagged)
            {
                lost[k]++;
                // Swallowed this frame or the one before (a swallowed thing stays one frame untagged).
                for (int b = 0; b < 5; b++) if (pointsNow[b] != threeAgo[b]) takenBy[k, b]++;
            }
            else gaveUp[k]++;
        }
        was[k] = now;
        var v = ai.rb?.Velocity ?? Vector3.Zero;
        // Height is ignored, and a ball without a body counts as standing still.
        if (new Vector2(v.X, v.Z).Length() < 2) slow[k] += dt;
        if (now is not null && Vector3.Distance(now.Position, ai.Placement.Position) > 20) far[k] += dt;
    }

    void Close(int k, double t)
    {
        // A spell begun at 40 s and closed at 58 s with 5 s dead gives 13 s alive and is reported;
        // with 9 s dead it gives 9 and is dropped.
        double alive = t - since[k] - deadFor[k];
        if (alive <= Longer || spell[k].Length == 0) return;
        var ai = ais[k];
        // The points shown are read now, so for a spell ended by scoring they already include that
        // score. The list of takers is argument 11 but is printed right after the lost count.
        done.Add(string.Format(inv, "  opponent {0} from {1:F1}s for {2:F1}s alive power={3:F2} points={4:F0} lost_to_others={5} ({11}) gave_up={6} slow_s={7:F1} far_s={8:F1} speed={9:F0}\n{10}",
            k + 1, since[k], alive, ai.ballpower, ai.PlayerPoints, lost[k], gaveUp[k], slow[k], far[k], ai.speed, spell[k],
            string.Join(" ", Enumerable.Range(0, 5).Where(b => takenBy[k, b] > 0).Select(b => (b == 0 ? "player" : "opp" + b) + ":" + takenBy[k, b]))));
    }

    /// <summary>The few small things nearest the ball, and whether it is passing them over.</summary>
    string Nearest(OpponentBall ai)
    {
        var smalls = host.Find("SmallObjects")!;
        var near = new List<(float D, SceneObject O)>();
        for (int i = 0; i < smalls.ChildCount; i++)
        {
            var o = smalls.GetChild(i);
            if (o.Tag == SwallowTables.Untagged) continue;
            near.Add((Vector3.Distance(o.Position, ai.Placement.Position), o));
        }
        // "/passed" marks things the opponent is passing over for now, and "/notlisted" those
        // absent from its Flowers list.
        return string.Join(" ", near.OrderBy(n => n.D).Take(5).Select(n => string.Format(inv, "{0}@({1:F0},{2:F1},{3:F0})d={4:F0}{5}{6}", n.O.Name, n.O.Position.X, n.O.Position.Y, n.O.Position.Z, n.D,
            ai.IsPassedOver(n.O) ? "/passed" : "", ai.Flowers.Contains(n.O) ? "" : "/notlisted")));
    }

    string Describe(OpponentBall ai, double t)
    {
        Vector3 p = ai.Placement.Position, v = ai.rb?.Velocity ?? Vector3.Zero;
        string what = "none";
        if (ai.target is { } tp && SceneObject.Exists(tp.Owner))
        {
            var o = tp.Owner;
            float d = Vector3.Distance(tp.Position, p);
            // Asks the opponents' swallow table for a row that fits this tag at the ball's present
            // power; no row means it cannot swallow the target yet.
            bool can = SwallowTables.Find(SwallowTables.Opponent, o.Tag, ai.ballpower) is not null;
            what = string.Format(inv, "{0}#{1} at ({2:F0},{3:F0}) d={4:F1} can={5} sight={6}", o.Tag, Id(o), tp.Position.X, tp.Position.Z, d, can ? "y" : "n", Sight(ai, o));
        }
        // True during the first half second of every five: t = 5.2 gives 10 and passes, t = 7.5
        // gives 15 and does not. This keeps the long list out of most lines.
        if ((int)(t * 2) % 10 == 0) what += "\n           nearest: " + Nearest(ai);
        return string.Format(inv, "    {0,6:F1}s pos=({1:F1},{2:F1}) r={3:F2} v={4:F1} -> {5}\n", t, p.X, p.Z, ai.Placement.LossyScale.X * 0.5f, new Vector2(v.X, v.Z).Length(), what);
    }

    /// <summary>
    /// Returns "touch", "clear", or the tag, id and distance of whatever stands between the ball
    /// and its target.
    /// </summary>
    string Sight(OpponentBall ai, SceneObject o)
    {
        // Level, at knee height, so the ground does not count.
        Vector3 from = ai.Placement.Position, to = o.Placement.Position;
        from.Y = to.Y = 0.6f;
        Vector3 way = to - from;
        // The ray starts just outside the ball so that it does not hit the ball itself. With a
        // scale of 2 the skin is 1.05, and a target 10 away is tested over the remaining 8.95, up
        // to its centre.
        float len = way.Length(), skin = ai.Placement.LossyScale.X * 0.5f + 0.05f;
        // Also keeps a zero length from reaching the division below.
        if (len <= skin) return "touch";
        Vector3 dir = way / len;
        if (!host.Engine.Physics.Raycast(from + dir * skin, dir, len - skin, out var hit)) return "clear";
        var other = hit.Body is { IsRemoved: false } body ? body.Owner : hit.Object;
        // The skin is added back so the distance is measured from the ball's centre, like the
        // others in the trace.
        return other == o ? "clear" : string.Format(inv, "{0}#{1}@{2:F1}", other.Tag, Id(other), hit.Distance + skin);
    }

    /// <summary>
    /// A short label from the object's identity, steady for as long as the object lives, but two
    /// objects can share one.
    /// </summary>
    static int Id(SceneObject o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o) % 10000;

    /// <summary>
    /// Call once, after the last Sample: Close leaves the spell in place, so a second call would
    /// add the open spells again.
    /// </summary>
    public void Finish(int match)
    {
        for (int k = 0; k < ais.Length; k++) Close(k, now);
        Console.WriteLine(string.Format(inv, "trace match {0} left small/cars/houses/bigger:{1}", match, left));
        Console.WriteLine(string.Format(inv, "trace match {0} respawns (target distance -> seconds to the next point): {1}", match, string.Join(" ", respawns)));
        foreach (var line in done) Console.Write(string.Format(inv, "trace match {0}\n{1}", match, line));
    }
}
