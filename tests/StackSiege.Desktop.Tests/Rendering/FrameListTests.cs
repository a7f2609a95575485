/*
 * Tests a growable list of structs that is refilled each frame: Add hands out a slot by reference,
 * and Clear drops the count but keeps the storage.
 */
using StackSiege.Desktop.Rendering;

namespace StackSiege.Desktop.Tests.Rendering;

public sealed class FrameListTests
{
    [Fact]
    public void Grows_by_doubling_and_keeps_its_capacity_across_clears()
    {
        var list = new FrameList<ScreenText>(2);
        for (var i = 0; i < 5; i++)
        {
            // Writing through the returned reference fills the slot in place. Five items take the
            // capacity from 2 to 4 to 8.
            list.Add().Text = i.ToString();
        }

        Assert.Equal(5, list.Count);
        Assert.Equal(8, list.Capacity);
        Assert.Equal("4", list[4].Text);

        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Equal(8, list.Capacity);
    }

    [Fact]
    public void A_reused_slot_comes_back_empty()
    {
        var list = new FrameList<ScreenText>(4);
        ref var first = ref list.Add();
        first.Text = "old";
        first.FontSize = 30;
        list.Clear();

        ref var again = ref list.Add();
        // The slot is handed out again, so its old text must not show through.
        Assert.Null(again.Text);
        Assert.Equal(0, again.FontSize);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Indexing_outside_the_count_throws(int index)
    {
        var list = new FrameList<MeshDraw>();
        list.Add();
        list.Add();
        // Index 2 equals the count, the first invalid position.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[index]);
    }
}
