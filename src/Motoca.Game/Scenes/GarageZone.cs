using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Garage;
using Motoca.Game.Online;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Scenes;

/// <summary>
/// Puts the city's garage zone into the world: the trigger volume where the layout puts the garage, the marker on the
/// current spawn spot, the camera's garage view point and the garage screen with its three buttons.
/// </summary>
public static class GarageZone
{
    /// <summary>The zone object's name.</summary>
    public const string ObjectName = "EnterColliderGaragem";

    /// <summary>Adds the zone, wired to the bootstrap, the camera rig and the HUD.</summary>
    public static EnterColliderGaragem Add(Engine engine, StartGameNewScene bootstrap, CameraController rig, WorldHudRefs hud)
    {
        var place = WorldScene.Layout.Garage;
        var obj = engine.CreateObject(ObjectName, place.Point);
        var volume = obj.AddComponent<CylinderCollider>();
        volume.Radius = place.Radius;
        volume.Height = place.Height;
        volume.Center = new Vector3(0f, place.Height / 2f, 0f);
        volume.IsTrigger = true;
        var zone = obj.AddComponent<EnterColliderGaragem>();
        zone.StartGameNewScene = bootstrap;
        zone.CameraController = rig;
        zone.Player = hud.Person;

        // The view point the locked camera looks from: it follows the marker from spot to spot.
        var view = engine.CreateObject("TargetGaragem");
        view.Transform.Position = (place.Spots.Length > 0 ? place.Spots[0].Point : place.Point) + EnterColliderGaragem.ViewHeight;
        rig.TargetGaragem = view.Transform;

        var marker = engine.CreateObject("IconLocalBike");
        var icon = engine.CreateObject("Seta", marker.Transform);
        icon.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        var look = icon.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Box;
        look.LocalMatrix = Matrix4x4.CreateScale(0.45f) * Matrix4x4.CreateFromYawPitchRoll(0f, MathF.PI / 4f, MathF.PI / 4f);
        look.Material = new Material("marcador da garagem", new Color(90, 140, 236), unlit: true);
        look.CastShadows = false;
        var spin = marker.AddComponent<IconAnimation>();
        spin.icon = icon;
        spin.moveHeight = 0.25f;
        marker.SetActive(false);
        zone.IconLocalBike = marker;

        var screen = UiFactory.CreateRect(engine, "CanvasGaragem", hud.Canvas.Transform, new Vector2(0, 120), new Vector2(1200, 300), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        var panel = UiFactory.CreateImage(engine, "Painel", screen.Transform, Vector2.Zero, Vector2.Zero, new Color(250, 251, 253, 235));
        panel.RectTransform.Stretch();
        UiFactory.CreateLabel(engine, "Titulo", screen.Transform, "Garagem: escolha a vaga e retire sua moto", new Vector2(0, 95), new Vector2(1150, 60), 38, TextAnchor.MiddleCenter, UiFactory.Ink);
        Button(engine, screen.Transform, GameBindings.ProximaPosicao, "Próxima vaga", -390, zone.ProximaPosição, new Color(66, 133, 244));
        Button(engine, screen.Transform, GameBindings.SoltarMoto, "Retirar moto", 0, zone.InstanciarBike, new Color(46, 160, 90));
        Button(engine, screen.Transform, GameBindings.FecharGaragem, "Fechar", 390, zone.Fechar, new Color(150, 70, 70));
        screen.SceneObject.SetActive(false);
        zone.CanvasGaragem = screen.SceneObject;
        return zone;
    }

    private static void Button(Engine engine, Transform parent, GameAction action, string caption, float x, Action click, Color color)
    {
        var b = UiFactory.CreateButton(engine, action.Name, parent, caption, new Vector2(x, -40), new Vector2(340, 100), click, color);
        GameBindings.Bind(b.SceneObject, action);
    }
}
