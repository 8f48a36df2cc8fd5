using Motoca.Game.Online;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;

namespace Motoca.Game.Tests.Online;

public sealed class AnimatorStreamTests
{
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Rider");
        c.AddBool("On").AddTrigger("Go").AddInt("Count").AddFloat("Blend").AddFloat("Clock").AddBool("Off");
        c.AddLayer("Base").StateMachine.AddState("Idle", new AnimationClip("idle", 1f, true));
        return c;
    }

    [Fact]
    public void Parameters_arrive_packed_with_each_float_in_two_bytes_only_when_that_is_within_the_tolerance()
    {
        using var host = new HeadlessHost();
        AnimatorStream owner = null!, remote = null!;
        host.Engine.Scenes.Register(0, "s", e =>
        {
            foreach (var name in new[] { "Owner", "Remote" })
            {
                var o = e.CreateObject(name);
                o.AddComponent<Animator>().Controller = Controller();
                o.AddComponent<AnimatorParameterSync>().SetParameters("On", "Go", "Count", "Blend", "Clock", "Off");
                var s = o.AddComponent<AnimatorStream>();
                if (name == "Owner") owner = s; else remote = s;
            }
        });
        host.Start();
        var a = owner.GetComponent<Animator>()!;
        a.SetBool("On", true);
        a.SetTrigger("Go");
        a.SetInteger("Count", -300);
        a.SetFloat("Blend", 0.7301f);
        a.SetFloat("Clock", 123.4567f); // a music position: two bytes would be 1/32 s off
        var stream = new StateStream();
        stream.BeginWrite(1.0);
        owner.OnStreamState(stream);
        var block = stream.Writer.ToArray();
        // Clock 4, layout 4, three flags in one byte after their count, the int in two bytes, a half and a float.
        Assert.Equal(4 + 4 + 1 + 1 + 2 + 2 + 4, block.Length);

        Assert.True(stream.BeginRead(1, block, 0, block.Length, 0));
        remote.OnStreamState(stream);
        Assert.True(stream.AtEnd && !stream.Failed);
        var r = remote.GetComponent<Animator>()!;
        Assert.True(r.GetBool("On"));
        Assert.True(r.IsTriggerSet("Go"));
        Assert.False(r.GetBool("Off"));
        Assert.Equal(-300, r.GetInteger("Count"));
        Assert.Equal(0.7301f, r.GetFloat("Blend"), AnimatorStream.HalfTolerance);
        Assert.Equal(123.4567f, r.GetFloat("Clock"));

        // Cut short: nothing of it is applied.
        a.SetInteger("Count", 5);
        stream.BeginWrite(2.0);
        owner.OnStreamState(stream);
        block = stream.Writer.ToArray();
        Assert.True(stream.BeginRead(1, block, 0, block.Length - 1, 0));
        remote.OnStreamState(stream);
        Assert.Equal(-300, r.GetInteger("Count"));
        Assert.Contains(host.Log.Captured, e => e.Message.Contains("animator parameters dropped"));
    }
}
