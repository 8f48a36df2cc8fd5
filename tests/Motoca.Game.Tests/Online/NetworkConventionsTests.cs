/*
 * Holds the online code to its shared conventions: which remote calls may leave and with what
 * arguments, how a server address is parsed, and what the room, name and layer helpers return. The
 * remote call test needs a running host and a template of its own, on which a send and its effect
 * can be seen in one game. The other tests call static helpers directly.
 */
using System.Numerics;
using Motoca.Game.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Online;

public sealed class NetworkConventionsTests
{
    private sealed class FuelReceiver : Component
    {
        /// <summary>
        /// Starts at a level no send here uses, so an untouched receiver can be told from one that
        /// was called.
        /// </summary>
        public float Fuel = -1;
        [RemoteCall] private void Gasolina(float level) => Fuel = level;
    }

    [Fact]
    public void Catalogued_calls_leave_only_with_their_agreed_arguments()
    {
        using var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            Motoca.Sandbox.SandboxScenes.Register(e);
            e.RegisterTemplate("TestBike", eng =>
            {
                var o = eng.CreateObject("TestBike");
                o.AddComponent<NetworkView>();
                o.AddComponent<FuelReceiver>();
                return o;
            });
        });
        host.Start("test");
        var net = OnlinePlay.Of(host.Engine)!;
        // With no connection, the object is still created and the call below still reaches it.
        Assert.False(OnlinePlay.IsConnected(host.Engine));
        var bike = net.Instantiate("TestBike", Vector3.Zero, Quaternion.Identity);
        var view = bike.GetComponent<NetworkView>()!;

        Assert.True(RemoteCallCatalogue.Send(view, RemoteCallCatalogue.Gasolina, 0.25f));
        Assert.Equal(0.25f, bike.GetComponent<FuelReceiver>()!.Fuel); // "all": ran here within the send
        // The literal 1 is an int while the agreed argument is a float, so the send is refused
        // rather than converted. The misspelt name is refused too, and the level staying at 0.25
        // shows neither ran.
        Assert.False(RemoteCallCatalogue.Send(view, RemoteCallCatalogue.Gasolina, 1));
        Assert.False(RemoteCallCatalogue.Send(view, "Gasolinaa", 1f));
        Assert.Equal(0.25f, bike.GetComponent<FuelReceiver>()!.Fuel);
        Assert.All(RemoteCallCatalogue.All, c => Assert.Equal(c.Key, c.Value.Name));
    }

    /// <summary>
    /// A missing port falls back to the default, while 0, 99999, a word for a port or an empty host
    /// fail the whole parse. Host and port in the failing rows are not compared.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5000", true, "127.0.0.1", 5000)]
    [InlineData("servidor.local", true, "servidor.local", OnlineSettings.DefaultPort)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("host:99999", false, "", 0)]
    [InlineData(":5000", false, "", 0)]
    [InlineData("host:porta", false, "", 0)]
    public void Server_addresses_are_read_strictly(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, OnlineSettings.TryParseServer(text, out string h, out int p));
        if (ok) Assert.Equal((host, port), (h, p));
    }

    [Fact]
    public void Conventions_match_the_games_expectations()
    {
        // 300 comes back as 44, which is 300 - 256, what remains of it in one byte.
        Assert.Equal(44, RoomConventions.MaxPlayersFrom(300));
        Assert.Null(RoomConventions.Options(5, "").Password);
        Assert.Equal("abc", RoomConventions.Options(5, "abc").Password);
        Assert.Equal("ActorNumber 3", ObjectNames.ActorNumber(3));
        Assert.True(ObjectNames.IsPhoneNumber("92 1234"));
        Assert.False(ObjectNames.IsPhoneNumber("92 12a4"));
        Assert.Equal(GameLayers.Player, GameLayers.NameToLayer("Player"));
        Assert.Equal(-1, GameLayers.NameToLayer("Nada"));
    }
}
