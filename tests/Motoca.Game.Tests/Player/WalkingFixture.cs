/*
 * Builds a small scene for walking tests and gives them short access to its parts. The constructor
 * registers the scene and starts it, and the scene callback fills in Camera and Player, which are
 * therefore ready when construction ends. Tests then send input, advance time with Frames, Seconds
 * or Until, and read the state through the properties. Disposing the fixture disposes its host.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Player;

/// <summary>
/// The offline player template on a flat floor (a 200 m box whose top is at y = 0) with a main camera at a chosen
/// heading, run through the real loop at 60 frames a second. Optional extras: a raised platform to fall from.
/// </summary>
internal sealed class WalkingFixture : IDisposable
{
    public const string SceneName = "walking-test";

    public WalkingFixture(float cameraYaw = 0f, Vector3? spawn = null, float heading = 0f, Action<Engine>? extra = null)
    {
        Host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, SceneName, en =>
            {
                var floor = en.CreateObject("Floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
                var cam = en.CreateObject("Main Camera");
                // The tag is in place before the player is created, and the controller ends up
                // with this object as its main camera.
                cam.Tag = ThirdPersonController.MainCameraTag;
                cam.AddComponent<Camera>();
                cam.Transform.Rotation = Rotation.Euler(10f, cameraYaw, 0f);
                Camera = cam;
                // Extras come before the player so that what it stands on already exists: a 3 m
                // block centred at y = 1.5 supports a spawn at y = 3.
                extra?.Invoke(en);
                Player = en.Instantiate(PlayerTemplate.OfflineName, spawn ?? Vector3.Zero, Rotation.Euler(0, heading, 0));
            });
        });
        Host.Start(SceneName);
    }

    public HeadlessHost Host { get; }
    public SceneObject Player { get; private set; } = null!;
    public SceneObject Camera { get; private set; } = null!;
    public ManualInput Input => Host.Input;
    public ThirdPersonController Controller => Player.GetComponent<ThirdPersonController>()!;
    public CharacterInputs Inputs => Player.GetComponent<CharacterInputs>()!;
    public CharacterController Collider => Player.GetComponent<CharacterController>()!;
    public Animator Animator => Player.GetComponent<Animator>()!;
    public Vector3 Position => Player.Transform.Position;
    /// <summary>
    /// Leaves out the vertical part, so falling or ground-pressing speed does not count as walking
    /// speed.
    /// </summary>
    public Vector3 HorizontalVelocity => new(Collider.Velocity.X, 0, Collider.Velocity.Z);

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>
    /// Returns false when the frame limit passes first, so callers must assert the result.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    public void Dispose() => Host.Dispose();
}
