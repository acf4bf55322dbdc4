/*
 * Checks that AddUnchecked and RemoveReference keep a List in order while it grows past its
 * capacity and closes gaps.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

public class ReferenceListTests
{
    [Fact]
    public void AddUnchecked_AppendsInOrder_WithinAndPastTheRoom_AndAfterRemovals()
    {
        var items = Enumerable.Range(0, 7).Select(i => "item" + i).ToArray();
        // Room for two items only, so adding the first five has to grow the list on the way.
        var list = new List<string>(2);
        foreach (var item in items[..5])
        {
            list.AddUnchecked(item);
        }

        Assert.True(list.RemoveReference(items[1]));
        list.AddUnchecked(items[5]);
        list.AddUnchecked(items[6]);

        Assert.Equal([items[0], items[2], items[3], items[4], items[5], items[6]], list);
        Assert.False(list.RemoveReference(items[1]));
    }
}
