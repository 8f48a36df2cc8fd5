using Motoca.Game.Online;

namespace Motoca.Game.Controls;

/// <summary>
/// The places of the wiring at spawn, in the order it runs (<see cref="Intermediary.SetComponentes"/>): the
/// character's own parts first, then each subsystem's share. Steps at one place run in the modules' order.
/// </summary>
public enum SpawnStage
{
    /// <summary>The character's root, its input state and walking controller.</summary>
    Character,
    /// <summary>The shooting component and the widgets it drives.</summary>
    Shooter,
    /// <summary>The riding state and the fuel gauge it hands on.</summary>
    Riding,
    /// <summary>The HUD canvas's input bridge.</summary>
    InputBridge,
    /// <summary>The minimap.</summary>
    Map,
    /// <summary>The on-screen stick.</summary>
    Stick,
    /// <summary>The character's collider and its pinned control scheme.</summary>
    Collider,
    /// <summary>The phone.</summary>
    Phone,
    /// <summary>The weapon wheel.</summary>
    WeaponWheel,
    /// <summary>The mount.</summary>
    Mount,
    /// <summary>The gameplay camera rig.</summary>
    Camera,
    /// <summary>Health, stamina, sprint and crouch.</summary>
    Health,
    /// <summary>Chat, voice and music.</summary>
    Social,
    /// <summary>The clothing.</summary>
    Clothing,
}

/// <summary>One subsystem's step of the wiring at spawn: what it hands the router and the spawned character (never null).</summary>
public sealed record SpawnStep(SpawnStage Stage, Action<Intermediary, SceneObject, Play> Wire);
