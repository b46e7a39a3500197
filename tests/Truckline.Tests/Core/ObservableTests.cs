/*
 * Checks Observable, a value that tells its listeners when it changes. Handlers are attached
 * either through the Changed event, which stays silent until a change, or through Bind, which
 * calls the handler at once and returns a binding to dispose. The tests record the calls in lists
 * or counters and compare them with the sequence of values set.
 */
namespace Truckline.Tests.Core;

public class ObservableTests
{
    [Fact]
    public void Changed_is_raised_with_the_new_value_only_when_the_value_really_changes()
    {
        var money = new Observable<int>(100);
        var seen = new List<int>();
        money.Changed += seen.Add;
        money.Value = 100;
        money.Value = 250;
        money.Value = 250;
        // The compound assignment reads 250 and sets 300, which is one change and so one call.
        money.Value += 50;
        Assert.Equal([250, 300], seen);
        Assert.Equal(300, money.Value);
    }

    /// <summary>
    /// The rows follow Equals, not the == operator: NaN equals NaN here, so setting it again stays
    /// silent, and 0 equals -0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0f, -0f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(0.5f, 0.50001f, true)]
    public void Floats_count_as_changed_by_their_equality(float from, float to, bool raised)
    {
        var volume = new Observable<float>(from);
        int calls = 0;
        volume.Changed += _ => calls++;
        volume.Value = to;
        Assert.Equal(raised ? 1 : 0, calls);
    }

    [Fact]
    public void Bind_calls_at_once_then_on_each_change_until_disposed_and_a_second_dispose_takes_no_other_binding()
    {
        var sound = new Observable<bool>(true);
        var first = new List<bool>();
        var second = new List<bool>();
        var a = sound.Bind(first.Add);
        var b = sound.Bind(second.Add);
        Assert.Equal(2, sound.ListenerCount);
        sound.Value = false;
        a.Dispose();
        // The second Dispose must do nothing. If it removed a listener again, second would miss
        // the final true.
        a.Dispose();
        sound.Value = true;
        Assert.Equal([true, false], first);
        Assert.Equal([true, false, true], second);
        Assert.Equal(1, sound.ListenerCount);
        b.Dispose();
        Assert.Equal(0, sound.ListenerCount);
    }

    [Fact]
    public void A_handler_that_unbinds_itself_during_a_change_leaves_the_others_their_call()
    {
        var level = new Observable<int>();
        var calls = new List<string>();
        IDisposable? self = null;
        // Bind calls the handler before it returns, when self is still null. The test for 1 keeps
        // that first call, made with 0, away from Dispose.
        self = level.Bind(v => { calls.Add("self " + v); if (v == 1) self!.Dispose(); });
        level.Bind(v => calls.Add("other " + v));
        level.Value = 1;
        level.Value = 2;
        Assert.Equal(["self 0", "other 0", "self 1", "other 1", "other 2"], calls);
    }

    [Fact]
    public void Setting_a_bound_value_allocates_nothing()
    {
        var money = new Observable<int>();
        int last = 0;
        using var binding = money.Bind(v => last = v);
        money.Value = 1;
        // The value is 1 beforehand, so even the first assignment of 0 is a change and all 1000
        // passes reach the handler.
        Assert.Equal(0L, Allocations.Of(() => { for (int i = 0; i < 1000; i++) money.Value = i; }));
        Assert.Equal(999, last);
    }
}
