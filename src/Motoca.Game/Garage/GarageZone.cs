using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Scenes;
using Motoca.Platform.Animation;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Garage;

/// <summary>
/// Puts the city's garage zone into the world: the trigger volume where the layout puts the garage, the marker on the
/// current spawn spot, the camera's garage view point, the garage screen with its three buttons, and a numbered
/// parking bay on each spawn spot whose lines light up while a vehicle stands in it.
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

        var L = hud.Layout;
        var screen = L.Create(engine, "CanvasGaragem", hud.Canvas.Transform);
        var panel = UiFactory.CreateImage(engine, "Painel", screen.Transform, Vector2.Zero, Vector2.Zero, new Color(250, 251, 253, 235));
        panel.RectTransform.Stretch();
        L.Label(engine, "Titulo", screen.Transform, "Garagem: escolha a vaga e retire sua moto", 38, TextAnchor.MiddleCenter, UiFactory.Ink, "TituloGaragem");
        Button(engine, L, screen.Transform, GameBindings.ProximaPosicao, "Próxima vaga", zone.ProximaPosição, new Color(66, 133, 244));
        Button(engine, L, screen.Transform, GameBindings.SoltarMoto, "Retirar moto", zone.InstanciarBike, new Color(46, 160, 90));
        Button(engine, L, screen.Transform, GameBindings.FecharGaragem, "Fechar", zone.Fechar, new Color(150, 70, 70));
        screen.SceneObject.SetActive(false);
        zone.CanvasGaragem = screen.SceneObject;
        for (int k = 0; k < place.Spots.Length; k++) AddSlot(engine, place.Spots[k], k + 1);
        return zone;
    }

    /// <summary>The bay's size on the ground (width across, length along the spot's heading).</summary>
    public static readonly Vector2 SlotSize = new(3.2f, 5f);

    /// <summary>A numbered bay: a trigger named with its number, its animator (the number is its parameter), the lines and the number on the ground.</summary>
    public static TriggerEnterVehiclesGarage AddSlot(Engine engine, Content.Placement spot, int number)
    {
        string name = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var obj = engine.CreateObject(name, spot.Point);
        obj.Transform.Rotation = Platform.Mathematics.Rotation.Euler(0f, spot.Heading, 0f);
        var volume = obj.AddComponent<BoxCollider>();
        volume.Size = new Vector3(SlotSize.X, 2f, SlotSize.Y);
        volume.Center = new Vector3(0f, 1f, 0f);
        volume.IsTrigger = true;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Player.HudAnimation.GarageSlot(name);
        var slot = obj.AddComponent<TriggerEnterVehiclesGarage>();
        slot.BoxEnterVehiclesGarage = animator;

        var lines = new Material("faixa da vaga " + name, GarageSlotLook.Free, unlit: true);
        float w = SlotSize.X / 2f, l = SlotSize.Y / 2f;
        Line(engine, obj.Transform, new Vector3(-w, 0, 0), new Vector3(0.12f, 0.02f, SlotSize.Y), lines);
        Line(engine, obj.Transform, new Vector3(w, 0, 0), new Vector3(0.12f, 0.02f, SlotSize.Y), lines);
        Line(engine, obj.Transform, new Vector3(0, 0, -l), new Vector3(SlotSize.X + 0.12f, 0.02f, 0.12f), lines);
        var look = obj.AddComponent<GarageSlotLook>();
        look.Animator = animator;
        look.Lines = lines;

        // The number, painted on the ground at the bay's open end.
        const float pixels = 128f, metres = 1.4f;
        var canvas = UiFactory.CreateCanvas(engine, "Numero", RenderMode.WorldSpace, worldSize: new Vector2(pixels, pixels));
        canvas.PixelsPerUnit = 1f;
        canvas.Transform.SetParent(obj.Transform, keepWorldPose: false);
        canvas.Transform.LocalPosition = new Vector3(0f, 0.03f, l - 1f);
        canvas.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        canvas.Transform.LocalScale = new Vector3(metres / pixels);
        UiFactory.CreateFillLabel(engine, "Texto", canvas.Transform, name, pixels * 0.8f, TextAnchor.MiddleCenter, Color.White).Bold = true;
        return slot;
    }

    private static void Line(Engine engine, Transform parent, Vector3 at, Vector3 size, Material material)
    {
        var o = engine.CreateObject("Faixa", parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.LocalMatrix = Matrix4x4.CreateScale(size);
        r.Material = material;
        r.CastShadows = false;
    }

    private static void Button(Engine engine, Content.ScreenLayout L, Transform parent, GameAction action, string caption, Action click, Color color)
    {
        var b = L.Button(engine, action.Name, parent, caption, click, color);
        GameBindings.Bind(b.SceneObject, action);
    }
}

/// <summary>A parking bay's lines: white while its animator is empty, green while it is in "Occupied" (a vehicle stands in it).</summary>
public sealed class GarageSlotLook : Component
{
    /// <summary>The bay's animator's state while a vehicle stands in it.</summary>
    public const string TakenState = "Occupied";

    /// <summary>The lines' colours.</summary>
    public static readonly Color Free = new(235, 235, 240), Taken = new(60, 210, 110);

    /// <summary>The bay's animator.</summary>
    public Animator? Animator;

    /// <summary>The lines' material.</summary>
    public Material? Lines;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (Animator is not { IsAlive: true } a || Lines is null) return;
        Lines.Color = a.GetCurrentStateInfo(0).IsName(TakenState) ? Taken : Free;
    }
}
