/*
 * Checks that YoungHeapBudget runs one collection at a frame's end once enough was allocated.
 */
using HoopHop.Desktop;

namespace HoopHop.Tests.Desktop;

public class YoungHeapBudgetTests
{
    [Fact]
    public void A_frame_after_the_budget_was_allocated_collects_the_young_objects_once()
    {
        var budget = new YoungHeapBudget();
        int before = GC.CollectionCount(0);
        // 64 arrays of Bytes / 32 add up to twice the budget.
        for (int i = 0; i < 64; i++) GC.KeepAlive(new byte[YoungHeapBudget.Bytes / 32]);

        budget.EndOfFrame();

        Assert.Equal(1, budget.Collections);
        Assert.True(GC.CollectionCount(0) > before);
    }
}
