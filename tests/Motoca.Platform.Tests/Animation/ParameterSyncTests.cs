/*
 * Checks that AnimatorParameterSync carries a chosen set of animator parameters from an owner to a
 * remote copy. Pair puts both in one host, each naming the same four parameters in the same order;
 * the owner writes into an in-memory Stream, a test may spoil it, and the remote reads it. A good
 * message is applied and a bad one leaves the remote's values untouched.
 */
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;

namespace Motoca.Platform.Tests.Animation;

public class ParameterSyncTests
{
    /// <summary>An in-memory stream standing in for the network's state stream.</summary>
    public sealed class Stream : IParameterStreamWriter, IParameterStreamReader
    {
        public readonly List<object> Items = new();
        /// <summary>
        /// Position of the next item to read; writing does not move it.
        /// </summary>
        private int _read;
        public void WriteBool(bool value) => Items.Add(value);
        public void WriteInt(int value) => Items.Add(value);
        public void WriteFloat(float value) => Items.Add(value);
        public bool TryReadBool(out bool value) => Take(out value);
        public bool TryReadInt(out int value) => Take(out value);
        public bool TryReadFloat(out float value) => Take(out value);
        /// <summary>
        /// Reads demand the exact type that was written: an int 3 is not accepted as a float. On a
        /// wrong type or at the end of the list it returns false with a default value and the
        /// position stays where it is.
        /// </summary>
        private bool Take<T>(out T value)
        {
            value = default!;
            if (_read >= Items.Count || Items[_read] is not T t) return false;
            value = t;
            _read++;
            return true;
        }
    }

    private static AnimatorController Controller(string extra = "Extra")
    {
        var c = new AnimatorController("Rider");
        // The last bool is not among the names given to SetParameters, so it shows whether
        // anything beyond the chosen ones is sent.
        c.AddBool("Enter").AddInt("Enum").AddFloat("FABRIK").AddTrigger("Wave").AddBool(extra);
        c.AddLayer("Base").StateMachine.AddState("Idle", new AnimationClip("idle", 1f, true));
        return c;
    }

    /// <summary>
    /// The owner uses the standard controller; only the remote's varies, which lets a test set up a
    /// mismatch. Both syncs are assigned while Start runs the scene callback.
    /// </summary>
    private static (HeadlessHost host, AnimatorParameterSync owner, AnimatorParameterSync remote) Pair(AnimatorController remoteController)
    {
        var host = new HeadlessHost();
        AnimatorParameterSync owner = null!, remote = null!;
        host.Engine.Scenes.Register(0, "s", e =>
        {
            var a = e.CreateObject("Owner");
            a.AddComponent<Animator>().Controller = Controller();
            owner = a.AddComponent<AnimatorParameterSync>().SetParameters("Enter", "Enum", "FABRIK", "Wave");
            var b = e.CreateObject("Remote");
            b.AddComponent<Animator>().Controller = remoteController;
            remote = b.AddComponent<AnimatorParameterSync>().SetParameters("Enter", "Enum", "FABRIK", "Wave");
        });
        host.Start();
        return (host, owner, remote);
    }

    [Fact]
    public void The_owner_writes_the_chosen_parameters_and_a_remote_copy_applies_them()
    {
        var (host, owner, remote) = Pair(Controller());
        using var _h = host;
        var a = owner.Animator!;
        a.SetBool("Enter", true);
        a.SetInteger("Enum", 3);
        a.SetFloat("FABRIK", 0.3f);
        a.SetTrigger("Wave");
        a.SetBool("Extra", true);
        var stream = new Stream();
        Assert.True(owner.Write(stream));
        Assert.True(remote.Read(stream));
        var r = remote.Animator!;
        Assert.True(r.GetBool("Enter"));
        Assert.Equal(3, r.GetInteger("Enum"));
        Assert.Equal(0.3f, r.GetFloat("FABRIK"));
        // No frame runs after the triggers are set, and no transition here uses Wave, so it is
        // still pending on the remote.
        Assert.True(r.IsTriggerSet("Wave"));
        Assert.False(r.GetBool("Extra"));
    }

    /// <summary>
    /// The first item is an int describing the layout, and the values follow in the order of the
    /// names, so index 3 is FABRIK. Changing the order in SetParameters would make the not finite
    /// case spoil another item.
    /// </summary>
    public static TheoryData<string, Action<Stream>> BadMessages => new()
    {
        { "too short", s => s.Items.RemoveAt(s.Items.Count - 1) },
        { "empty", s => s.Items.Clear() },
        { "not finite", s => s.Items[3] = float.NaN },
        { "other layout", s => s.Items[0] = (int)s.Items[0] + 1 },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_bad_message_is_logged_and_dropped_whole(string why, Action<Stream> spoil)
    {
        var (host, owner, remote) = Pair(Controller());
        using var _h = host;
        owner.Animator!.SetBool("Enter", true);
        owner.Animator.SetFloat("FABRIK", 0.7f);
        var stream = new Stream();
        owner.Write(stream);
        spoil(stream);
        Assert.False(remote.Read(stream), why);
        // Enter comes before the spoiled items in most of these messages, yet it must stay false:
        // values may be applied only after the whole message has been read and found good.
        Assert.False(remote.Animator!.GetBool("Enter"));
        Assert.Equal(0f, remote.Animator.GetFloat("FABRIK"));
        Assert.Equal(1, remote.Dropped);
        Assert.Contains(host.Log.Captured, e => e.Message.Contains("animator parameters dropped"));
    }

    [Fact]
    public void Copies_built_from_different_controllers_refuse_each_other()
    {
        var other = new AnimatorController("Other");
        // The four names and their order match the owner's, but Enum is a float here and an int
        // there, so agreement on names alone is not enough.
        other.AddBool("Enter").AddFloat("Enum").AddFloat("FABRIK").AddTrigger("Wave");
        other.AddLayer("Base").StateMachine.AddState("Idle", new AnimationClip("idle", 1f, true));
        var (host, owner, remote) = Pair(other);
        using var _h = host;
        var stream = new Stream();
        owner.Write(stream);
        Assert.False(remote.Read(stream));
    }
}
