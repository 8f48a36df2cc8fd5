namespace Motoca.Server.Tests;

public sealed class ServiceOptionsTests
{
    [Theory]
    [InlineData(new[] { "--port", "5000", "--app-id", "jogo", "--max-rooms", "7" }, null)]
    [InlineData(new[] { "--port", "70000" }, "--port takes a number from 0 to 65535.")]
    [InlineData(new[] { "--max-rooms", "0" }, "--max-rooms takes a whole number above 0.")]
    [InlineData(new[] { "--app-id" }, "--app-id needs a value.")]
    [InlineData(new[] { "--verbose" }, "Unknown option --verbose.")]
    public void Options_are_read_strictly(string[] args, string? error)
    {
        var (options, message) = ServiceOptions.Parse(args);
        Assert.Equal(error, message);
        if (error is null) Assert.Equal((5000, "jogo", 7), (options!.Port, options.AppId, options.MaxRooms));
    }

    [Fact]
    public void A_second_service_on_a_taken_port_is_not_started()
    {
        var log = new Motoca.Platform.Diagnostics.Log { ToConsole = false };
        using var first = new RoomService(new ServiceOptions { Port = 0, BindAddress = System.Net.IPAddress.Loopback }, log);
        first.Start();
        Assert.Null(RoomService.TryHostOnLoopback(first.Port, "motoca", log));
        Assert.Contains(log.Captured, l => l.Message.Contains("already runs"));
    }
}
