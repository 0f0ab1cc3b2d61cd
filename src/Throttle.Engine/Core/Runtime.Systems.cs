namespace Throttle.Engine.Core;

/// <summary>The engine systems of the runtime: the ordered list, the per-phase lists, and finding a system by type.</summary>
public sealed partial class Runtime
{
    private readonly List<EngineSystem> systems = new();
    private readonly EngineSystem[][] phaseSystems = new EngineSystem[Enum.GetValues<FramePhase>().Length][];

    /// <summary>The engine systems in the order they run in every phase.</summary>
    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>The systems that take part in a phase, in the order the phase calls them.</summary>
    public IReadOnlyList<EngineSystem> SystemsIn(FramePhase phase) => phaseSystems[(int)phase];

    /// <summary>Appends a system to the ordered list (the setup adds the engine's; a game may add its own after them).</summary>
    public T Add<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        foreach (var s in systems)
            if (s.GetType() == system.GetType()) throw new InvalidOperationException($"The runtime already has a {typeof(T).Name}.");
        system.Attach(this);
        systems.Add(system);
        Array.Clear(lookedUp);
        foreach (var p in Enum.GetValues<FramePhase>())
            if (TakesPart(system, p)) phaseSystems[(int)p] = [.. phaseSystems[(int)p], system];
        return system;
    }

    /// <summary>The runtime's system of this type; throws when the runtime has none.</summary>
    public T Get<T>() where T : EngineSystem =>
        TryGet<T>() ?? throw new InvalidOperationException($"The runtime has no {typeof(T).Name}.");

    /// <summary>The runtime's system of this type, or null.</summary>
    public T? TryGet<T>() where T : EngineSystem
    {
        // Systems are looked up many times a frame: the answer for each type is kept until a system is added.
        int slot = SystemSlot<T>.Index;
        if (slot < lookedUp.Length && lookedUp[slot] is { } known) return known == NoSystem ? null : (T)known;
        T? found = null;
        foreach (var s in systems)
            if (s is T t)
            {
                found = t;
                break;
            }
        if (slot >= lookedUp.Length) Array.Resize(ref lookedUp, Math.Max(slot + 1, lookedUp.Length * 2));
        lookedUp[slot] = (EngineSystem?)found ?? NoSystem;
        return found;
    }

    // The answers of TryGet, by type slot; NoSystem where the runtime has none of that type.
    private EngineSystem?[] lookedUp = new EngineSystem?[16];
    private static readonly EngineSystem NoSystem = new None();
    private static int slotCount;

    private sealed class None : EngineSystem;

    private static class SystemSlot<T> where T : EngineSystem
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    private static bool TakesPart(EngineSystem s, FramePhase phase)
    {
        var name = phase switch
        {
            FramePhase.FrameStart => nameof(EngineSystem.FrameStart),
            FramePhase.BeforeFixedSteps => nameof(EngineSystem.BeforeFixedSteps),
            FramePhase.FixedStep => nameof(EngineSystem.FixedStep),
            FramePhase.AfterFixedSteps => nameof(EngineSystem.AfterFixedSteps),
            FramePhase.FrameEnd => nameof(EngineSystem.FrameEnd),
            _ => nameof(EngineSystem.Quit),
        };
        var m = s.GetType().GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(EngineSystem);
    }
}
