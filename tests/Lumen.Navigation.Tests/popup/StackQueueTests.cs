/*
 * Checks the order of a list that serves as stack and queue at once: Push adds at the front and
 * Enqueue at the end, while Pop and Dequeue take from those same two ends.
 */
using LumenNavigation;

namespace Lumen.Navigation.Tests.Popup;

public sealed class StackQueueTests
{
    [Fact]
    public void Pushed_elements_come_first_and_enqueued_ones_last()
    {
        var list = new StackQueue<string>();
        list.Enqueue("q1");
        list.Push("s1");
        list.Enqueue("q2");
        list.Push("s2");

        Assert.Equal(["s2", "s1", "q1", "q2"], list);
        Assert.Equal(("s2", "q2"), (list.PeekStack(), list.PeekQueue()));
        // From s2, s1, q1, q2 this removes both outer elements and leaves s1, q1.
        Assert.Equal(("s2", "q2"), (list.Pop(), list.Dequeue()));
        Assert.True(list.CheckIfExists("q1"));
        Assert.False(list.CheckIfExists("s2"));
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void An_empty_list_gives_the_empty_value()
    {
        var list = new StackQueue<string>();

        Assert.Equal((null, null, null, null), (list.Pop(), list.Dequeue(), list.PeekStack(), list.PeekQueue()));
    }
}
