/*
 * Checks how the singleton dispatcher keeps and walks its listeners, above all when callbacks
 * change the list in the middle of a dispatch. Recorder callbacks write their names into a shared
 * list, so the order of calls can be compared directly. xUnit builds a new instance of the class
 * for each test, giving each a fresh host and an empty call list.
 */
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Events;

[Collection(NetEngineCollection.Name)]
public sealed class EventDispatcherTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The lambda captures the name, so two calls give unequal delegates even for the same name.
    /// Keep the result in a variable when it must be added again or removed.
    /// </summary>
    private EventDispatcherDelegate Recorder(string name) => _ => _calls.Add(name);

    [Fact]
    public void Instance_is_created_once_as_a_singleton_object()
    {
        var d = EventDispatcher.Instance;
        Assert.NotNull(d);
        Assert.Same(d, EventDispatcher.Instance);
        Assert.Equal("(singleton) EventDispatcher", d!.GameObject.Name);
    }

    [Fact]
    public void Adding_a_callback_again_keeps_one_registration_now_last()
    {
        var d = EventDispatcher.Instance!;
        EventDispatcherDelegate a = Recorder("A"), b = Recorder("B");
        d.AddListener("E", a);
        d.AddListener("E", b);
        d.AddListener("E", a);
        d.Dispatch("E", null);
        Assert.Equal(["B", "A"], _calls);
        Assert.Equal(2, d.ListenerCount("E"));
    }

    [Fact]
    public void Removing_the_last_callback_leaves_an_empty_list_that_dispatches_nothing()
    {
        var d = EventDispatcher.Instance!;
        var a = Recorder("A");
        d.AddListener("E", a);
        d.RemoveListener("E", a);
        d.Dispatch("E", null);
        Assert.Empty(_calls);
        Assert.Equal(0, d.ListenerCount("E"));
        d.RemoveListener("unknown", a);
        d.Dispatch("unknown", null);
        // -1 marks a name that was never registered, unlike the 0 of a list that has been emptied.
        Assert.Equal(-1, d.ListenerCount("unknown"));
    }

    [Fact]
    public void A_callback_removing_itself_makes_the_next_one_miss_this_dispatch()
    {
        var d = EventDispatcher.Instance!;
        EventDispatcherDelegate? a = null;
        // The lambda needs its own delegate to remove itself, so the variable is declared first
        // and captured. With A gone, B slides from index 0 to 0's place while the walk moves on to
        // index 1, which now holds C.
        a = _ => { _calls.Add("A"); d.RemoveListener("E", a!); };
        d.AddListener("E", a);
        d.AddListener("E", Recorder("B"));
        d.AddListener("E", Recorder("C"));
        d.Dispatch("E", null);
        Assert.Equal(["A", "C"], _calls);
        _calls.Clear();
        d.Dispatch("E", null);
        Assert.Equal(["B", "C"], _calls);
    }

    [Fact]
    public void A_callback_added_during_a_dispatch_runs_in_that_dispatch()
    {
        var d = EventDispatcher.Instance!;
        // The walk sees the grown list, so "late" runs after A in the same dispatch.
        d.AddListener("E", _ => { _calls.Add("A"); d.AddListener("E", Recorder("late")); });
        d.Dispatch("E", null);
        Assert.Equal(["A", "late"], _calls);
    }

    [Fact]
    public void Listeners_get_the_event_argument_and_a_throwing_one_ends_the_dispatch()
    {
        var d = EventDispatcher.Instance!;
        object? seen = null;
        d.AddListener("E", e => seen = e);
        d.AddListener("E", _ => throw new InvalidOperationException("listener failed"));
        d.AddListener("E", Recorder("after"));
        var e = Assert.Throws<InvalidOperationException>(() => d.Dispatch("E", "text"));
        Assert.Equal("listener failed", e.Message);
        Assert.Equal("text", seen);
        Assert.Empty(_calls);
    }
}
