using Motoca.Platform.Scene;

namespace Motoca.Game.Economy;

/// <summary>The template the lobby instantiates once when no player store exists yet.</summary>
public static class PlayerStoreTemplate
{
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
