using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

// Stays in Scenes: it holds parts of WorldHud and WorldHudRefs, whose other parts live there.
namespace Motoca.Game.Scenes;

/// <summary>The HUD's camera controls (the look area, the camera button, the aiming shoulder) and the rev-limiter button.</summary>
public sealed record CameraHudRefs
{
    /// <summary>The look area behind every other control.</summary>
    public required LookScreen LookScreen { get; init; }

    /// <summary>The camera button (next preset of the current look mode), on foot and on the bike.</summary>
    public required Button Camera { get; init; }

    /// <summary>The aiming-shoulder button (on foot).</summary>
    public required Button Ombro { get; init; }

    /// <summary>The rev-limiter hold button (on the bike).</summary>
    public required Button Corte { get; init; }
}

public sealed partial record WorldHudRefs
{
    /// <summary>The camera controls and the rev-limiter button.</summary>
    public required CameraHudRefs CameraControls { get; init; }
}

public static partial class WorldHud
{
    /// <summary>Drag speed of the look area, degrees per pixel per second of frame time.</summary>
    public const float LookSpeed = 14f;

    private static LookScreen BuildLookArea(Engine engine, Transform root)
    {
        var area = UiFactory.CreateStretched(engine, "LookScreen", root);
        var hit = area.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear; // takes the finger wherever no control is
        var look = area.SceneObject.AddComponent<LookScreen>();
        look.rotationSpeed = LookSpeed;
        return look;
    }

    private static CameraHudRefs BuildCameraControls(Engine engine, ScreenLayout L, Transform root, Transform person, Transform bike, Dictionary<string, KeyPress> keys, LookScreen look)
    {
        var camera = RoundButton(engine, L, root, GameBindings.TrocarCamera.Name, new Color(44, 54, 70, 185), "Câmera");
        CameraIcon(engine, camera, new Vector2(0, 16));
        keys[GameBindings.TrocarCamera.Name] = GameBindings.Bind(camera.SceneObject, GameBindings.TrocarCamera, fontSize: 18f);

        var ombro = RoundButton(engine, L, person, GameBindings.Ombro.Name, new Color(44, 54, 70, 185), "Ombro");
        Shape(engine, "Icone", ombro.Transform, new Vector2(-14, 18), new Vector2(26, 22), ShapeKind.Triangle, Ink).Direction = 90f;
        Shape(engine, "Icone", ombro.Transform, new Vector2(14, 18), new Vector2(26, 22), ShapeKind.Triangle, Ink).Direction = -90f;
        keys[GameBindings.Ombro.Name] = GameBindings.Bind(ombro.SceneObject, GameBindings.Ombro, fontSize: 18f);

        // The rev limiter, held, on the bike.
        var corte = RoundButton(engine, L, bike, GameBindings.Corte.Name, new Color(200, 70, 40, 185), "Corte");
        Shape(engine, "Icone", corte.Transform, new Vector2(0, 18), new Vector2(34, 34), ShapeKind.Ring, Ink).Thickness = 5f;
        Shape(engine, "Icone", corte.Transform, new Vector2(8, 26), new Vector2(6, 22), ShapeKind.RoundedRect, Ink).Direction = 40f;
        keys[GameBindings.Corte.Name] = GameBindings.Bind(corte.SceneObject, GameBindings.Corte, fontSize: 18f);

        return new CameraHudRefs { LookScreen = look, Camera = camera, Ombro = ombro, Corte = corte };
    }

    // A camera body and its lens.
    private static void CameraIcon(Engine engine, Button on, Vector2 at)
    {
        Shape(engine, "Icone", on.Transform, at, new Vector2(44, 28), ShapeKind.RoundedRect, Ink).CornerRadius = 5f;
        Shape(engine, "Icone", on.Transform, at, new Vector2(18, 18), ShapeKind.Circle, new Color(44, 54, 70, 230));
        Shape(engine, "Icone", on.Transform, at + new Vector2(-12, 17), new Vector2(12, 7), ShapeKind.RoundedRect, Ink).CornerRadius = 2f;
    }
}

/// <summary>Binds the HUD's camera controls to the world camera, and the riding sound buttons to the router.</summary>
public static class CameraHud
{
    /// <summary>Points the look area and the camera buttons at the cameras, and the limiter, throttle and brake at the router.</summary>
    public static void Bind(Engine engine, CameraController rig, BikeCameraSwitch bikeCamera, Intermediary router, WorldHudRefs hud)
    {
        var refs = hud.CameraControls;
        refs.LookScreen.CameraController = rig;
        var bikeLook = refs.LookScreen.SceneObject.AddComponent<MotoPerfectMouseLook>();
        bikeLook.motoCamera = bikeCamera.MotoCamera;
        bikeLook.rotationSpeed = refs.LookScreen.rotationSpeed;
        refs.Camera.OnClick.AddListener(bikeCamera.CameraButton);
        refs.Ombro.OnClick.AddListener(rig.CameraMiraSide);
        refs.Corte.SceneObject.AddComponent<PressRelay>().Pressed.AddListener(down =>
        {
            if (down) router.PlayButtonClick();
            else router.StopButtonClick();
        });
        // The throttle hand twists with the throttle; the brake's squeal comes with the brake.
        if (hud.MobileButtonHandler.Count > 1)
        {
            hud.MobileButtonHandler[0].SceneObject.AddComponent<PressRelay>().Pressed.AddListener(down =>
            {
                if (down) router.i();
                else router.o();
            });
            hud.MobileButtonHandler[1].SceneObject.AddComponent<PressRelay>().Pressed.AddListener(_ => router.OnBrake());
        }
    }
}
