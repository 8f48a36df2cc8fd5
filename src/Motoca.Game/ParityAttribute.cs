namespace Motoca.Game;

/// <summary>
/// Marks a member the game keeps only so that the scene data and bindings that name it still find it: nothing in the
/// game reads it (a field) or it does nothing (an operation). The reason says who names it.
/// Search for <c>[Parity</c> to find them all.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, Inherited = false)]
public sealed class ParityAttribute(string reason) : Attribute
{
    /// <summary>Who names the member.</summary>
    public string Reason { get; } = reason;
}
