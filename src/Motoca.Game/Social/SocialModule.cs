using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Social;

/// <summary>
/// Chat, voice and music's front door. Beside it: the chat, the push-to-talk and the microphone channel, their keys
/// (<c>GameBindings.Social.cs</c>), their HUD (<c>SocialHud.cs</c>: the chat panel, the voice button, the music
/// player and the listeners' list) and the router's social side (<c>Intermediary.Social.cs</c>); the music pieces are
/// in <c>Music/</c>. It adds the gesture buttons, and at spawn hands the chat panel, the music player and the voice
/// button the local player's parts.
/// </summary>
public sealed class SocialModule : IGameModule
{
    /// <inheritdoc />
    public void BindHud(CityFitting city)
    {
        var (engine, router, hud) = (city.Engine, city.Router, city.Hud);
        // The gestures, in the top row left of the chat's: each button passes its one-shot animation's trigger to the router.
        foreach (var (action, trigger, caption) in new[]
                 { (GameBindings.Acenar, AnimationParameters.TriggerAcenar, "Acenar"), (GameBindings.Comemorar, AnimationParameters.TriggerComemorar, "Comemorar") })
        {
            var gesture = hud.Layout.Button(engine, action.Name, hud.Person.Transform, caption, () => router.SetCL(trigger), new Color(44, 54, 70, 200));
            GameBindings.Bind(gesture.SceneObject, action, 18f);
        }
    }

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps => [new(SpawnStage.Social, (router, _, play) => router.WireSocial(play))];
}
