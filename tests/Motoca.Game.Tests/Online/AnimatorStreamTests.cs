/*
 * Checks how animator parameters travel between players: how a block is packed and read back, and
 * what happens when its layout is refused. The first test runs in one host and hands the bytes
 * written by one stream component straight to another, so exact lengths and a truncated block can
 * be tested. The other two use RiderRoom, which starts a room service on loopback and two game
 * hosts, makes a networked object on Ana's side and finds its copy on Bia's. There a pose is
 * streamed after the animator's part, so the copy's position tells whether the rest of a block was
 * read or dropped.
 */
using System.Net;
using System.Numerics;
using Motoca.Game.Online;
using Motoca.Platform.Animation;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using Motoca.Server;

namespace Motoca.Game.Tests.Online;

public sealed class AnimatorStreamTests
{
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Rider");
        // "Off" stands after the numbers, away from the other two flags, so the single byte
        // expected for three flags holds only if they are gathered from across the list.
        c.AddBool("On").AddTrigger("Go").AddInt("Count").AddFloat("Blend").AddFloat("Clock").AddBool("Off");
        c.AddLayer("Base").StateMachine.AddState("Idle", new AnimationClip("idle", 1f, true));
        return c;
    }

    [Fact]
    public void Parameters_arrive_packed_with_each_float_in_two_bytes_only_when_that_is_within_the_tolerance()
    {
        using var host = new HeadlessHost();
        // Both are filled in by the scene callback below, so they are null until the host has
        // started.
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
        // The bytes are taken out as an array because the same StateStream is then turned round to
        // read them.
        var block = stream.Writer.ToArray();
        // Clock 4, layout 4, three flags in one byte after their count, the int in two bytes, a half and a float.
        Assert.Equal(4 + 4 + 1 + 1 + 2 + 2 + 4, block.Length);

        Assert.True(stream.BeginRead(1, block, 0, block.Length, 0));
        remote.OnStreamState(stream);
        // AtEnd shows that the reader consumed exactly what the writer produced; a part of the
        // wrong size would leave bytes over or run short.
        Assert.True(stream.AtEnd && !stream.Failed);
        var r = remote.GetComponent<Animator>()!;
        Assert.True(r.GetBool("On"));
        Assert.True(r.IsTriggerSet("Go"));
        Assert.False(r.GetBool("Off"));
        Assert.Equal(-300, r.GetInteger("Count"));
        Assert.Equal(0.7301f, r.GetFloat("Blend"), AnimatorStream.HalfTolerance);
        // Compared without a tolerance: the clock went as a full float, so it must come back bit
        // for bit, unlike Blend above.
        Assert.Equal(123.4567f, r.GetFloat("Clock"));

        // Cut short: nothing of it is applied.
        a.SetInteger("Count", 5);
        stream.BeginWrite(2.0);
        owner.OnStreamState(stream);
        block = stream.Writer.ToArray();
        // Only the last byte is missing, so the bytes of the new count, 5, are all there; the
        // count staying at -300 shows that values are applied all together or not at all.
        Assert.True(stream.BeginRead(1, block, 0, block.Length - 1, 0));
        remote.OnStreamState(stream);
        Assert.Equal(-300, r.GetInteger("Count"));
        Assert.Contains(host.Log.Captured, e => e.Message.Contains("animator parameters dropped"));
    }

    /// <summary>
    /// Ana and Bia in one room, each with a "Rider" template of her own data: an animator whose parameters are
    /// streamed, then the object's pose, so that what follows the animator's part of a block shows whether it was read
    /// right. Ana makes one; Bia's copy is returned with it.
    /// </summary>
    private sealed class RiderRoom : IDisposable
    {
        private readonly RoomService _service = new(new ServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AppId = "test" }, new Log { ToConsole = false });
        public readonly HeadlessHost Ana, Bia;
        public readonly SceneObject Mine, Copy;

        public RiderRoom(AnimatorController ana, AnimatorController bia)
        {
            // Port 0 lets the system pick a free port. The service must be running before Game is
            // called, since that reads the port the hosts connect to.
            _service.Start();
            Ana = Game(ana);
            Bia = Game(bia);
            // Both hosts must exist before the first wait, because Until runs the two of them
            // together.
            Assert.True(Until(() => Net(Ana).IsConnectedAndReady && Net(Bia).IsConnectedAndReady));
            Net(Ana).CreateRoom("Sala");
            Assert.True(Until(() => Net(Ana).InRoom));
            Net(Bia).JoinRoom("Sala");
            Assert.True(Until(() => Net(Bia).InRoom));
            Mine = Net(Ana).Instantiate("Rider", Vector3.Zero, Quaternion.Identity);
            // The view id is the same on both sides, which is how Bia's copy of this object is
            // found.
            int id = Mine.GetComponent<NetworkView>()!.ViewId;
            Assert.True(Until(() => Net(Bia).FindView(id) is not null));
            Copy = Net(Bia).FindView(id)!.SceneObject;
        }

        private HeadlessHost Game(AnimatorController controller)
        {
            var host = new HeadlessHost(e =>
            {
                e.AddSystem(new NetworkSystem(new NetworkSettings { Port = _service.Port, AppId = "test" }));
                // Both hosts register the same template name, but each builds the object with its
                // own controller; that is how owner and copy can end up with different layouts.
                e.RegisterTemplate("Rider", eng =>
                {
                    var o = eng.CreateObject("Rider");
                    o.AddComponent<NetworkView>();
                    o.AddComponent<Animator>().Controller = controller;
                    o.AddComponent<AnimatorParameterSync>().SetParameters(controller.Parameters.Select(p => p.Name).ToArray());
                    o.AddComponent<AnimatorStream>();
                    // Added after the animator's stream so that the pose follows the parameters in
                    // a block.
                    o.AddComponent<TransformStream>();
                    return o;
                });
                e.Scenes.Register(0, "s", _ => { });
            });
            host.Start("s");
            Net(host).ConnectUsingSettings();
            return host;
        }

        public static NetworkSystem Net(HeadlessHost h) => h.Engine.GetSystem<NetworkSystem>()!;

        /// <summary>
        /// Runs both hosts until the condition holds and returns false when time runs out. A
        /// condition that is never true makes it a plain wait of that length.
        /// </summary>
        public bool Until(Func<bool> condition, int timeoutMs = 10000) => WallClock.Until(condition, timeoutMs, Ana, Bia);

        public void Dispose()
        {
            Ana.Dispose();
            Bia.Dispose();
            _service.Dispose();
        }
    }

    private static AnimatorController Controller(string name, Action<AnimatorController> parameters)
    {
        var c = new AnimatorController(name);
        parameters(c);
        c.AddLayer("Base").StateMachine.AddState("Idle", new AnimationClip("idle", 1f, true));
        return c;
    }

    /// <summary>
    /// Both controllers have the same names in the same order and differ only in the type of Count,
    /// so the refusal rests on the type.
    /// </summary>
    [Fact]
    public void A_block_whose_animator_layout_the_copy_refuses_is_dropped_from_there_with_one_line_not_misread()
    {
        // Bia's copy was built with the count as a float: her layout differs, and she cannot tell where Ana's
        // numbers end.
        using var room = new RiderRoom(
            Controller("Rider", c => c.AddBool("On").AddInt("Count").AddFloat("Blend")),
            Controller("Rider", c => c.AddBool("On").AddFloat("Count").AddFloat("Blend")));
        var a = room.Mine.GetComponent<Animator>()!;
        a.SetBool("On", true);
        a.SetInteger("Count", -300);
        a.SetFloat("Blend", 0.73f);
        room.Mine.Transform.Position = new Vector3(5, 0, 3);
        var seen = new List<Vector3>();
        // Samples the copy's position for the whole 1.5 s, so a misread pose is caught even if a
        // later block would have replaced it.
        room.Until(() =>
        {
            seen.Add(room.Copy.Transform.Position);
            return false;
        }, 1500);

        Assert.All(seen, p => Assert.Equal(Vector3.Zero, p));
        Assert.False(room.Copy.GetComponent<Animator>()!.GetBool("On"));
        var lines = room.Bia.Log.Captured.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains("animator parameters dropped: it was written for other parameters"), string.Join("\n", lines));
    }

    [Fact]
    public void An_animator_layout_over_what_a_block_carries_is_refused_once_where_it_is_made_and_the_rest_still_streams()
    {
        var floats = Controller("Big", c =>
        {
            // 1024 + 76 gives 1100 parameters, F0 to F1099, the number the logged line must name.
            for (int i = 0; i < AnimatorParameterSync.MaxParameters + 76; i++) c.AddFloat($"F{i}");
        });
        using var room = new RiderRoom(floats, floats);
        room.Mine.GetComponent<Animator>()!.SetFloat("F1050", 0.5f);
        room.Mine.Transform.Position = new Vector3(5, 0, 3);
        Assert.True(room.Until(() => Vector3.Distance(room.Copy.Transform.Position, new Vector3(5, 0, 3)) < 0.01f));
        // Once the pose has arrived, another half second leaves time for a late parameter value or
        // a repeated warning to show up.
        room.Until(() => false, 500);

        Assert.Equal(0f, room.Copy.GetComponent<Animator>()!.GetFloat("F1050"));
        // Each host builds the object from its own template, so the refusal is expected once in
        // both logs, the owner's and the copy's.
        foreach (var game in new[] { room.Ana, room.Bia })
        {
            var lines = game.Log.Captured.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
            Assert.True(lines.Count == 1 && lines[0].Contains("names 1100 parameters of controller Big, over the 1024 a message carries"), string.Join("\n", lines));
        }
    }
}
