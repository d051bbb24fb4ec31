/*
 * Checks ClassState's list of reset actions: registering one twice keeps a single entry, and one
 * registered during ResetAll first runs at the next call.
 */
namespace Engine.Tests;

public sealed class ClassStateTests
{
    [Fact]
    public void Each_reset_runs_once_in_the_order_classes_registered()
    {
        var ran = new List<string>();
        Action first = () => ran.Add("first");
        Action second = () => ran.Add("second");
        ClassState.Register(first);
        ClassState.Register(second);
        ClassState.Register(first);

        ClassState.ResetAll();

        // The list is shared by the whole process, so resets registered elsewhere are filtered
        // out.
        Assert.Equal(["first", "second"], ran.Where(r => r is "first" or "second"));
    }

    [Fact]
    public void A_class_first_used_during_a_reset_is_fresh_and_waits_for_the_next_one()
    {
        int late = 0;
        Action lateReset = () => late++;
        bool registered = false;
        ClassState.Register(() =>
        {
            // This action runs at both ResetAll calls but may register the late one only once.
            if (registered) return;
            registered = true;
            ClassState.Register(lateReset);
        });

        ClassState.ResetAll();
        Assert.Equal(0, late);

        ClassState.ResetAll();
        Assert.Equal(1, late);
    }
}
