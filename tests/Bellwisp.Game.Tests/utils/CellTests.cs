/*
 * Pins down how Cell<T> and GameState tell their subscribers about writes. Each test makes its own
 * cell, subscribes through Listen, Bind or the OnUpdate event, writes Value and compares the
 * recorded calls with the expected ones. The later tests change the subscriptions, or write the
 * cell again, from inside a listener, where the order of calls matters most.
 */
using Bellwisp.Game.Core;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Tests.Utils;

public sealed class CellTests
{
    [Theory]
    [InlineData(new[] { 5, 5 })]
    [InlineData(new[] { 0, 0, 0 })]
    [InlineData(new[] { 1, 2, 2, 1 })]
    public void Every_write_notifies_also_of_an_equal_value(int[] writes)
    {
        var cell = new Cell<int>();
        var seen = new List<int>();
        cell.Listen(seen.Add);

        foreach (int value in writes)
        {
            cell.Value = value;
        }

        // Comparing whole lists checks count and order together: { 5, 5 } must be heard twice, so
        // a cell that skipped equal values would fail.
        Assert.Equal(writes, seen);
        Assert.Equal(writes[^1], cell.Value);
    }

    [Fact]
    public void Bind_calls_at_once_with_the_current_value_and_Listen_waits_for_the_next_write()
    {
        var state = new GameState();
        var bound = new List<GameStateEnum>();
        var listened = new List<GameStateEnum>();

        state.Bind(bound.Add);
        state.Listen(listened.Add);
        // No write has happened yet, so None can only come from Bind's own call; that is why bound
        // stays one entry longer than listened below.
        Assert.Equal([GameStateEnum.None], bound);
        Assert.Empty(listened);

        state.Value = GameStateEnum.Game;
        state.Value = GameStateEnum.Game;
        Assert.Equal([GameStateEnum.None, GameStateEnum.Game, GameStateEnum.Game], bound);
        Assert.Equal([GameStateEnum.Game, GameStateEnum.Game], listened);
    }

    [Fact]
    public void A_cell_made_with_a_value_holds_it_and_Bind_reads_it()
    {
        var cell = new Cell<int>(42);
        // Starts at a value the cell never holds, so 42 proves that Bind called back without any
        // write.
        int got = -1;

        cell.Bind(v => got = v);

        Assert.Equal(42, got);
        Assert.Equal(42, cell.Value);
    }

    [Fact]
    public void Listeners_are_called_in_subscription_order_and_a_double_subscription_twice()
    {
        var cell = new Cell<int>();
        var calls = new List<string>();
        Action<int> a = _ => calls.Add("a");
        Action<int> b = _ => calls.Add("b");
        cell.OnUpdate += a;
        cell.OnUpdate += b;
        cell.OnUpdate += a;

        cell.Value = 1;
        Assert.Equal(["a", "b", "a"], calls);

        // One removal takes away one subscription, the last one, as with a plain event.
        calls.Clear();
        cell.OnUpdate -= a;
        cell.Value = 2;
        Assert.Equal(["a", "b"], calls);

        calls.Clear();
        // Two subscriptions are left, a and b. The first removal leaves b; the second finds no a
        // and must change nothing.
        cell.OnUpdate -= a;
        cell.OnUpdate -= a;
        cell.Value = 3;
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void Writing_with_no_listener_only_stores_the_value()
    {
        var cell = new Cell<int>();
        Action<int> gone = _ => Assert.Fail("an unsubscribed listener was called");
        cell.OnUpdate += gone;
        cell.OnUpdate -= gone;

        cell.Value = 7;

        Assert.Equal(7, cell.Value);
    }

    [Fact]
    public void A_listener_added_during_a_notification_is_first_called_on_the_next_write()
    {
        var cell = new Cell<int>();
        var late = new List<int>();
        // Without this flag every write would subscribe late.Add once more.
        bool added = false;
        cell.Listen(_ =>
        {
            if (!added)
            {
                added = true;
                cell.Listen(late.Add);
            }
        });

        cell.Value = 1;
        Assert.Empty(late);

        cell.Value = 2;
        Assert.Equal([2], late);
    }

    [Fact]
    public void A_listener_removed_during_a_notification_is_still_called_in_that_one()
    {
        var cell = new Cell<int>();
        var second = new List<int>();
        Action<int> removeSecond = null!;
        Action<int> secondListener = second.Add;
        // Runs before secondListener and removes it before its turn. The write of 1 must still
        // reach it, and only the write of 2 passes it by.
        removeSecond = _ => cell.OnUpdate -= secondListener;
        cell.OnUpdate += removeSecond;
        cell.OnUpdate += secondListener;

        cell.Value = 1;
        cell.Value = 2;

        Assert.Equal([1], second);
    }

    [Fact]
    public void A_listener_that_writes_the_cell_finishes_the_inner_notification_before_the_next_listener()
    {
        var cell = new Cell<int>();
        var calls = new List<string>();
        cell.Listen(v =>
        {
            calls.Add($"first {v}");
            // Ends the recursion: the inner write of 2 calls this listener again, and that call
            // must not write.
            if (v == 1)
            {
                cell.Value = 2;
            }
        });
        cell.Listen(v => calls.Add($"second {v}"));

        cell.Value = 1;

        // The outer write's second listener sees the value it was written with, after the inner write.
        Assert.Equal(["first 1", "first 2", "second 2", "second 1"], calls);
        // The inner write came last, so the cell holds 2 although the last call reported 1.
        Assert.Equal(2, cell.Value);
    }
}
