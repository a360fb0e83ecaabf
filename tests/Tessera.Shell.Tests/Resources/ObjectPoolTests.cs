/*
 * Tests the order, counters, callbacks and double-release check of ObjectPool. The pool works as a
 * stack: Get returns what was released last, and on an empty pool it throws instead of creating an
 * object. A log listener attached in the constructor collects entries for the test and is detached
 * in Dispose.
 */
using Tessera.Platform.Diagnostics;

namespace Tessera.Shell.Tests.Resources;

public sealed class ObjectPoolTests : IDisposable
{
    private const string DoubleRelease = "Internal error. Trying to destroy object that is already released to pool.";
    private readonly List<LogEntry> _log = [];
    private readonly IDisposable _listener;

    public ObjectPoolTests() => _listener = Log.Listen(e => _log.Add(e));

    public void Dispose() => _listener.Dispose();

    [Fact]
    public void Hands_out_the_most_recently_released_object_first_with_callbacks()
    {
        var calls = new List<string>();
        var pool = new ObjectPool<Item>(i => calls.Add("get " + i.Name), i => calls.Add("release " + i.Name));
        Item a = new("a"), b = new("b");

        pool.Release(a);
        pool.Release(b);
        Assert.Equal(2, pool.countInactive);
        Assert.Same(b, pool.Get());
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        Assert.Equal(0, pool.countInactive);

        Assert.Equal(["release a", "release b", "get b", "get a"], calls);
        // The pool created neither object; releasing them made the total 2, and with none inactive
        // 2 - 0 = 2 are active.
        Assert.Equal(2, pool.countAll);
        Assert.Equal(2, pool.countActive);
        Assert.Empty(_log);
    }

    [Fact]
    public void An_empty_pool_refuses_without_calling_back()
    {
        var calls = 0;
        var pool = new ObjectPool<Item>(_ => calls++, _ => calls++);
        Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Equal(0, pool.countInactive);
        Assert.Equal(0, calls);

        // Both callbacks may be null.
        var bare = new ObjectPool<Item>(null, null);
        bare.Release(new Item("x"));
        Assert.Equal("x", bare.Get().Name);
        Assert.Throws<InvalidOperationException>(() => bare.Get());
    }

    [Fact]
    public void A_double_release_is_logged_only_while_the_object_is_on_top()
    {
        var pool = new ObjectPool<Item>(null, null);
        // Item is a record, so twin equals a by value; the top check and the total must go by
        // reference.
        Item a = new("a"), b = new("b"), twin = new("a");

        pool.Release(a);
        pool.Release(twin); // equal but not the same object
        pool.Release(b);
        pool.Release(a); // a is not on top
        Assert.Empty(_log);

        // The previous release left a on top, so this one is reported.
        pool.Release(a);
        var entry = Assert.Single(_log);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(DoubleRelease, entry.Text);

        // The release still goes on: a is in the pool twice, and counted once in the total.
        Assert.Equal(5, pool.countInactive);
        // Five releases of three distinct objects: a, twin and b.
        Assert.Equal(3, pool.countAll);
        Assert.Same(a, pool.Get());
        Assert.Same(a, pool.Get());
    }

    private sealed record Item(string Name);
}
