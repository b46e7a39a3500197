using System.Runtime.CompilerServices;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

/// <summary>
/// No test may start the player's browser: every thread that has not set its own opener gets one
/// that opens nothing, before the first test runs.
/// </summary>
internal static class NoBrowserInTests
{
#pragma warning disable CA2255 // the test assembly is the program here: this must run before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Ketra_Controller.DefaultUrlOpener = static _ => { };
}
