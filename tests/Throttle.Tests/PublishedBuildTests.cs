/*
 * Collects the game's assemblies by following references from the program, and checks that the
 * project file names each as a trimmer root.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Throttle.Tests;

/// <summary>The natively compiled build keeps every assembly of the game whole, since the engine reflects over them.</summary>
public class PublishedBuildTests
{
    [Fact]
    public void Every_game_assembly_the_program_uses_is_kept_whole()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Throttle.sln"))) dir = dir.Parent;
        // Null if no folder above the test output holds the solution.
        Assert.NotNull(dir);
        var project = XDocument.Load(Path.Combine(dir.FullName, "src", "Throttle", "Throttle.csproj"));
        var kept = project.Descendants("TrimmerRootAssembly").Select(e => (string)e.Attribute("Include")!).ToHashSet();

        var used = new SortedSet<string>();
        var pending = new Stack<Assembly>([typeof(Program).Assembly]);
        while (pending.Count > 0)
        {
            var a = pending.Pop();
            // Add returns false for an assembly already seen, so shared references are walked once
            // and the loop ends.
            if (!used.Add(a.GetName().Name!)) continue;
            foreach (var r in a.GetReferencedAssemblies())
                if (r.Name!.StartsWith("Throttle", StringComparison.Ordinal) && !used.Contains(r.Name)) pending.Push(Assembly.Load(r));
        }

        // Guards against a walk that found too little, which would pass the subset check easily.
        Assert.Contains("Throttle.Platform.Raylib", used);
        // The first argument is the superset: extra roots are allowed, missing ones are not.
        Assert.Subset(kept, used);
    }
}
