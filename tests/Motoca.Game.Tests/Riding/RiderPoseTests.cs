/*
 * Checks which manoeuvre a button index selects and how the rider's limb settings respond. Each
 * test builds its own MountWorld and reads components off its player: one presses through the
 * router, the other sets limb flags directly.
 */
using Motoca.Game.Riding;
using Motoca.Platform.IK;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Riding;

public class RiderPoseTests
{
    [Fact]
    public void Manoeuvre_buttons_choose_clear_and_refuse()
    {
        using var w = new MountWorld();
        var pose = w.Player.GetComponent<MotoProceduralIKHandler>()!;
        // The flags are indexed by the manoeuvre index itself, so the highest index needs one slot
        // beyond its value.
        Assert.Equal(P.ManobraIndices.Max() + 1, pose.Default.Length);

        // step: index pressed, then the chosen index, the pose shown and the one true flag
        foreach (var (press, chosen, shown, flag) in new[] { (3, 3, Anim.C, 3), (3, 0, Anim.Default, 0), (4, 4, Anim.Default, 4), (2, 2, Anim.B, 2) })
        {
            // State carries over between steps: the second 3 cancels the first, while 4 is chosen
            // yet keeps the default pose.
            w.Router.ButtonSetManobra(press);
            Assert.Equal(chosen, pose.valorManobra);
            Assert.Equal(shown, pose.Manobras);
            Assert.Equal(flag, Array.IndexOf(pose.Default, true));
            Assert.Single(pose.Default, true);
        }
        // Length is the first index out of range; refusing it keeps the last step's 2.
        w.Router.ButtonSetManobra(pose.Default.Length);
        Assert.True(w.Host.Log.Contains("Índice inválido."));
        Assert.Equal(2, pose.valorManobra);
    }

    [Fact]
    public void Limb_weights_finish_quickly_once_nearly_there_and_the_setters_take_only_one()
    {
        using var w = new MountWorld(frameSeconds: 0.02);
        var limbs = w.Player.GetComponent<IKPerson>()!;
        var biped = w.Player.GetComponent<BipedIK>()!;
        limbs.LeftArm = true;
        biped.LeftHand.PositionWeight = 0.89f;
        // 0.89 + 0.1 × 0.11 = 0.901, then 0.901 + 0.4 × 0.099 = 0.9406.
        w.Frames(1);
        // Rate 5 for one 0.02 s frame takes 0.89 to 0.901, past 0.9, so rate 20 moves it on in the same frame.
        Assert.Equal(0.9406f, biped.LeftHand.PositionWeight, 4);

        // "1" comes first so that "0" has something to clear.
        foreach (var (text, on) in new[] { ("1", true), ("0", false), ("", false), ("true", false) })
        {
            limbs.BoolRightLeg(text);
            limbs.BoolBodyCorp(text);
            Assert.Equal(on, limbs.RightLag);
            Assert.Equal(on, limbs.BodyCorp);
        }
    }
}
