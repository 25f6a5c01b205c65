using System.Reflection;

namespace Bench;

/// <summary>One benchmark suite; every area adds its own class, found by name at start.</summary>
public interface IBench
{
    string Name { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("usage: bench <name|all> [args]; suites: " + string.Join(", ", benches.Select(b => b.Name)));
            return 0;
        }
        var rest = args.Skip(1).ToArray();
        int status = 0;
        var chosen = benches.Where(b => args[0] == "all" || b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.WriteLine($"no suite named {args[0]}; suites: " + string.Join(", ", benches.Select(b => b.Name)));
            return 2;
        }
        var failed = new List<string>();
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            int rc;
            // One suite's fault must not take the rest of the report with it.
            try { rc = b.Run(rest); }
            catch (Exception e)
            {
                Console.WriteLine($"{b.Name} failed: {e}");
                rc = 1;
            }
            // Nothing of one suite's world (managers, scene objects, queued work) reaches the next.
            Engine.Runtime.Reset();
            if (rc != 0) failed.Add(b.Name);
            status |= rc;
        }
        if (chosen.Count > 1)
            Console.WriteLine(failed.Count == 0 ? "== all suites ran" : "== suites reporting a fault: " + string.Join(", ", failed));
        return status;
    }
}
