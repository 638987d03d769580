/*
 * Checks that KeptIndexList and the KeptIndex stored in its items agree after adds and removals.
 * The tests use a small private Item that starts at -1, the value a removed item must return to,
 * and read the list back by enumeration, indexer and Count.
 */
namespace Engine.Tests;

[Collection(Independent.Collection)]
public class KeptIndexListTests
{
    private sealed class Item(string name) : IKeptIndex
    {
        public int KeptIndex { get; set; } = -1;
        public override string ToString() => name;
    }

    [Theory]
    [InlineData(new[] { 0 }, "d b c")]
    [InlineData(new[] { 3 }, "a b c")]
    [InlineData(new[] { 1, 1 }, "a d c")]
    [InlineData(new[] { 0, 1, 2, 3 }, "")]
    [InlineData(new[] { 3, 2, 1, 0 }, "")]
    public void Removing_moves_the_last_item_into_the_gap_and_every_kept_index_stays_true(int[] removals, string expected)
    {
        var items = new[] { new Item("a"), new Item("b"), new Item("c"), new Item("d") };
        var list = new KeptIndexList<Item>();
        foreach (var item in items) list.Add(item);
        // Removals name positions in items, not in the list, so { 1, 1 } removes b twice: the
        // first gives a d c and the second must change nothing.
        foreach (var r in removals) list.Remove(items[r]);

        Assert.Equal(expected, string.Join(" ", list));
        for (var i = 0; i < list.Count; i++) Assert.Equal(i, list[i].KeptIndex);
        foreach (var r in removals) Assert.Equal(-1, items[r].KeptIndex);
    }

    [Fact]
    public void Adding_twice_or_removing_what_another_list_holds_changes_nothing()
    {
        var a = new Item("a");
        var b = new Item("b");
        var mine = new KeptIndexList<Item>();
        var other = new KeptIndexList<Item>();
        mine.Add(a);
        mine.Add(a);
        other.Add(b);

        // b's index (0) points at a in this list: it must not be taken for b.
        Assert.False(mine.Remove(b));
        // This item still has index -1, which must not be used as a position.
        Assert.False(mine.Remove(new Item("never added")));
        Assert.Equal(new[] { a }, mine);
        Assert.Equal(0, b.KeptIndex);
        Assert.True(other.Remove(b));
    }
}
