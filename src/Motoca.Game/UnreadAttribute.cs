namespace Motoca.Game;

/// <summary>
/// Marks a member that nothing in the game reads (a field) or that does nothing (an operation), kept only because
/// something outside the code names it: the scene data that sets it, or a binding or button that calls it by name.
/// Removing it would break that name, not the game. The reason says who names it. Search for <c>[Unread</c> to find
/// them all.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, Inherited = false)]
public sealed class UnreadAttribute(string namedBy) : Attribute
{
    /// <summary>Who names the member.</summary>
    public string NamedBy { get; } = namedBy;
}
