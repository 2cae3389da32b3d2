/*
 * Checks the order in which behaviours get their frame hooks when RunsAfter or RunsBefore ties two
 * types together, whichever was added first. The recorders of one object are made to write into a
 * single list, whose order is then the order of the hooks. Behaviours without such a tie keep the
 * order they were added in. One added during a frame must wait for the next.
 */
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Tests.Core;

public class HookOrderTests
{
    public class Follower : Recorder;

    [RunsAfter(typeof(Follower))]
    public class Shake : Recorder;

    public class Map : Recorder;

    [RunsBefore(typeof(Map))]
    public class Blips : Recorder;

    /// <summary>Adds one behaviour in the middle of a frame, from its own frame hook.</summary>
    public class Spawner : Behaviour
    {
        public Func<SceneObject, Recorder>? Spawn;
        public Recorder? Spawned;
        protected override void OnFrame()
        {
            // Adds one behaviour and then stays quiet; without the second check, each frame would
            // add another.
            if (Spawn is null || Spawned is not null) return;
            Spawned = Spawn(Owner);
        }
    }

    /// <summary>The order of the frame hooks in one frame, once everything has started.</summary>
    static List<string> FrameOrder(TestWorld w, List<string> journal)
    {
        // These frames let the start hooks run and settle, so that the measured frame holds
        // ordinary hooks alone.
        w.Frames(2);
        journal.Clear();
        w.Frames(1);
        return journal.Where(e => e.EndsWith(".frame", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// Call this after the components have been added, since it replaces the journal of those it
    /// finds at that moment. With separate journals the order between two recorders would be lost.
    /// </summary>
    static void ShareJournal(SceneObject o, List<string> journal)
    {
        var all = new List<Recorder>();
        o.GetAllInChildren(all);
        foreach (var r in all) r.Journal = journal;
    }

    [Theory]
    // which is added first | the order their hooks run in
    [InlineData(true, "follower,shake")]
    [InlineData(false, "follower,shake")]
    public void RunsAfter_HoldsWhicheverWasAddedFirst(bool followerFirst, string expected)
    {
        var journal = new List<string>();
        using var w = new TestWorld(e =>
        {
            var o = e.CreateObject("camera");
            if (followerFirst) { o.AddComponent<Follower>().Id = "follower"; o.AddComponent<Shake>().Id = "shake"; }
            else { o.AddComponent<Shake>().Id = "shake"; o.AddComponent<Follower>().Id = "follower"; }
            ShareJournal(o, journal);
        });
        Assert.Equal(expected.Split(',').Select(s => s + ".frame"), FrameOrder(w, journal));
    }

    /// <summary>
    /// With Map added first, the added order is first, map, blips, last, and only blips moves, to
    /// just before map. The untied recorders at both ends show that the rule does not disturb their
    /// places.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RunsBefore_HoldsWhicheverWasAddedFirst_AndOthersKeepTheirAddedOrder(bool mapFirst)
    {
        var journal = new List<string>();
        using var w = new TestWorld(e =>
        {
            var o = e.CreateObject("radar");
            o.AddComponent<Recorder>().Id = "first";
            if (mapFirst) { o.AddComponent<Map>().Id = "map"; o.AddComponent<Blips>().Id = "blips"; }
            else { o.AddComponent<Blips>().Id = "blips"; o.AddComponent<Map>().Id = "map"; }
            o.AddComponent<Recorder>().Id = "last";
            ShareJournal(o, journal);
        });
        Assert.Equal(["first.frame", "blips.frame", "map.frame", "last.frame"], FrameOrder(w, journal));
    }

    [Fact]
    public void ABehaviourAddedWhileHooksRun_MeetsNoHookTwice_AndTakesItsPlaceFromTheNextFrame()
    {
        var journal = new List<string>();
        using var w = new TestWorld(e =>
        {
            var o = e.CreateObject("radar");
            o.AddComponent<Map>().Id = "map";
            o.AddComponent<Recorder>().Id = "other";
            // The spawned recorder is given the shared journal here, because ShareJournal has run
            // long before it exists.
            o.AddComponent<Spawner>().Spawn = owner => { var r = owner.AddComponent<Blips>(); r.Id = "blips"; r.Journal = journal; return r; };
            ShareJournal(o, journal);
        });
        w.Frames(1);
        // Blips belongs ahead of Map, so its place is in a part of the order this frame has
        // already passed. Inserting it at once would shift the entries under the running loop; it
        // must therefore get no frame hook yet, and the others just one.
        Assert.Equal(["map.frame", "other.frame"], journal.Where(e => e.EndsWith(".frame", StringComparison.Ordinal)));
        journal.Clear();
        w.Frames(1);
        Assert.Equal(["blips.frame", "map.frame", "other.frame"], journal.Where(e => e.EndsWith(".frame", StringComparison.Ordinal)));
    }
}
