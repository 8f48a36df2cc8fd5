using Motoca.Platform.Scene;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The advert manager. The lobby creates it once and it survives every scene change; showing adverts and granting
/// their rewards come with its own work, so for now a request does nothing.
/// </summary>
public sealed class ADS : Component
{
    /// <summary>The template the lobby instantiates once.</summary>
    public const string TemplateName = "ADS";

    /// <summary>Registers the template.</summary>
    public static void Register(Engine engine) => engine.RegisterTemplate(TemplateName, e =>
    {
        var obj = e.CreateObject(TemplateName);
        obj.AddComponent<ADS>();
        return obj;
    });

    /// <inheritdoc />
    protected override void OnCreate() => Engine.KeepAcrossScenes(SceneObject);

    /// <summary>Asks for a full-screen advert: 0 interstitial, 1 rewarded, 2 rewarded interstitial.</summary>
    public void SetADS(int kind) { }
}
