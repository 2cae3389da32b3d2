/*
 * Checks TargetSearch.Closest, which picks the nearest tagged object from a list and reports
 * through its out parameter whether it found one. Yard creates the named objects in a running
 * game, and the tests then search from the origin.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Tests.Balls;

public class TargetSearchTests
{
    /// <summary>
    /// The caller must dispose the returned game. The names must be unique, as a repeated one would
    /// replace the earlier object in the dictionary.
    /// </summary>
    static (GameFixture Game, Dictionary<string, SceneObject> Named) Yard(params (string Name, string Tag, Vector3 At)[] props)
    {
        var named = new Dictionary<string, SceneObject>();
        var game = GameFixture.StartCustom(e =>
        {
            foreach (var (name, tag, at) in props)
            {
                var o = e.CreateObject(name);
                o.Tag = tag;
                o.Placement.Position = at;
                named[name] = o;
            }
        });
        return (game, named);
    }

    [Fact]
    public void Nearest_TiesToTheEarlier_SkippingUntaggedAndRemoved_OverAllThreeAxes()
    {
        var (game, o) = Yard(
            ("far", "car", new Vector3(6, 0, 0)),
            ("swallowed", "Untagged", new Vector3(1, 0, 0)),
            ("above", "smallobjects", new Vector3(0, 4.5f, 0)),
            ("first", "smallobjects", new Vector3(4, 0, 0)),
            ("tie", "smallobjects", new Vector3(0, 0, -4)),
            ("removed", "smallobjects", new Vector3(0.5f, 0, 0)),
            ("hidden", "car", new Vector3(-4.1f, 0, 0)));
        using var running = game;
        game.Engine.Remove(o["removed"]);
        o["hidden"].SetActive(false);
        game.Frames(1);
        var list = o.Values.ToList();

        // The untagged object at 1 and the removed one at 0.5 are skipped, leaving two at distance
        // 4; "first" wins because it comes earlier in the list.
        var best = TargetSearch.Closest(list, Vector3.Zero, out bool accepted);

        Assert.True(accepted);
        Assert.Same(o["first"], best!.Owner);

        list.Remove(o["first"]);
        list.Remove(o["tie"]);
        // With both gone, the inactive "hidden" at 4.1 beats "above" at 4.5. Inactive objects
        // therefore count, and so does height: ignoring it would put "above" at distance 0.
        Assert.Same(o["hidden"], TargetSearch.Closest(list, Vector3.Zero, out _)!.Owner);
    }

    [Fact]
    public void NothingTagged_FindsNone()
    {
        var (game, o) = Yard(("a", "Untagged", Vector3.One));
        using var running = game;

        Assert.Null(TargetSearch.Closest(o.Values.ToList(), Vector3.Zero, out bool accepted));
        Assert.False(accepted);
        // An empty list gives null as well and does not throw.
        Assert.Null(TargetSearch.Closest([], Vector3.Zero, out _));
    }
}
