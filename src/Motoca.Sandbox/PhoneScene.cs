using Motoca.Game.Player;
using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Game.Phone;
using Motoca.Platform.Animation;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using AP = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Sandbox;

/// <summary>
/// Development scene "phone": a player character holding its phone, seen from close in front, so the phone model's
/// own screen can be read. The phone steps through the bank and the delivery app every few seconds (B and I jump to
/// one; the environment variable MOTOCA_PHONE_VIEW=wide steps back to show the whole character).
/// </summary>
public static class PhoneScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "phone";

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        SceneKit.AddSun(engine, 40f, 200f);
        engine.GetOrAddRenderWorld().Fog = null;
        SceneKit.AddBox(engine, "Ground", new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 12), new Color(150, 158, 150));
        var player = engine.Instantiate(PlayerTemplate.OfflineName, Vector3.Zero, Quaternion.Identity);
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Motoca.Game.Player.ThirdPersonController.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.NearClip = 0.02f;
        camera.FieldOfView = 40f;
        var show = cam.AddComponent<PhoneCloseUp>();
        show.Phone = player.GetComponent<ActivePhone>();
        show.Wide = Environment.GetEnvironmentVariable("MOTOCA_PHONE_VIEW") == "wide";
    }
}

/// <summary>Holds the camera in front of the phone's screen and walks the phone through its screens.</summary>
public sealed class PhoneCloseUp : Component
{
    private static readonly (int app, int interaction)[] Steps = [(0, 0), (0, 0), (0, 1), (0, 1), (1, 0), (1, 2), (1, 4)];
    private float _clock;
    private int _step = -1;

    /// <summary>The phone shown.</summary>
    public ActivePhone? Phone;

    /// <summary>Show the whole character instead of the phone alone.</summary>
    public bool Wide;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Phone is not { IsAlive: true } phone || phone.Box is not { } animator) return;
        if (!animator.GetBool(AP.Phone)) animator.SetBool(AP.Phone, true);
        _clock += Time.DeltaTime;
        var input = Engine.Input;
        if (input.GameKeyDown(Platform.Input.Key.B)) Go(phone, 0);
        if (input.GameKeyDown(Platform.Input.Key.I)) Go(phone, 4);
        int step = Math.Min(Steps.Length - 1, (int)(_clock / 2.5f));
        while (_step < step) Go(phone, _step + 1);
    }

    private void Go(ActivePhone phone, int step)
    {
        _step = step;
        var (app, interaction) = Steps[step];
        if (app != phone.SicronizzAPP && phone.Screen3D is { } s && s.LoaddingApps[phone.SicronizzAPP].ActiveSelf) phone.ExitAPP();
        phone.SicronizzInteractionAPP = interaction;
        if (step == 0 || app != Steps[step - 1].app) phone.EnterAPP(app);
        else phone.EnterInteractionAPP(interaction);
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (Phone?.Phone is not { } model || Phone.Screen3D is not { } screen) return;
        var face = screen.Root.Transform;
        if (Wide)
        {
            // In front of the character, a little to its right, looking at the phone.
            var body = Phone.Transform;
            Transform.Position = body.Position + body.Forward * 1.5f + body.Right * 0.5f + new Vector3(0, 1.5f, 0);
            Transform.LookAt(face.Position);
            return;
        }
        // The screen faces its canvas's -z; the camera stands out along it.
        Transform.Position = face.Position - face.Forward * 0.32f;
        Transform.LookAt(face.Position, face.Up);
    }
}
