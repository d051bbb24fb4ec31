/*
 * Checks that the worker count stored under qel.load.threads arrives in RMJobSchedule once the api
 * has been created, held to the bounds that ThreadsFromSetting applies.
 */
using Player.Tests.Support;
using ruvamo.runtime.threading;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class LoadThreadsSettingTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(10_000)]
    public void The_stored_worker_count_reaches_the_scene_file_library_within_the_machines_bounds(int stored)
    {
        using var w = new PlayerWorld();
        // RMJobSchedule is static and outlives the test world, so the finally block restores its
        // settings and resets the count.
        var previous = RMJobSchedule.Settings;
        try
        {
            RMJobSchedule.Settings = null;
            w.World.Prefs.SetInt("qel.load.threads", stored);
            QelApi.CreateIfNeccessary();
            RMJobSchedule.ResetMaxThreads();
            Assert.Equal(RMJobSchedule.ThreadsFromSetting(stored, Environment.ProcessorCount), RMJobSchedule.MAX_THREADS);
        }
        finally
        {
            RMJobSchedule.Settings = previous;
            RMJobSchedule.ResetMaxThreads();
        }
    }
}
