namespace Motoca.Bench;

/// <summary>Runs one benchmark by name.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args) => 0;
}
