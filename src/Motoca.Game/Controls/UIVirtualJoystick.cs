using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// The on-screen stick. On foot it gives the walking controller a digital direction per axis (-1, 0 or 1 beyond
/// 0.3); while the player rides it eases the bike's steer input, presses the wheelie button when pulled down, sets
/// the bike's wheelie lift and drives the rider's lean floats "InputX" and "InputY". Its output event carries the
/// analog value for the HUD's move input. Riding or not, the bike and the rider pose are read from the player's riding
/// state at every event; nothing is cached.
/// </summary>
public sealed class UIVirtualJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    private const string InputXParameter = "InputX";
    private const string InputYParameter = "InputY";

    /// <summary>The stick's area: pointer positions are measured in it and its size sets the scale.</summary>
    public RectTransform? containerRect;

    /// <summary>The player character's animator; set by the wiring (the riding state says whether the player rides).</summary>
    [Unread("the wiring hands it the animator")]
    public IAnimatorParameters? AdvancedAnimator;

    /// <summary>The local player's riding state; set by the wiring.</summary>
    public IRidingView? Riding;

    /// <summary>The knob, moved to show the deflection (optional).</summary>
    public RectTransform? handleRect;

    /// <summary>The sprint button: its touch sprint ends when the stick is released on foot.</summary>
    public ISprintButton? SprintJump;

    /// <summary>The stamina and health bars (read through the stick by the sprint button).</summary>
    public IDashBoard? DashBoard;

    /// <summary>Knob travel in canvas units at full deflection.</summary>
    public float joystickRange = 50f;

    /// <summary>Negates the x of the output event.</summary>
    public bool invertXOutputValue;

    /// <summary>Negates the y of the output event.</summary>
    public bool invertYOutputValue;

    /// <summary>The stick's current x: -1, 0 or 1 on foot, analog while riding.</summary>
    public float inputX;

    /// <summary>The stick's current y: -1, 0 or 1 on foot, analog while riding.</summary>
    public float inputY;

    /// <summary>True on a phone; with it false the walking controller writes inputX and inputY from the keyboard axes.</summary>
    public bool Mobile;

    /// <summary>The analog output (the unclamped value), e.g. to the HUD's move input.</summary>
    public readonly UiEvent<Vector2> joystickOutputEvent = new();

    /// <summary>A bike hold button whose value follows the stick's x while riding.</summary>
    public IBikeHoldButton? MobileButtonHandler;

    /// <summary>The wheelie hold button, pressed by pulling the stick down while riding.</summary>
    public IBikeHoldButton? Wheelie;

    /// <summary>The rider-pose component of the player (supplies the rider's animator), from the riding state.</summary>
    public IRiderPose? MotoProceduralIKHandler => Riding?.RiderPose;

    /// <summary>The physics component of the bike in range, from the riding state.</summary>
    public IStickBike? MotoController => Riding?.Bike;

    /// <summary>Steer times speed over 13, clamped to -1..1.</summary>
    public float Mapear;

    /// <summary>Pull-down amount, 0 to 2.</summary>
    public float FF;

    /// <summary>Deflection (of the clamped value) beyond which an axis counts on foot, and the bike button's value turns.</summary>
    public const float DigitalThreshold = 0.3f;

    /// <summary>True while the player rides.</summary>
    public bool IsRiding => Riding is { Mounted: true };

    /// <inheritdoc />
    protected override void OnAttached() => joystickOutputEvent.SetOwner(Log, ToString());

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Engine.Input.IsMobile) Mobile = true;
        if (handleRect is { IsAlive: true }) handleRect.AnchoredPosition = Vector2.Zero;
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => HandleDrag(e);

    /// <inheritdoc />
    public void OnDrag(PointerEventData e) => HandleDrag(e);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => Release();

    private void Release()
    {
        joystickOutputEvent.Invoke(Vector2.Zero);
        if (handleRect is { IsAlive: true }) handleRect.AnchoredPosition = Vector2.Zero;
        inputX = 0f;
        inputY = 0f;
        if (MobileButtonHandler is not null) MobileButtonHandler.buttonPressed = 0;
        FF = 0f;
        if (Wheelie is not null) Wheelie.buttonPressed = 0;
        if (!IsRiding) SprintJump?.CancelEntry();
    }

    // A stick hidden while held gets no pointer up: it lets go as if the finger had lifted.
    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (inputX != 0f || inputY != 0f || FF != 0f) Release();
    }

    /// <summary>Centres the knob and zeroes the output; the stick's values and the bike buttons keep theirs.</summary>
    public void Roupas()
    {
        joystickOutputEvent.Invoke(Vector2.Zero);
        if (handleRect is { IsAlive: true }) handleRect.AnchoredPosition = Vector2.Zero;
    }

    private void HandleDrag(PointerEventData e)
    {
        var area = containerRect;
        if (area is null || !area.IsAlive) return;
        var size = area.Size;
        // An area without size (or a pointer off the area's plane) has no meaningful value.
        if (size.X <= 0f || size.Y <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;

        var value = new Vector2(local.X / size.X * 2.5f, local.Y / size.Y * 2.5f);
        var clamped = value.LengthSquared() > 1f ? Vector2.Normalize(value) : value;
        joystickOutputEvent.Invoke(new Vector2(invertXOutputValue ? -value.X : value.X, invertYOutputValue ? -value.Y : value.Y));
        if (handleRect is { IsAlive: true }) handleRect.AnchoredPosition = clamped * joystickRange;

        if (IsRiding)
        {
            inputX = clamped.X;
            inputY = clamped.Y;
            if (MobileButtonHandler is not null) MobileButtonHandler.buttonPressed = Digital(inputX);
            FF = inputY <= 0f ? MathF.Min(2f, -2f * inputY) : 0f;
            if (MotoController is { } bike)
            {
                float speed = bike.currentSpeed;
                float target = FF + (1f - FF) * MathX.Clamp01(speed / 100f);
                if (speed < 10f) target *= 0.5f;
                bike.resultado = MathX.Lerp(bike.resultado, target, 3f * Time.DeltaTime);
            }
            if (inputY < 0f && Wheelie is { buttonPressed: not 1 } wheelie) wheelie.buttonPressed = 1;
        }
        else
        {
            inputX = Digital(clamped.X);
            inputY = Digital(clamped.Y);
        }
    }

    private static int Digital(float v) => v < -DigitalThreshold ? -1 : v > DigitalThreshold ? 1 : 0;

    /// <inheritdoc />
    protected override void OnStep()
    {
        if (!IsRiding || MotoProceduralIKHandler is not { } rider || MotoController is not { } bike) return;
        float dt = Time.DeltaTime;
        bike.customSteerAxis = MathX.Lerp(bike.customSteerAxis, inputX, 4f * dt);
        Mapear = Math.Clamp(bike.customSteerAxis * bike.currentSpeed / 13f, -1f, 1f);
        var motion = rider.Motion;
        if (motion is null) return;
        motion.SetFloat(InputXParameter, MathX.Lerp(motion.GetFloat(InputXParameter), Mapear * bike.CurvaChestIK, 4f * dt));
        motion.SetFloat(InputYParameter, MathX.Lerp(motion.GetFloat(InputYParameter), inputY, 3.4f * dt));
    }
}
