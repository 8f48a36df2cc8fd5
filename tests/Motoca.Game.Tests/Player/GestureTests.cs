using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.FrontEnd;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;

namespace Motoca.Game.Tests.Player;

public class GestureTests
{
    private static bool Playing(Animator a, string state)
    {
        for (int l = 0; l < a.Controller!.Layers.Count; l++)
            if (a.GetCurrentStateInfo(l).IsName(state)) return true;
        return false;
    }

    [Fact]
    public void The_wave_key_and_a_click_on_the_cheer_button_play_the_gestures_on_the_player()
    {
        using var host = new HeadlessCity().Host;
        var animator = host.Engine.Find(PlayerTemplate.OfflineName + "(Clone)")!.GetComponent<Animator>()!;

        host.Input.Tap(GameBindings.Acenar.Key);
        Assert.True(host.RunUntil(() => Playing(animator, Motoca.Game.Player.AnimationParameters.TriggerAcenar), 60), "the wave plays");
        Assert.True(host.RunUntil(() => !Playing(animator, Motoca.Game.Player.AnimationParameters.TriggerAcenar), 600), "and ends");

        WorldMenuTests.ClickOn(host, GameBindings.Comemorar.Name);
        Assert.True(host.RunUntil(() => Playing(animator, Motoca.Game.Player.AnimationParameters.TriggerComemorar), 60), "the cheer plays");
    }
}
