using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Tests.Core;

/// <summary>The frame figures stay meaningful over a run of any length while their memory stays fixed.</summary>
public class FrameStatsTests
{
    [Theory]
    [InlineData(1_000)]
    [InlineData(200_000)]
    [InlineData(2_000_000)]
    public void Means_percentile_and_steady_state_hold_over_runs_of_any_length(int frames)
    {
        var stats = new FrameStats { WarmupFrames = 0 };
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Every 50th frame is slow; the first half of the run allocates 100 bytes a frame, the second half nothing.
            stats.Record(i % 50 == 0 ? 10.0 : 1.0, i < frames / 2 ? 100 : 0, 1 / 60.0);
            stats.AddToLastFrame(0.5);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(frames, stats.MeasuredFrames);
        Assert.Equal(1.5 + 9.0 / 50, stats.MeanCostMs, 6);
        Assert.Equal(10.5, stats.P99CostMs);
        Assert.Equal(50.0, stats.MeanBytesPerFrame, 6);
        Assert.Equal(frames / 2, stats.AllocatingFrames);
        Assert.Equal(0.0, stats.SteadyBytesPerFrame);
    }

    [Fact]
    public void Bytes_added_to_the_last_frame_count_it_as_allocating()
    {
        var stats = new FrameStats { WarmupFrames = 1 };
        stats.Record(1, 0, 0.1);
        stats.Record(1, 0, 0.1);
        stats.AddToLastFrame(1, 64);
        stats.AddToLastFrame(1, 64);

        Assert.Equal((2L, 1L, 1L), (stats.Frames, stats.MeasuredFrames, stats.AllocatingFrames));
        Assert.Equal((3.0, 128.0, 128.0, 3.0), (stats.MeanCostMs, stats.MeanBytesPerFrame, stats.SteadyBytesPerFrame, stats.P99CostMs));
    }

    [Fact]
    public void The_steady_state_ends_at_the_outcome_while_the_mean_keeps_every_frame()
    {
        var stats = new FrameStats { WarmupFrames = 0 };
        for (int i = 0; i < 1000; i++) stats.Record(1, i < 300 ? 64 : 0, 1 / 60.0);
        // The frame that decides the level, saves it and shows the results allocates; so does the last one.
        stats.EndSteadyState();
        stats.Record(1, 10_000, 1 / 60.0);
        for (int i = 0; i < 120; i++) stats.Record(1, 0, 1 / 60.0);
        stats.EndSteadyState();
        stats.Record(1, 24_000, 1 / 60.0);

        Assert.True(stats.SteadyStateEnded);
        Assert.Equal(0.0, stats.SteadyBytesPerFrame);
        Assert.Equal((300 * 64 + 34_000) / 1122.0, stats.MeanBytesPerFrame, 6);
        Assert.Contains("steady state 0 up to the outcome", stats.Summary(1));
    }
}
