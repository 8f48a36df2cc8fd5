/*
 * Checks that a pointer re-centred by the host does not read as mouse movement, by feeding
 * positions to an InputState frame by frame.
 */
using System.Numerics;
using Motoca.Platform.Input;

namespace Motoca.Platform.Tests.Input;

public sealed class MouseRebaseTests
{
    private static void Frame(InputState s, Vector2 mouse, bool rebase = false)
    {
        s.BeginFrame();
        s.SetMousePosition(mouse);
        // Runs after the new position is set, so that position becomes the reference; otherwise
        // (1275, 700) to (640, 360) would read as (-635, -340).
        if (rebase) s.RebaseMouse();
        s.EndFrame();
    }

    [Fact]
    public void A_pointer_the_host_put_back_at_the_centre_is_no_movement_and_the_next_move_counts_from_there()
    {
        var s = new InputState();
        Frame(s, new Vector2(1270, 700));
        Frame(s, new Vector2(1275, 700));
        Assert.Equal(new Vector2(5, 0), s.MouseDelta);
        Frame(s, new Vector2(640, 360), rebase: true); // the window took the pointer and centred it
        Assert.Equal(Vector2.Zero, s.MouseDelta);
        Frame(s, new Vector2(660, 360));
        Assert.Equal(new Vector2(20, 0), s.MouseDelta);
    }
}
