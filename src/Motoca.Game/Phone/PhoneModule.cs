using Motoca.Game.Controls;
using Motoca.Game.Scenes;

namespace Motoca.Game.Phone;

/// <summary>
/// The phone's front door. Beside it: the phone and its apps, the delivery job, their keys
/// (<c>GameBindings.Phone.cs</c>), the flat phone on the HUD (<c>WorldHud.Phone.cs</c>), the router's phone side
/// (<c>Intermediary.Phone.cs</c>) and the keys that go to the phone first (<c>PhoneKeysFirst</c>). It binds the phone
/// button and the flat phone's buttons to the router, puts the delivery drop-off in the city, and wires the player's
/// phone at spawn.
/// </summary>
public sealed class PhoneModule : IGameModule
{
    /// <inheritdoc />
    public void BindHud(CityFitting city)
    {
        var (router, hud) = (city.Router, city.Hud);
        if (hud.Phone is { } phone) BindPhone(router, phone);
        var phoneFirst = router.SceneObject.AddComponent<PhoneKeysFirst>();
        phoneFirst.Router = router;
        phoneFirst.BikeControls = hud.Bike;
        phoneFirst.Rest(hud.Keys.Values);
    }

    // The phone button and the flat phone's buttons call the router; its list drives the model's list.
    private static void BindPhone(Intermediary router, PhoneHudRefs phone)
    {
        router.PhoneCanvas = phone.PhoneCanvas;
        phone.ButtonPhone.OnClick.AddListener(router.ButtonActivePhone);
        if (phone.PhoneCanvas.Screen is { } screen)
        {
            PhoneScreenBuilder.Bind(screen, router.PhoneActions);
            screen.NormalizePosition.OnValueChanged.AddListener(_ => router.NormalizePhone());
        }
    }

    /// <inheritdoc />
    public void FitCity(CityFitting city)
    {
        var dropOff = DeliveryWorld.Add(city.Engine, WorldScene.Layout.DropOffPoints);
        if (city.Hud.Phone is { } phoneHud)
        {
            dropOff.Entrega = phoneHud.Entrega;
            dropOff.EntregaMensagem = phoneHud.EntregaMensagem;
            phoneHud.Duplicar.OnClick.AddListener(dropOff.ButtonDuplicar);
        }
    }

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps => [new(SpawnStage.Phone, (router, character, _) => router.WirePhone(character))];
}
