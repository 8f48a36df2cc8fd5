using Motoca.Platform.Animation;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;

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

/// <summary>
/// Every layer the game uses, by number, with its one meaning (a layer not listed holds nothing). Each mask that
/// names a layer names it from here:
/// <list type="table">
/// <item><term>0 Default</term><description>the city, bikes, props: everything drawn and hit that has no other layer.</description></item>
/// <item><term>2 LocalPlayer ("Ignore Raycast")</term><description>the local player's skeleton objects; outside the default query mask, so its own rays pass through it.</description></item>
/// <item><term>3 FirstPersonHidden</term><description>what is drawn on the local player's head (face, hair, headwear); both first-person views (the gameplay rig's and the bike camera's head view) leave it out of their mask.</description></item>
/// <item><term>7 Map</term><description>the city's plan, the player's arrow and the destination markers: only the map camera draws it.</description></item>
/// <item><term>8 Player ("Player")</term><description>a remote player's audio-listener subtree (nothing drawn).</description></item>
/// <item><term>9 Character</term><description>the characters' own colliders; left out of ground checks.</description></item>
/// <item><term>10 RemotePlayer</term><description>every remote player's skeleton objects; shots hit players here.</description></item>
/// <item><term>11 Route</term><description>the GPS route line: only the route camera draws it.</description></item>
/// <item><term>12 HitBox</term><description>the shot hit boxes (triggers that follow the bones and collide with nothing).</description></item>
/// <item><term>13 FullMap</term><description>the full map's extras: the map camera draws them with layer 7 while the full map is open.</description></item>
/// </list>
/// The name "Road" is looked up by the bullets and has no layer, so they never find road under them.
/// </summary>
public static class GameLayers
{
    /// <summary>The default layer.</summary>
    public const int Default = 0;
    /// <summary>The local player's skeleton objects (outside the default query mask).</summary>
    public const int LocalPlayer = 2;
    /// <summary>What is drawn on the local player's head; the first-person views hide it.</summary>
    public const int FirstPersonHidden = 3;
    /// <summary>The map camera's layer: the plan, the arrow, the markers.</summary>
    public const int Map = 7;
    /// <summary>The layer named "Player": a remote player's audio-listener subtree.</summary>
    public const int Player = 8;
    /// <summary>The characters' own colliders.</summary>
    public const int Character = 9;
    /// <summary>Every remote player's skeleton objects; shots hit players here.</summary>
    public const int RemotePlayer = 10;
    /// <summary>The GPS route line.</summary>
    public const int Route = 11;
    /// <summary>The shot hit boxes.</summary>
    public const int HitBox = 12;
    /// <summary>The full map's extras.</summary>
    public const int FullMap = 13;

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

    /// <summary>
    /// Puts what is drawn on the local player's head on <see cref="GameLayers.FirstPersonHidden"/>: every object under
    /// the head bone that carries a renderer and no collider (the head's shapes, hats, hair pieces, glasses), so the
    /// first-person views, whose eye sits inside the head, do not draw it. Bones and colliders keep their layers.
    /// </summary>
    public static void HideHeadInFirstPerson(HumanoidSkeleton? skeleton)
    {
        if (skeleton is not { IsBuilt: true }) return;
        Mark(skeleton.Bone(HumanBone.Head));

        static void Mark(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                var o = child.SceneObject;
                if (o.GetComponent<MeshRenderer>() is not null && o.GetComponent<Collider>() is null) o.Layer = GameLayers.FirstPersonHidden;
                Mark(child);
            }
        }
    }
}
