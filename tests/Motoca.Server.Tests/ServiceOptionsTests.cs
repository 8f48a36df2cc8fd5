/*
 * Checks how command-line arguments become service options, and that a port already in use is
 * refused. The parsing tests call ServiceOptions.Parse directly and open no socket; the last test
 * starts a service on loopback and tries to host another on its port.
 */
namespace Motoca.Server.Tests;

public sealed class ServiceOptionsTests
{
    /// <summary>
    /// A null error marks the row that must be accepted; the others must give exactly the message
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "5000", "--app-id", "jogo", "--max-rooms", "7" }, null)]
    [InlineData(new[] { "--port", "70000" }, "--port takes a number from 0 to 65535.")]
    [InlineData(new[] { "--max-rooms", "0" }, "--max-rooms takes a whole number above 0.")]
    [InlineData(new[] { "--app-id" }, "--app-id needs a value.")]
    [InlineData(new[] { "--verbose" }, "Unknown option --verbose.")]
    [InlineData(new[] { "--bind", "localhost" }, "--bind takes an IP address (127.0.0.1 serves this machine only).")]
    [InlineData(new[] { "--idle-exit", "0" }, "--idle-exit takes a number of seconds above 0.")]
    public void Options_are_read_strictly(string[] args, string? error)
    {
        // Parse returns a pair: the options are read only when the message is null.
        var (options, message) = ServiceOptions.Parse(args);
        Assert.Equal(error, message);
        if (error is null) Assert.Equal((5000, "jogo", 7), (options!.Port, options.AppId, options.MaxRooms));
    }

    [Fact]
    public void The_service_a_game_starts_serves_loopback_and_ends_when_idle()
    {
        var (o, error) = ServiceOptions.Parse(["--port", "47700", "--bind", "127.0.0.1", "--idle-exit", "60", "--no-console", "--log", "svc.log"]);
        Assert.Null(error);
        // The cast gives both tuples the same type, since IdleExitSeconds is nullable.
        Assert.Equal((System.Net.IPAddress.Loopback, (int?)60, true), (o!.BindAddress, o.IdleExitSeconds, o.NoConsole));
        // Without the option the idle limit is null, not some default number.
        Assert.Null(ServiceOptions.Parse([]).options!.IdleExitSeconds);
    }

    [Fact]
    public void A_second_service_on_a_taken_port_is_not_started()
    {
        var log = new Motoca.Platform.Diagnostics.Log { ToConsole = false };
        using var first = new RoomService(new ServiceOptions { Port = 0, BindAddress = System.Net.IPAddress.Loopback }, log);
        first.Start();
        // first.Port is the number the system assigned after Start, so the second attempt meets a
        // port that is really taken. It returns null, and its reason goes to the log both share.
        Assert.Null(RoomService.TryHostOnLoopback(first.Port, "motoca", log));
        Assert.Contains(log.Captured, l => l.Message.Contains("already runs"));
    }
}
