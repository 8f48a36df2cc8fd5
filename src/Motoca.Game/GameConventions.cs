using Motoca.Platform.Physics;

namespace Motoca.Game;

// The names and numbers the scenes, the templates and the code agree on: scene indices, tags and layers.

/// <summary>The scenes by build index.</summary>
public static class SceneIndices
{
    /// <summary>The front end: lobby, garage, settings.</summary>
    public const int FrontEnd = 0;

    /// <summary>The game world.</summary>
    public const int GameWorld = 1;
}

/// <summary>Tags compared or looked up by code.</summary>
public static class Tags
{
    /// <summary>The walking player's collider.</summary>
    public const string Player = "Player";
    /// <summary>Solid map geometry.</summary>
    public const string Map = "Map";
    /// <summary>Metal surfaces.</summary>
    public const string Metal = "Metal";
    /// <summary>Ragdoll body parts.</summary>
    public const string Ragdoll = "Ragdoll";
    /// <summary>The camera's first-person parent on the player.</summary>
    public const string Parent = "Parent";
    /// <summary>The camera's follow target.</summary>
    public const string Target = "Target";
    /// <summary>The main camera.</summary>
    public const string MainCamera = "MainCamera";
    /// <summary>A motorcycle's root.</summary>
    public const string Moto = "Moto";
}

/// <summary>Layers by number and the layer names the game looks up.</summary>
public static class GameLayers
{
    /// <summary>The default layer.</summary>
    public const int Default = 0;
    /// <summary>The local player's skeleton objects (outside the default query mask).</summary>
    public const int LocalPlayer = 2;
    /// <summary>The layer named "Player": a remote player's audio-listener subtree.</summary>
    public const int Player = 8;
    /// <summary>The characters' own colliders.</summary>
    public const int Character = 9;
    /// <summary>Every remote player's skeleton objects; shots hit players here.</summary>
    public const int RemotePlayer = 10;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["Ignore Raycast"] = LocalPlayer,
        ["Player"] = Player,
        ["RemotePlayer"] = RemotePlayer,
    };

    /// <summary>The layer number of a name, or -1 when the game has no such layer.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out int layer) ? layer : -1;
}

/// <summary>The layers of the player characters and the masks their queries use.</summary>
public static class PlayerLayers
{
    /// <summary>The local player's skeleton objects (outside the default query mask).</summary>
    public const int LocalSkeleton = GameLayers.LocalPlayer;

    /// <summary>The characters' own colliders; left out of the ground check so that a character never stands on itself.</summary>
    public const int Character = GameLayers.Character;

    /// <summary>Every remote player's skeleton objects (shots hit players on this layer).</summary>
    public const int RemoteSkeleton = GameLayers.RemotePlayer;

    /// <summary>What the walking controller counts as ground: everything queries see but the characters themselves.</summary>
    public const int GroundMask = PhysicsLayers.DefaultRaycastLayers & ~(1 << Character) & ~(1 << RemoteSkeleton);
}
