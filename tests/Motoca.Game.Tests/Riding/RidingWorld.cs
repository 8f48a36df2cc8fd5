using System.Numerics;
using Motoca.Game.Riding;
using Motoca.Sandbox;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Riding;

/// <summary>The test ground run headless through the whole game set-up, one physics step per frame.</summary>
internal sealed class RidingWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SceneObject Bike { get; }
    public MotoController Moto { get; }
    public MobileController Buttons { get; }
    public Rigidbody Body => Moto.rb!;

    public RidingWorld(Action<Engine>? beforeStart = null, double frameSeconds = 0.02)
    {
        Host = new HeadlessHost(e => { GameSetup.Configure(e); SandboxScenes.Register(e); beforeStart?.Invoke(e); }, frameSeconds: frameSeconds);
        Host.Start(TestGroundScene.Name);
        Bike = Engine.Find(TestGroundScene.RiddenBike)!;
        Moto = Bike.GetComponent<MotoController>()!;
        Buttons = Bike.GetComponent<MobileController>()!;
        Host.RunFrames(2);
    }

    public void Seconds(float s) => Host.RunFrames((int)MathF.Round(s / (float)Host.FrameSeconds));

    public void Hold(Key key, float seconds)
    {
        Host.Input.Press(key);
        Seconds(seconds);
        Host.Input.Release(key);
    }

    public float Roll
    {
        get
        {
            float z = Bike.Transform.EulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
    }

    /// <summary>The riding HUD of the test ground.</summary>
    public RidingHud Hud => Engine.FindObjectOfType<RidingHud>()!;

    /// <summary>Sets the bike rolling straight ahead at a speed (body and wheels).</summary>
    public void SetSpeed(float speed)
    {
        // As a rolling bike would be: no hold on it, and the speed of the last step already seen.
        Body.Constraints = Motoca.Platform.Physics.RigidbodyConstraints.None;
        Moto.currentSpeed = speed;
        var v = Bike.Transform.Forward * speed;
        Body.Velocity = v;
        foreach (var w in new[] { Moto.fWheelRb!, Moto.rWheelRb! })
        {
            w.Velocity = v;
            w.AngularVelocity = w.Transform.Right * (speed / MotorcycleTemplate.WheelRadius);
        }
    }

    public void Dispose() => Host.Dispose();
}
