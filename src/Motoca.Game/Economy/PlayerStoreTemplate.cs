using Motoca.Platform.Scene;

namespace Motoca.Game.Economy;

/// <summary>The template the lobby instantiates once when no player store exists yet, and the one way to find or make it.</summary>
public static class PlayerStoreTemplate
{
    /// <summary>
    /// The run's player store: the one in the scene (switched off too), else one made from <paramref name="template"/>
    /// (the lobby makes it; a world opened on its own makes it at its first ask); null when the template is missing.
    /// </summary>
    public static SavePlayerPref? FindOrMake(Engine engine, string template = Name)
    {
        if (engine.FindObjectOfType<SavePlayerPref>(includeInactive: true) is { } found) return found;
        if (!engine.HasTemplate(template)) return null;
        var store = engine.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<SavePlayerPref>();
        if (engine.Scenes.ActiveIndex != SceneIndices.FrontEnd) engine.Log.Info("No player store in the scene; one is made for this run.");
        return store;
    }

    /// <summary>The template's name (copies are named "SavePlayerPref(Clone)").</summary>
    public const string Name = "SavePlayerPref";

    /// <summary>Registers the template on an engine.</summary>
    public static void Register(Engine engine) => engine.RegisterTemplate(Name, Build);

    private static SceneObject Build(Engine engine)
    {
        var obj = engine.CreateObject(Name);
        obj.AddComponent<SavePlayerPref>();
        return obj;
    }
}
