using Motoca.Platform.Scene;

namespace Motoca.Game.Economy;

/// <summary>An empty component a scene may carry; it has no behaviour and nothing refers to it.</summary>
public sealed class ZelkMoneySystem : Component
{
}
