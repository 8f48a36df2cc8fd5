/*
 * Checks that the engine holds one service per type: SetService refuses a type already registered,
 * while ReplaceService swaps it or registers a new one.
 */
using Motoca.Platform.Hosting;

namespace Motoca.Platform.Tests.Scene;

public class ServiceRegistrationTests
{
    private sealed class Clock { public int Id; }

    [Fact]
    public void A_second_registration_of_a_type_throws_naming_it_and_only_an_explicit_replacement_swaps_it()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var first = new Clock { Id = 1 };
        engine.SetService(first);

        var e = Assert.Throws<InvalidOperationException>(() => engine.SetService(new Clock { Id = 2 }));
        Assert.Contains(typeof(Clock).FullName!, e.Message);
        // The refused call must leave the earlier registration in place, so the lookup still
        // returns the very same instance.
        Assert.Same(first, engine.GetService<Clock>());

        var second = new Clock { Id = 3 };
        engine.ReplaceService(second);
        Assert.Same(second, engine.GetService<Clock>());
        engine.ReplaceService(new object()); // a type not yet registered: registered
        Assert.NotNull(engine.GetService<object>());
    }
}
