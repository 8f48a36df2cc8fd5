namespace Motoca.Desktop;

/// <summary>The game program.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args) => 0;
}
