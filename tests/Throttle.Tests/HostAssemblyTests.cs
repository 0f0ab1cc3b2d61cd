/*
 * Gives one fresh runtime to each host and compares the systems they end up with, over the whole
 * list and then in each frame phase.
 */
using Throttle.Engine.Core;
using Throttle.Platform;

namespace Throttle.Tests;

/// <summary>The window host and the headless host drive runtimes assembled the same way.</summary>
public sealed class HostAssemblyTests
{
    [Fact]
    public void Window_and_headless_hosts_build_the_same_systems_in_the_same_order()
    {
        using var headless = new Runtime();
        _ = new HeadlessHost(headless);
        using var windowed = new Runtime();
        // Constructing the host is enough to add its systems; it is never run.
        _ = new WindowHost(windowed, new WindowOptions { Hidden = true, Frames = 1 });
        Assert.Equal(Types(headless.Systems), Types(windowed.Systems));
        foreach (var phase in Enum.GetValues<FramePhase>())
            Assert.Equal(Types(headless.SystemsIn(phase)), Types(windowed.SystemsIn(phase)));
    }

    /// <summary>
    /// Compares by type name, since each runtime has its own instances.
    /// </summary>
    private static string[] Types(IEnumerable<EngineSystem> systems) => systems.Select(s => s.GetType().Name).ToArray();
}
