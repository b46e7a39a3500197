/*
 * Checks that CodeWarmer.Compile, given the five assemblies listed here, gets through them without
 * throwing and returns a count of at least 3000, with the upper end left open.
 */
using Truckline.Engine.Hosting;

namespace Truckline.Engine.Tests.Core;

public sealed class CodeWarmerTests
{
    [Fact]
    public void Every_assembly_the_game_runs_compiles_ahead_without_an_error()
    {
        var assemblies = new[]
        {
            typeof(Truckline.Game.LaunchOptions).Assembly, typeof(World).Assembly, typeof(Jitter2.World).Assembly,
            typeof(Truckline.Engine.Raylib.Hosting.RaylibHost).Assembly, typeof(Truckline.Content.GameContent).Assembly,
        };
        int compiled = CodeWarmer.Compile(assemblies);
        // Thousands of methods: a warmer that skips everything would be no use.
        Assert.InRange(compiled, 3000, int.MaxValue);
    }
}
