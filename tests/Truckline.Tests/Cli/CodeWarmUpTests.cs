using System.Reflection;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Game.Vehicle;
using Truckline.Game.Ui;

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

    [Fact]
    public void The_warm_up_compiles_the_physics_and_the_marked_race_code_but_leaves_the_precompiled_rest_alone()
    {
        var targets = CodeWarmUp.Targets().ToList();
        var set = targets.ToHashSet();

        // The physics package as a whole, once each, its world (which the first scene makes)
        // before the game's race code and the rest of the package after it.
        Assert.Equal(targets.Count, set.Count);
        var worldStep = typeof(Jitter2.World).GetMethod("Step", [typeof(float), typeof(bool)])!;
        var drivingStep = typeof(CarController).GetMethod("DrivingStep", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var jitterMath = typeof(Jitter2.LinearMath.JMatrix).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).First();
        Assert.Contains(worldStep, set);
        Assert.True(targets.IndexOf(worldStep) < targets.IndexOf(drivingStep));
        Assert.True(targets.IndexOf(jitterMath) > targets.IndexOf(drivingStep));
        Assert.Contains(typeof(Jitter2.World).GetConstructors()[0], set);

        // Of the engine and the game, exactly the methods marked to be compiled at their first call.
        const MethodImplAttributes marked = MethodImplAttributes.AggressiveOptimization;
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(CarController).Assembly })
        {
            var methods = assembly.GetTypes().Where(t => !t.ContainsGenericParameters)
                .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                .Where(m => !m.IsAbstract && !m.ContainsGenericParameters).ToList();
            Assert.Contains(methods, m => (m.MethodImplementationFlags & marked) != 0);
            Assert.All(methods, m => Assert.Equal((m.MethodImplementationFlags & marked) != 0, set.Contains(m)));
        }
        // Spot checks that the marks sit where a race spends its steps and not on its set-up.
        Assert.Contains(typeof(World).GetMethod(nameof(World.Step))!, set);
        Assert.Contains(drivingStep, set);
        Assert.DoesNotContain(typeof(UiArt).GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static), set.Contains);
        Assert.DoesNotContain(typeof(Transform).GetMethod(nameof(Transform.SetParent), [typeof(Transform), typeof(bool)])!, set);
    }
}
