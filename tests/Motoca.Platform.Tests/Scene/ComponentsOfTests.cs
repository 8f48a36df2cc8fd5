/*
 * Checks that ComponentsOf hands out one live list per component type. The test adds components
 * before and after the first call, then destroys some, and watches the same list instance grow at
 * once but shrink only when the frame ends.
 */
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Scene;

public class ComponentsOfTests
{
    private sealed class Marker : Component;

    [Fact]
    public void The_list_holds_the_live_components_of_its_type_from_before_and_after_the_first_call()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var early = engine.CreateObject("Early").AddComponent<Marker>();
        var hidden = engine.CreateObject("Hidden");
        hidden.SetActive(false);
        var off = hidden.AddComponent<Marker>();
        // The first call picks up components that already exist, in the order they were added,
        // including one on an inactive object.
        var list = engine.ComponentsOf<Marker>();
        Assert.Equal([early, off], list);

        var late = engine.CreateObject("Late").AddComponent<Marker>();
        var child = engine.CreateObject("Child", late.Transform).AddComponent<Marker>();
        Assert.Same(list, engine.ComponentsOf<Marker>());
        Assert.Equal([early, off, late, child], list);

        // A component destroyed alone, and an object destroyed with its children, leave the list at the end of the frame.
        engine.Destroy(early);
        engine.Destroy(late.SceneObject);
        Assert.Equal(4, list.Count);
        host.Frame();
        Assert.Equal([off], list);
    }
}
