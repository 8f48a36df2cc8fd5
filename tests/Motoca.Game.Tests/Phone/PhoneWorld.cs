using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Phone;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;

using B = Motoca.Game.Controls.GameBindings;

namespace Motoca.Game.Tests.Phone;

/// <summary>The city offline with the tutorial seen, the player spawned and its phone wired to the HUD; keys go in as a player's would.</summary>
internal sealed class PhoneWorld : HeadlessCity
{
    public PhoneWorld(double frameSeconds = 1.0 / 30.0, GameOptions? options = null) : base(frameSeconds: frameSeconds, options: options)
    {
        Phone = Player.GetComponent<ActivePhone>()!;
        Hud = base.Hud.Phone!;
        Trigger = Engine.FindObjectOfType<EnterColliderIfooo>()!;
    }

    public ActivePhone Phone { get; }
    public new PhoneHudRefs Hud { get; }
    public EnterColliderIfooo Trigger { get; }
    public PhoneScreen Flat => Hud.PhoneCanvas.Screen!;
    public PhoneScreen Model => Phone.Screen3D!;
    public new SavePlayerPref Store => Phone.PlayerStore!;

    /// <summary>Taps keys one after the other, a few frames each.</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            Host.Input.Tap(k);
            Host.RunFrames(3);
        }
    }

    /// <summary>Takes the phone out and waits until it is in the hand.</summary>
    public void TakeOut()
    {
        Keys(B.Celular.Key);
        Assert.True(Host.RunUntil(() => Phone.Phone!.ActiveSelf, 120), "the phone did not come out");
    }
}
