/*
 * Pins down the order in which MainLoopQueue runs posted and delayed callbacks, using a list that
 * each callback appends its name to, so both order and timing show up in its contents.
 */
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class MainLoopQueueTests
{
    readonly MainLoopQueue queue = new();
    readonly List<string> ran = new();

    [Fact]
    public void Post_RunsOnNextRun_AndWorkPostedWhileRunningWaitsForTheRunAfter()
    {
        queue.Post(() =>
        {
            ran.Add("a");
            // Posted during a run, so it must wait for the next one; otherwise a callback that
            // reposts itself could keep a single run going forever.
            queue.Post(() => ran.Add("c"));
        });
        queue.Post(() => ran.Add("b"));
        Assert.Empty(ran);

        queue.RunPending();
        Assert.Equal(["a", "b"], ran);

        queue.RunPending();
        Assert.Equal(["a", "b", "c"], ran);
    }

    [Fact]
    public void PostAfter_RunsOnceEnoughRealTimePassed_EarliestFirstThenInPostingOrder()
    {
        queue.PostAfter(1.0, () => ran.Add("late"));
        queue.PostAfter(0.5, () => ran.Add("early-1"));
        queue.PostAfter(0.5, () => ran.Add("early-2"));
        queue.Post(() => ran.Add("now"));

        queue.RunPending(0.4);
        Assert.Equal(["now"], ran);

        // The elapsed time adds up to 0.4 + 0.7 = 1.1 s, which passes both delays in one run. Due
        // time decides first, so "late" comes last although it was posted first.
        queue.RunPending(0.7);
        Assert.Equal(["now", "early-1", "early-2", "late"], ran);
    }

    [Fact]
    public void RunPending_LeavesTheRestQueued_WhenACallbackThrows()
    {
        queue.Post(() => ran.Add("first"));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add("third"));

        Assert.Throws<InvalidOperationException>(() => queue.RunPending());
        Assert.Equal(["first"], ran);

        // The callback that threw is not retried; the run resumes with the one after it.
        queue.RunPending();
        Assert.Equal(["first", "third"], ran);
        Assert.Equal(0, queue.PendingCount);
    }
}
