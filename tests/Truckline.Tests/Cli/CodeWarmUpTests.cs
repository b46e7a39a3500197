namespace Truckline.Tests.Cli;

public class CodeWarmUpTests
{
    [Fact]
    public void The_warm_up_compiles_the_jitted_assemblies_in_the_background_and_stops_when_told()
    {
        using var stop = new CancellationTokenSource();
        int before = CodeWarmUp.Compiled;
        var thread = CodeWarmUp.Start(stop.Token);
        Assert.True(thread.IsBackground);
        Assert.Equal(ThreadPriority.Lowest, thread.Priority);
        // Bounded wait for progress, not a measure of speed.
        for (int i = 0; i < 600 && CodeWarmUp.Compiled - before < 200 && thread.IsAlive; i++) Thread.Sleep(50);
        Assert.True(CodeWarmUp.Compiled - before >= 200, $"only {CodeWarmUp.Compiled - before} methods compiled");
        stop.Cancel();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the warm-up did not stop when cancelled");
    }

    [Fact]
    public void A_warm_up_cancelled_before_it_starts_compiles_nothing()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        int before = CodeWarmUp.Compiled;
        var thread = CodeWarmUp.Start(stop.Token);
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(before, CodeWarmUp.Compiled);
    }
}
