using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

/// <summary>
/// The world HUD alone on a 1920x1080 screen (canvas scale 1, so canvas units are pixels) with a player object whose
/// input state the HUD bridge feeds. Fingers and keys go in through the headless host's hands.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public HudFixture(double frameSeconds = 1.0 / 60.0, Action<Engine>? extra = null)
    {
        Host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "hud", en =>
            {
                Hud = WorldHud.Build(en);
                Inputs = en.CreateObject("Player").AddComponent<CharacterInputs>();
                Hud.UICanvasControllerInput.characterInputs = Inputs;
                extra?.Invoke(en);
            });
        }, frameSeconds: frameSeconds);
        Host.Start("hud");
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public WorldHudRefs Hud { get; private set; } = null!;
    public CharacterInputs Inputs { get; private set; } = null!;
    public ManualInput Input => Host.Input;
    public UIVirtualJoystick Stick => Hud.UIVirtualJoystick;

    /// <summary>The stick's centre on the screen.</summary>
    public Vector2 StickCentre => Centre(Stick.containerRect!);

    /// <summary>Pixels from the stick's centre that make a value of 1 (the area is 400 wide; value = offset / size * 2.5).</summary>
    public const float PixelsPerUnit = 160f;

    /// <summary>The screen point of an element's centre.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var p = rt.Transform.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        return new Vector2(p.X, p.Y);
    }

    public void Frame(int n = 1) => Host.RunFrames(n);

    /// <summary>A finger down on the stick at a value (in stick units) from its centre.</summary>
    public void TouchStick(Vector2 value, int finger = 1)
    {
        Input.TouchDown(finger, StickCentre + value * PixelsPerUnit);
        Frame();
    }

    public void MoveStick(Vector2 value, int finger = 1)
    {
        Input.TouchMove(finger, StickCentre + value * PixelsPerUnit);
        Frame();
    }

    public void Lift(int finger = 1)
    {
        Input.TouchUp(finger);
        Frame();
    }

    /// <summary>Puts the HUD in riding mode: the player's riding state says mounted and the bike group is shown.</summary>
    public FakeRiding Ride()
    {
        var riding = new FakeRiding { Mounted = true };
        Stick.Riding = riding;
        Hud.Person.SetActive(false);
        Hud.Bike.SetActive(true);
        return riding;
    }

    public void Dispose() => Host.Dispose();
}

internal sealed class FakeAnimator : IAnimatorParameters
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, float> _floats = new();

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
}

internal sealed class FakeRiding : IRidingView
{
    public bool Mounted { get; set; }
    public IStickBike? Bike { get; set; }
    public IRiderPose? RiderPose { get; set; }
}

internal sealed class FakeBike : IStickBike
{
    public float customSteerAxis { get; set; }
    public float resultado { get; set; }
    public float currentSpeed { get; set; }
    public float CurvaChestIK { get; set; } = 1f;
}

internal sealed class FakeRider : IRiderPose
{
    public FakeAnimator Animator { get; } = new();
    public IAnimatorParameters? Motion => Animator;
}

internal sealed class FakeHoldButton : IBikeHoldButton
{
    public int buttonPressed { get; set; }
}

internal sealed class FakeSprintButton : ISprintButton
{
    public int Cancels;
    public void CancelEntry() => Cancels++;
}

/// <summary>A shooting component reduced to what the fire button sees: a press fires (or reloads when empty), a release stops.</summary>
internal sealed class FakeShooter : IFireTarget
{
    public int Downs, Ups, Reloads;
    public bool isShooting { get; set; }
    public bool hasShotRecently { get; set; }
    public int LoadedRounds { get; set; } = 30;

    public void OnPointerDown()
    {
        Downs++;
        if (LoadedRounds <= 0) { Reloads++; return; }
        isShooting = true;
    }

    public void OnPointerUp()
    {
        Ups++;
        isShooting = false;
        hasShotRecently = false;
    }
}
