/*
 * Checks that an object drawn as part of a merged city block is drawn by itself as soon as it is
 * swallowed, and not at all once removed. The test loads Level1, gathers a DrawList, takes one
 * small object out of play and gathers again after each change, because the list reflects the
 * scene only as of its last Gather.
 */
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Cities;

public class CityDrawingTests
{
    /// <summary>
    /// A block has a Core and a Far batch; being an owner in either counts as merged.
    /// </summary>
    static bool Merged(DrawList list, SceneObject o) =>
        list.Batches.Batches.Any(b => b.Core.Owners().Contains(o) || b.Far.Owners().Contains(o));

    static bool Listed(DrawList list, SceneObject o) => list.Items.ToArray().Any(i => i.Renderer.Owner == o);

    [Fact]
    public void ASwallowedThing_LeavesItsMergedBlockAtOnce()
    {
        using var fx = GameFixture.StartScene("Level1");
        Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5), "the countdown never ended");
        var list = new DrawList();
        list.Gather(fx.Engine);

        var swallowable = fx.Engine.Objects.Where(o => !o.IsRemoved && o.ActiveInHierarchy && o.Get<MeshRenderer>() is { StaticGroup: >= 0 }).ToList();
        Assert.NotEmpty(swallowable);
        // Every building, car and piece of street furniture starts merged into its block; nothing of it is listed alone.
        Assert.True(list.Batches.Batches.Count >= 36, $"only {list.Batches.Batches.Count} batches");
        var resting = swallowable.Where(o => Merged(list, o)).ToList();
        // Integer arithmetic: with 95 objects the limit is 855 / 10 = 85, so at least 86 must be
        // merged.
        Assert.True(resting.Count > swallowable.Count * 9 / 10, $"{resting.Count} of {swallowable.Count} merged");
        Assert.All(resting, o => Assert.False(Listed(list, o)));

        var prop = resting.First(o => o.CompareTag("smallobjects"));
        Swallow.TakeOutOfPlay(prop);
        list.Gather(fx.Engine);
        Assert.False(Merged(list, prop));
        Assert.True(Listed(list, prop));

        fx.Engine.Remove(prop);
        fx.Frames(1);
        list.Gather(fx.Engine);
        Assert.False(Merged(list, prop));
        Assert.False(Listed(list, prop));
        // Another small object is still merged, so taking one out did not dissolve all the
        // merging.
        Assert.True(Merged(list, resting.First(o => o != prop && o.CompareTag("smallobjects"))));
    }
}
