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
        foreach (var b in benches.Where(b => args[0] == "all" || b.Name == args[0]))
        {
            Console.WriteLine($"== {b.Name}");
            status |= b.Run(rest);
        }
        return status;
    }
}
