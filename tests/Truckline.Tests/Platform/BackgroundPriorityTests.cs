using Truckline.Engine.Raylib.Platform;

namespace Truckline.Tests.Platform;

public class BackgroundPriorityTests
{
    /// <summary>The scheduler's nice value of the calling thread, as the kernel reports it.</summary>
    private static int OwnNice()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // The name in parentheses may hold spaces; the fields after it are fixed: nice is the 17th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16]);
    }

    [Fact]
    public void A_lowered_thread_runs_at_the_lowest_nice_value_and_the_threads_beside_it_keep_theirs()
    {
        if (!OperatingSystem.IsLinux()) return;
        int before = OwnNice();
        int lowered = int.MinValue;
        bool reported = false;
        var thread = new Thread(() =>
        {
            reported = BackgroundPriority.LowerCurrentThread();
            lowered = OwnNice();
        });
        thread.Start();
        thread.Join();

        Assert.True(reported);
        Assert.Equal(BackgroundPriority.Nice, lowered);
        Assert.Equal(before, OwnNice());
    }
}
