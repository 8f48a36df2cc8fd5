namespace Motoca.Server;

/// <summary>The room service program.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        Console.WriteLine("Motoca room service: not built yet.");
        return 0;
    }
}
