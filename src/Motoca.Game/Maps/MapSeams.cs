namespace Motoca.Game.Maps;

// What the map reads and writes on components other subsystems own. They implement these (or a small adapter
// does) when the scene or the wiring hands them to the map.

/// <summary>A touch-look area's turn speed, as the map's settings sliders write it.</summary>
public interface ILookSpeed
{
    /// <summary>Degrees turned per pixel of drag per second.</summary>
    float rotationSpeed { get; set; }
}

/// <summary>The phone's delivery route status, as the map's route cancel reads and resets it.</summary>
public interface IRoutePhone
{
    /// <summary>The route status text of the delivery app ("Em Rota" while a delivery route runs).</summary>
    string? RouteStatus { get; }

    /// <summary>Marks the delivery as off route ("Sem Rota").</summary>
    void SemRota();
}
