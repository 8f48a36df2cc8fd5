using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// Maps the riding HUD's five hold buttons onto a bike: while a rider sits on the seat the bike shares the HUD
/// router's button array and turns it into the throttle and brake axes, the rider's lean axis and the wheelie flag
/// of its <see cref="MotoController"/>; once the seat is empty it gets five empty slots and the inputs read as released.
/// </summary>
public sealed class MobileController : Component
{
    /// <summary>Slot of the throttle button.</summary>
    public const int Throttle = 0;
    /// <summary>Slot of the brake and reverse button.</summary>
    public const int BrakeReverse = 1;
    /// <summary>Slot of the lean-one-way button.</summary>
    public const int LeanA = 2;
    /// <summary>Slot of the lean-the-other-way button.</summary>
    public const int LeanB = 3;
    /// <summary>Slot of the wheelie button.</summary>
    public const int Wheelie = 4;

    private MotoController? motoController;
    private IMobileButtonSource? Intermediary;

    /// <summary>The bike's view of the five HUD buttons: the router's own array while a rider is seated, five empty slots after.</summary>
    public MobileButtonHandler?[] MobileButtonHandler = new MobileButtonHandler?[5];

    /// <summary>The seat; at least one child means a rider is seated.</summary>
    public Transform? BodyPlayer;

    /// <summary>The value of a slot (0 for an empty or missing slot).</summary>
    public int Value(int slot)
    {
        var a = MobileButtonHandler;
        return a is not null && (uint)slot < (uint)a.Length && a[slot] is { IsAlive: true } b ? b.buttonPressed : 0;
    }

    /// <summary>True when a slot holds a button.</summary>
    public bool IsSet(int slot)
    {
        var a = MobileButtonHandler;
        return a is not null && (uint)slot < (uint)a.Length && a[slot] is { IsAlive: true };
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => motoController = GetComponent<MotoController>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        bool seated = BodyPlayer is { } seat && seat.SceneObject.IsAlive && seat.ChildCount > 0;
        MobileButtonHandler ??= new MobileButtonHandler?[5];
        if (seated && !IsSet(Throttle))
        {
            Intermediary ??= Engine.FindObjectOfType<IMobileButtonSource>();
            if (Intermediary is { } router && router.MobileButtonHandler is { } shared) MobileButtonHandler = shared;
        }
        else if (IsSet(Throttle) && !seated)
        {
            MobileButtonHandler = new MobileButtonHandler?[5];
            PauseToggle.For(Engine).Resume();
            // Inputs frozen at the moment the rider left must not keep driving, lifting or loading the bike.
            if (motoController is { } left)
            {
                left.customAccelerationAxis = 0f;
                left.rawCustomAccelerationAxis = 0f;
                left.customLeanAxis = 0f;
                left.wheelieInput = false;
            }
        }

        if (!IsSet(Throttle) || motoController is not { } moto) return;
        int b0 = Value(Throttle), b1 = Value(BrakeReverse), b2 = Value(LeanA), b3 = Value(LeanB), b4 = Value(Wheelie);
        MobileInput(b0 + b1, 1f, 1f, ref moto.customAccelerationAxis, false);
        MobileInput(b2 + b3, moto.steerControls.X, moto.steerControls.Y, ref moto.customLeanAxis, false);
        moto.rawCustomAccelerationAxis = 2f * (b0 + b1);
        moto.wheelieInput = b4 != 0;
    }

    /// <summary>
    /// One frame of an axis moving toward a button value: it rises at twice the input times the sensitivity per
    /// second (real time, so it keeps moving while the game is paused), or falls back toward 0 at the gravity rate
    /// once released; instant sets it to twice the input.
    /// </summary>
    public void MobileInput(int input, float sensitivity, float gravity, ref float axis, bool instant)
    {
        float v = 2f * input;
        float dt = Time.UnscaledDeltaTime;
        if (instant) axis = v;
        else if (input != 0) axis = Math.Clamp(axis + v * sensitivity * dt, -1f, 1f);
        else
        {
            float magnitude = Math.Clamp(MathF.Abs(axis) - gravity * dt, 0f, 1f);
            axis = axis >= 0f ? magnitude : -magnitude;
        }
    }
}
