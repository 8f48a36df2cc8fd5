namespace Motoca.Bench;

/// <summary>One benchmark: a name on the command line and a run that ends with its summary line.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>Runs the benchmark and prints `bench NAME key=value ...`; returns the exit code.</summary>
    int Run(string[] args);
}

/// <summary>Runs one benchmark by name; every <see cref="IBenchmark"/> in this assembly is found by itself.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        var chosen = args.Length > 0 ? all.FirstOrDefault(b => b.Name == args[0]) : null;
        if (chosen is null)
        {
            Console.Error.WriteLine($"usage: Motoca.Bench NAME   (one of: {string.Join(", ", all.Select(b => b.Name))})");
            return 2;
        }
        return chosen.Run(args[1..]);
    }
}
