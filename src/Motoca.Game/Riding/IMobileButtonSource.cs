namespace Motoca.Game.Riding;

/// <summary>
/// The HUD router's side of the bike buttons: the array of the five riding-HUD hold buttons (throttle, brake and
/// reverse, lean one way, lean the other way, wheelie), shared by reference with the ridden bike.
/// </summary>
public interface IMobileButtonSource
{
    /// <summary>The five buttons in slot order; a slot may be empty.</summary>
    MobileButtonHandler?[] MobileButtonHandler { get; }
}
