/*
 * Checks the static, string-keyed message registry: the integer keys it hands out, removal by key,
 * by callback or by whole type, and dispatch while callbacks edit the list. Tests use their own
 * type names and compare keys only with each other, so they do not depend on the counter's
 * starting value.
 */
using Xunit;

namespace Pagoda.Framework.Tests.Events;

[Collection(NetEngineCollection.Name)]
public sealed class MsgUtilTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private void OnA(object? bc) => _calls.Add("A:" + bc);

    private void OnB(object? bc) => _calls.Add("B:" + bc);

    [Fact]
    public void Same_callback_gets_its_old_key_and_new_callbacks_the_next_even_after_clearing()
    {
        int a = MsgUtil.addEventListener("7", OnA);
        // Delegates compare by target and method, so this new instance counts as the same callback
        // and gets the old key back.
        Assert.Equal(a, MsgUtil.addEventListener("7", new MsgUtil.funcDelegate(OnA)));
        int b = MsgUtil.addEventListener("7", OnB);
        Assert.Equal(a + 1, b);
        MsgUtil.removeAllEventListener();
        Assert.False(MsgUtil.IsAddListener("7"));
        // Clearing drops the registrations but not the counter: the keys run a, a + 1, then a + 2.
        Assert.Equal(b + 1, MsgUtil.addEventListener("7", OnA));
    }

    [Fact]
    public void Removing_the_last_registration_removes_the_type()
    {
        int a = MsgUtil.addEventListener("8", OnA);
        MsgUtil.addEventListener("8", OnB);
        MsgUtil.removeEventListener("8", a);
        Assert.True(MsgUtil.IsAddListener("8"));
        MsgUtil.removeEventListener("8", OnB);
        Assert.False(MsgUtil.IsAddListener("8"));

        MsgUtil.addEventListener("9", OnA);
        MsgUtil.addEventListener("9", OnB);
        MsgUtil.removeEventListener("9");
        Assert.False(MsgUtil.IsAddListener("9"));

        MsgUtil.removeEventListener("none", 123);
        MsgUtil.removeEventListener("none", OnA);
        MsgUtil.dispatch("none", null);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Dispatch_walks_in_order_and_sees_changes_made_by_the_callbacks()
    {
        MsgUtil.funcDelegate? self = null;
        // Removing itself at index 0 moves OnA there while the walk goes on to index 1, so OnA is
        // missed. The OnB that C appends is still reached.
        self = bc => { _calls.Add("self:" + bc); MsgUtil.removeEventListener("10", self!); };
        MsgUtil.addEventListener("10", self);
        MsgUtil.addEventListener("10", OnA);
        MsgUtil.addEventListener("10", bc => { _calls.Add("C:" + bc); MsgUtil.addEventListener("10", OnB); });
        MsgUtil.dispatch("10", 1);
        Assert.Equal(["self:1", "C:1", "B:1"], _calls);
    }

    [Fact]
    public void Null_callbacks_take_a_key_and_are_skipped()
    {
        // The null entry holds a key of its own, so removing that key leaves OnA registered.
        int k = MsgUtil.addEventListener("11", null!);
        MsgUtil.addEventListener("11", OnA);
        MsgUtil.dispatch("11", "x");
        Assert.Equal(["A:x"], _calls);
        MsgUtil.removeEventListener("11", k);
        Assert.True(MsgUtil.IsAddListener("11"));
    }
}
