/*
 * Checks how changes of the window's focus reach components: HasFocus is flipped on a headless
 * host's input between runs of frames, and a listener component records the value of each
 * callback.
 */
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Input;

public class ApplicationFocusTests
{
    private sealed class Listener : Component, IApplicationFocusHandler
    {
        public List<bool> Heard { get; } = new();
        public void OnApplicationFocus(bool hasFocus) => Heard.Add(hasFocus);
    }

    [Fact]
    public void Switched_on_components_hear_the_window_lose_and_regain_the_focus_once_per_change()
    {
        using var host = new HeadlessHost();
        host.Start();
        var on = host.Engine.CreateObject("on").AddComponent<Listener>();
        var off = host.Engine.CreateObject("off").AddComponent<Listener>();
        off.Enabled = false;
        // These frames run with the focus unchanged, so a callback sent at start or every frame
        // would show as an extra entry.
        host.RunFrames(2);
        host.Input.HasFocus = false;
        host.RunFrames(3);
        host.Input.HasFocus = true;
        host.RunFrames(2);
        Assert.Equal(new[] { false, true }, on.Heard);
        Assert.Empty(off.Heard);
    }
}
