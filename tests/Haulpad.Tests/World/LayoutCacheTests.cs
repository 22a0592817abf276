using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>What builds derive from a layout is made once per layout, and again when the layout changes.</summary>
public class LayoutCacheTests
{
    [Fact]
    public void Made_once_per_layout_and_again_after_the_layout_changes()
    {
        var a = WorldLayout.Parse(("a", ""));
        var b = WorldLayout.Parse(("b", ""));
        int made = 0;
        object Make() { made++; return new object(); }

        var first = LayoutCache.Get(a, "thing", Make);
        Assert.Same(first, LayoutCache.Get(a, "thing", Make));
        Assert.Equal(1, made);

        Assert.NotSame(first, LayoutCache.Get(b, "thing", Make)); // another layout has its own
        Assert.NotSame(first, LayoutCache.Get(a, "other", Make)); // another key too
        Assert.Equal(3, made);

        a.Solids.Add(new Area(0, 0, 10, 10)); // a test growing its layout after a build
        var again = LayoutCache.Get(a, "thing", Make);
        Assert.NotSame(first, again);
        Assert.Same(again, LayoutCache.Get(a, "thing", Make));
        Assert.Equal(4, made);
    }

    [Fact]
    public async Task Work_asked_for_by_many_threads_at_once_is_done_once()
    {
        int made = 0;
        var gate = new ManualResetEventSlim();
        var work = new OnceWork<object>(() => { Interlocked.Increment(ref made); gate.Wait(); return new object(); });
        // Threads of their own: on a busy pool (the other tests run beside this one) a queued asker may not start for
        // seconds, and the first one must be inside the work before the gate opens.
        var askers = Enumerable.Range(0, 6).Select(_ => Task.Factory.StartNew(work.Get, TaskCreationOptions.LongRunning)).ToArray();
        SpinWait.SpinUntil(() => work.Running, 60000);
        Assert.True(work.Running);
        gate.Set();
        var got = await Task.WhenAll(askers);
        Assert.Equal(1, made);
        Assert.All(got, o => Assert.Same(got[0], o));
        Assert.False(work.Running);
    }

    [Fact]
    public void Work_that_fails_fails_for_every_asker()
    {
        var work = new OnceWork<object>(() => throw new InvalidOperationException("no city"));
        Assert.Equal("no city", Assert.Throws<InvalidOperationException>(work.Get).Message);
        Assert.Equal("no city", Assert.Throws<InvalidOperationException>(work.Get).Message);
    }
}
