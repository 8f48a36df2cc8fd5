/*
 * Presses, drags and lifts a finger on the on-screen stick and checks what the stick then writes:
 * its own axes, the move input, the output event, the buttons it holds and, while riding, the bike
 * and the rider's animator. Each test builds its own HudFixture, so no state passes between tests.
 * A riding test calls Ride first and sets its fakes before the values they receive are checked.
 * TouchStick starts a touch at an offset in stick units, MoveStick drags that same finger, and
 * Lift ends it.
 */
using System.Numerics;
using Motoca.Game.Controls;

namespace Motoca.Game.Tests.Controls;

public class VirtualJoystickTests
{
    /// <summary>
    /// The threshold is strict, so 0.3 still reads 0 while 0.31 reads 1. The axes are judged apart
    /// and not normalised: (0.5, -0.5) gives (1, -1).
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0f, 0f)]
    [InlineData(0.31f, 0f, 1f, 0f)]
    [InlineData(-0.31f, 0f, -1f, 0f)]
    [InlineData(0f, 0.31f, 0f, 1f)]
    [InlineData(0f, -0.3f, 0f, 0f)]
    [InlineData(0.5f, -0.5f, 1f, -1f)]
    public void OnFootEachAxisIsDigitalBeyondThreeTenths(float x, float y, float wantX, float wantY)
    {
        using var f = new HudFixture();
        f.TouchStick(new Vector2(x, y));
        Assert.Equal(wantX, f.Stick.inputX);
        Assert.Equal(wantY, f.Stick.inputY);
        // The move input gets the analog value, not the digital one.
        Assert.Equal(x, f.Inputs.move.X, 3);
        Assert.Equal(y, f.Inputs.move.Y, 3);
    }

    [Fact]
    public void AFingerBesideTheStickBringsItUnderTheFingerAndSteersItFromThere()
    {
        using var f = new HudFixture();
        var home = f.StickCentre;
        // Beside the stick (its area is 400 wide), inside the floating area round it.
        var beside = home + new Vector2(300f, -40f);
        // The stick's own area ends 200 from its centre, so a press 300 to the right can only be
        // caught by the area round it.
        f.Input.TouchDown(1, beside);
        f.Frame();
        Assert.Equal(beside.X, f.StickCentre.X, 1);
        Assert.Equal(beside.Y, f.StickCentre.Y, 1);
        // The stick moves under the finger before the offset is measured, so the press alone
        // steers nothing; measured from home, it would have been a hard turn right.
        Assert.Equal(0f, f.Stick.inputX);
        Assert.Equal(Vector2.Zero, f.Stick.handleRect!.AnchoredPosition);

        // The same finger steers from where the stick now is: half a unit right of it is a full step on foot.
        f.Input.TouchMove(1, beside + new Vector2(0.5f * HudFixture.PixelsPerUnit, 0f));
        f.Frame();
        Assert.Equal(1f, f.Stick.inputX);
        Assert.Equal(0.5f, f.Inputs.move.X, 3);

        // The move lasts for one touch only: lifting must put the stick back exactly, or later
        // presses would start from a drifted place.
        f.Lift();
        Assert.Equal(home, f.StickCentre);
        Assert.Equal(0f, f.Stick.inputX);
        Assert.Equal(Vector2.Zero, f.Stick.handleRect!.AnchoredPosition);
    }

    [Fact]
    public void ADragFarOutsideClampsTheKnobButNotTheOutput()
    {
        using var f = new HudFixture();
        var outputs = new List<Vector2>();
        // The listener is added before the touch, so the last entry is the output of the latest
        // press, drag or lift.
        f.Stick.joystickOutputEvent.AddListener(outputs.Add);
        f.TouchStick(new Vector2(0.2f, 0f));
        f.MoveStick(new Vector2(5f, 0f));
        Assert.Equal(5f, outputs[^1].X, 3);
        // The knob stops at joystickRange though the finger is 5 units out and the event still
        // carries the full 5.
        Assert.Equal(new Vector2(f.Stick.joystickRange, 0f), f.Stick.handleRect!.AnchoredPosition);
        Assert.Equal(1f, f.Stick.inputX);

        // The flag is set with the finger still down, which shows that it is read on each drag:
        // 0.5 up goes out as -0.5.
        f.Stick.invertYOutputValue = true;
        f.MoveStick(new Vector2(0f, 0.5f));
        Assert.Equal(-0.5f, outputs[^1].Y, 3);

        f.Lift();
        Assert.Equal(Vector2.Zero, outputs[^1]);
        Assert.Equal(Vector2.Zero, f.Stick.handleRect!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, f.Inputs.move);
    }

    // One drag at 50 frames a second moves the lift by clamp01(3 x 0.02) = 0.06 of the way to its target.
    [Theory]
    [InlineData(0f, -1f, 2f, 1f)]     // pulled fully down at rest: 2, halved below speed 10
    [InlineData(50f, 0f, 0f, 0.5f)]   // centred at 50: half
    [InlineData(150f, 0f, 0f, 1f)]    // centred beyond 100: one
    [InlineData(5f, 0f, 0f, 0.025f)]  // centred at 5: 0.05, halved
    [InlineData(50f, -0.5f, 1f, 1f)]  // half down at 50: 1 + 0 x 0.5
    [InlineData(50f, 0.5f, 0f, 0.5f)] // pushed up: no pull-down
    public void RidingTheStickSetsTheWheelieLiftTarget(float speed, float y, float wantFF, float target)
    {
        using var f = new HudFixture(frameSeconds: 0.02);
        // The fake's lift starts at 0, so after one drag it holds just the eased share: a target
        // of 0.5 leaves 0.03.
        var bike = new FakeBike { currentSpeed = speed };
        f.Ride().Bike = bike;
        f.TouchStick(new Vector2(0f, y));
        // FF is twice the downward pull and 0 when the stick is centred or pushed up: -0.5 gives
        // 1.
        Assert.Equal(wantFF, f.Stick.FF, 4);
        Assert.Equal(target * 0.06f, bike.resultado, 5);
    }

    [Fact]
    public void RidingPullingDownHoldsTheWheelieUntilTheFingerLifts()
    {
        using var f = new HudFixture();
        f.Ride();
        var wheelie = new FakeHoldButton();
        var lean = new FakeHoldButton();
        var sprint = new FakeSprintButton();
        f.Stick.Wheelie = wheelie;
        f.Stick.MobileButtonHandler = lean;
        f.Stick.SprintJump = sprint;

        f.TouchStick(new Vector2(0.6f, -0.4f));
        Assert.Equal(1, wheelie.buttonPressed);
        Assert.Equal(1, lean.buttonPressed);
        Assert.Equal(0.6f, f.Stick.inputX, 3); // analog while riding
        // Lean follows the side of each drag, but the wheelie stays held even with the stick back
        // at centre or pushed up; it latches on the first pull down.
        f.MoveStick(new Vector2(-0.5f, 0f));
        Assert.Equal(1, wheelie.buttonPressed);
        Assert.Equal(-1, lean.buttonPressed);
        // An x of 0.1 is too small to lean, so the button goes back to 0 instead of staying at -1.
        f.MoveStick(new Vector2(0.1f, 0.5f));
        Assert.Equal(1, wheelie.buttonPressed);
        Assert.Equal(0, lean.buttonPressed);

        f.Lift();
        Assert.Equal(0, wheelie.buttonPressed);
        Assert.Equal(0, lean.buttonPressed);
        Assert.Equal(0f, f.Stick.FF);
        Assert.Equal(0, sprint.Cancels); // riding: the sprint button is left alone
    }

    [Fact]
    public void ReleasingOnFootEndsATouchSprint()
    {
        using var f = new HudFixture();
        var sprint = new FakeSprintButton();
        f.Stick.SprintJump = sprint;
        f.TouchStick(new Vector2(0f, 1f));
        f.Lift();
        // On foot the lift cancels the sprint exactly once, unlike the lift while riding, which
        // leaves the count at 0.
        Assert.Equal(1, sprint.Cancels);
        Assert.Equal(0f, f.Stick.inputY);
    }

    // Each physics step eases the steer by clamp01(4 x 0.02) = 0.08 toward the stick's x.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(13f, 0.064f)]
    [InlineData(130f, 0.64f)]
    [InlineData(260f, 1f)] // clamped
    public void RidingEachStepEasesTheSteerAndTheRidersLean(float speed, float mapear)
    {
        using var f = new HudFixture(frameSeconds: 0.02);
        var riding = f.Ride();
        var bike = new FakeBike { currentSpeed = speed, CurvaChestIK = 0.5f };
        var rider = new FakeRider();
        riding.Bike = bike;
        riding.RiderPose = rider;

        f.TouchStick(new Vector2(0.8f, -0.6f)); // this frame runs one step after the press
        Assert.Equal(0.8f * 0.08f, bike.customSteerAxis, 5);
        // Mapear grows in step with speed, 0.064 at 13 and 0.64 at 130; at 260 that would be 1.28,
        // so it stops at 1.
        Assert.Equal(mapear, f.Stick.Mapear, 5);
        // The lean across is scaled by CurvaChestIK and then eased: at 130 it is 0.64 x 0.5 x 0.08
        // = 0.0256. The one below expects the same value at every speed.
        Assert.Equal(mapear * 0.5f * 0.08f, rider.Animator.GetFloat("InputX"), 5);
        Assert.Equal(-0.6f * 0.068f, rider.Animator.GetFloat("InputY"), 5);

        f.Frame(9);
        // Ten steps have now run, and each leaves 0.92 of the gap: 0.92^10 is about 0.434, so the
        // steer is near 0.453 of its 0.8 target.
        Assert.Equal(0.8f * (1f - MathF.Pow(0.92f, 10)), bike.customSteerAxis, 4);
    }

    [Fact]
    public void NoStepWithoutTheRiderPoseOrOnFoot()
    {
        using var f = new HudFixture(frameSeconds: 0.02);
        // Starting at 0.3 tells an untouched steer from one reset to 0 or eased toward 1, which a
        // single step would take to 0.356.
        var bike = new FakeBike { currentSpeed = 20f, customSteerAxis = 0.3f };
        var riding = f.Ride();
        riding.Bike = bike;
        f.TouchStick(new Vector2(1f, 0f));
        f.Frame(3);
        Assert.Equal(0.3f, bike.customSteerAxis); // no rider pose held yet
        // The pose is given before Mounted is cleared and no frame runs between, so being on foot
        // is now the only thing holding the step back.
        riding.RiderPose = new FakeRider();
        riding.Mounted = false;
        f.Frame(3);
        Assert.Equal(0.3f, bike.customSteerAxis); // on foot
    }

    [Fact]
    public void RoupasCentresTheKnobAndLeavesTheValues()
    {
        using var f = new HudFixture();
        f.Ride();
        var wheelie = new FakeHoldButton();
        f.Stick.Wheelie = wheelie;
        var outputs = new List<Vector2>();
        f.Stick.joystickOutputEvent.AddListener(outputs.Add);
        f.TouchStick(new Vector2(0.4f, -0.8f));
        // Called with the finger still down: listeners get a zero and the knob is centred, but the
        // axes and the held wheelie stay as the last drag left them.
        f.Stick.Roupas();
        Assert.Equal(Vector2.Zero, outputs[^1]);
        Assert.Equal(Vector2.Zero, f.Stick.handleRect!.AnchoredPosition);
        Assert.Equal(0.4f, f.Stick.inputX, 3);
        Assert.Equal(-0.8f, f.Stick.inputY, 3);
        Assert.Equal(1, wheelie.buttonPressed);
    }

    [Fact]
    public void HiddenWhileHeldTheStickLetsGoOfTheButtonsItPresses()
    {
        using var f = new HudFixture();
        f.Ride();
        var wheelie = new FakeHoldButton();
        var lean = new FakeHoldButton();
        f.Stick.Wheelie = wheelie;
        f.Stick.MobileButtonHandler = lean;
        f.TouchStick(new Vector2(0.6f, -0.6f));
        Assert.Equal(1, wheelie.buttonPressed);
        Assert.Equal(1, lean.buttonPressed);

        // Hiding has to do the release itself, because the lift that follows no longer reaches the
        // stick and the buttons would otherwise stay held.
        f.Stick.SceneObject.SetActive(false);
        f.Lift(); // the finger's pointer up finds no stick
        Assert.Equal(0, wheelie.buttonPressed);
        Assert.Equal(0, lean.buttonPressed);
        Assert.Equal(0f, f.Stick.FF);
        Assert.Equal(0f, f.Stick.inputX);
    }
}
