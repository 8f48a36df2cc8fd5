using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Riding;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Phone;

/// <summary>
/// The route the minimap draws for a delivery (the minimap implements it; without one the phone shows the status
/// only). <see cref="SetGPSIfoo"/> turns the route to the GPS target on; <see cref="OnGPS"/> turns it off, and the
/// minimap then shows "Sem Rota" on the phone.
/// </summary>
public interface IDeliveryRoute
{
    /// <summary>The order started: show the delivery icon at the target and lead the route there.</summary>
    void SetGPSIfoo(Transform target);

    /// <summary>The order was delivered: the route goes off.</summary>
    void OnGPS();
}

/// <summary>
/// One order in the delivery app's list: a dish with its drawn price. Pressing it picks a drop-off place far from the
/// player, moves the drop-off trigger and the GPS target there and turns the route on.
/// </summary>
public sealed class ComidaIfoo : Component
{
    /// <summary>Nearest a drop-off may be to the player when the order starts, metres.</summary>
    public const float MinDistance = 40f;

    /// <summary>How many of the farthest places an order draws from.</summary>
    public const int FarthestPlaces = 29;

    /// <summary>Draws of a place before the farthest one is taken.</summary>
    public const int MaxDraws = 30;

    /// <summary>The drop-off trigger.</summary>
    public EnterColliderIfooo? EnterColliderIfooo;

    /// <summary>The GPS target object.</summary>
    public Transform? DestinoGpsTransforme;

    /// <summary>The phone that made the order.</summary>
    public ActivePhone? ActivePhone;

    /// <summary>Distances from the player to every place, measured when the order starts.</summary>
    public List<float> Distancia = new();

    /// <summary>A drop-off place has been chosen.</summary>
    public bool Active;

    /// <summary>The minimap's delivery route.</summary>
    public IDeliveryRoute? MiniMap;

    /// <summary>One picture per possible price.</summary>
    public Image[] Imagens = [];

    /// <summary>The possible prices.</summary>
    public float[] Preços = [];

    /// <summary>Shows the price.</summary>
    public Label? Text;

    /// <summary>Index of the drawn price.</summary>
    public int Preço;

    /// <summary>Index of the chosen place.</summary>
    public int k;

    /// <summary>The dishes, one per price, in price order (scene data of the order button).</summary>
    public static readonly IReadOnlyList<(string dish, float price, Color colour)> Menu =
    [
        ("Pastel", 7.5f, new Color(236, 170, 40)),
        ("Açaí", 12.5f, new Color(120, 40, 140)),
        ("Marmita", 18f, new Color(190, 110, 50)),
        ("Pizza", 24.9f, new Color(220, 60, 40)),
        ("Hambúrguer", 31f, new Color(150, 80, 30)),
        ("Sushi", 42.5f, new Color(40, 150, 130)),
    ];

    /// <summary>Builds an order button under <paramref name="list"/> and draws its price.</summary>
    public static ComidaIfoo Create(Engine engine, Transform list)
    {
        var bg = UiFactory.CreateRect(engine, Controls.GameBindings.Pedido.Name, list, Vector2.Zero, new Vector2(0, 70));
        var shape = bg.SceneObject.AddComponent<ShapeImage>();
        shape.Shape = ShapeKind.RoundedRect;
        shape.CornerRadius = 14f;
        shape.Color = Color.White;
        shape.RaycastTarget = true;
        var button = bg.SceneObject.AddComponent<Button>();
        var order = bg.SceneObject.AddComponent<ComidaIfoo>();
        var pictures = new Image[Menu.Count];
        for (int i = 0; i < Menu.Count; i++)
        {
            var img = UiFactory.CreateImage(engine, "Foto", bg.Transform, new Vector2(40, 0), new Vector2(50, 50), Menu[i].colour, new Vector2(0, 0.5f));
            img.RaycastTarget = false;
            var name = UiFactory.CreateLabel(engine, "Prato", img.Transform, Menu[i].dish, new Vector2(140, 10), new Vector2(170, 30), 20f, TextAnchor.MiddleLeft, UiFactory.Ink);
            name.Bold = true;
            name.RaycastTarget = false;
            img.SceneObject.SetActive(false);
            pictures[i] = img;
        }
        var price = UiFactory.CreateLabel(engine, "Preco", bg.Transform, "", new Vector2(-60, 10), new Vector2(110, 30), 22f, TextAnchor.MiddleRight, new Color(30, 140, 70), new Vector2(1, 0.5f));
        price.Bold = true;
        price.RaycastTarget = false;
        var hint = UiFactory.CreateLabel(engine, "Aceitar", bg.Transform, "aceitar", new Vector2(155, -14), new Vector2(120, 24), 15f, TextAnchor.MiddleLeft, new Color(110, 116, 130), new Vector2(0, 0.5f));
        hint.RaycastTarget = false;
        order.Imagens = pictures;
        order.Preços = Menu.Select(m => m.price).ToArray();
        order.Text = price;
        button.OnClick.AddListener(order.AtivarDestino);
        // The oldest waiting order is pressed with its key (the phone switches the key on for that one only).
        var action = Controls.GameBindings.Pedido;
        var key = KeyPress.Add(bg.SceneObject, action.Key, action.AlternateKey, action.Gamepad, fontSize: 16f, anchor: new Vector2(1f, 0f), offset: new Vector2(-26f, 11f), color: PhoneScreenBuilder.KeyInk(bg.SceneObject));
        key.GamepadHeld = action.PadHeld;
        key.Enabled = false;
        order.DrawPrice();
        return order;
    }

    /// <summary>Draws the price and shows its picture and its text in the number format of "pt-BR".</summary>
    public void DrawPrice()
    {
        if (Preços.Length == 0) return;
        Preço = Random.Shared.Next(0, Preços.Length);
        for (int i = 0; i < Imagens.Length; i++) Imagens[i].SceneObject.SetActive(i == Preço);
        if (Text is not null) Text.Text = MoneyText.Number(Preços[Preço]);
        if (Alive.Or(EnterColliderIfooo) is null) EnterColliderIfooo = Engine.FindObjectOfType<EnterColliderIfooo>(includeInactive: true);
        if (EnterColliderIfooo is not null) EnterColliderIfooo.ComidaIfoo = this;
    }

    /// <summary>The order's pay.</summary>
    public float Price => Preços.Length == 0 ? 0f : Preços[Preço];

    /// <summary>
    /// Starts the order: on its first start a place far from the player is drawn among the farthest ones (the
    /// farthest when none of them is far enough), then the trigger and the GPS target move there with the pay, the
    /// route turns on and the phone shows "Em Rota".
    /// </summary>
    public void AtivarDestino()
    {
        var phone = Alive.Or(ActivePhone);
        var trigger = Alive.Or(EnterColliderIfooo);
        if (phone is null || trigger is null) return;
        var places = phone.LugaresMap;
        if (!Active)
        {
            if (places.Count == 0)
            {
                Log.Error("A lista está vazia.");
                return;
            }
            int most = Math.Min(FarthestPlaces, places.Count);
            bool found = false;
            for (int draw = 0; draw < MaxDraws && !found; draw++)
            {
                Measure(phone, places);
                k = ObterPosicaoMaior(Distancia, Random.Shared.Next(1, most + 1));
                found = Distancia[k] >= MinDistance;
            }
            if (!found)
            {
                // No place of those drawn from is far enough: the farthest of all.
                k = ObterPosicaoMaior(Distancia, 1);
                Log.Info($"{this}: no drop-off is {MinDistance} m away; the farthest ({Distancia[k]:0} m) is taken.");
            }
            Active = true;
        }
        if (k < 0 || k >= places.Count) return;
        var place = places[k];
        var heldBefore = Alive.Or(trigger.DestroyButton);
        trigger.DestroyButton = SceneObject;
        phone.Delivery.TakeInHand(this, heldBefore);
        Log.Info($"{this}: order of {MoneyText.Number(Price)} accepted; the drop-off is {Vector3.Distance(phone.Transform.Position, place):0} m away.");
        // The GPS target keeps its own height (the map draws its icon above the city).
        if (Alive.Or(DestinoGpsTransforme) is { } gps) gps.Position = new Vector3(place.X, gps.Position.Y, place.Z);
        trigger.MoveTo(place);
        trigger.Pagamento = Price;
        phone.ComidaIfooVerification = trigger.SceneObject;
        if (Alive.Or(DestinoGpsTransforme) is { } target) MiniMap?.SetGPSIfoo(target);
        phone.EmRota();
    }

    private void Measure(ActivePhone phone, List<Vector3> places)
    {
        Distancia.Clear();
        var from = phone.Transform.Position;
        foreach (var p in places) Distancia.Add(Vector3.Distance(from, p));
    }

    /// <summary>
    /// The index of the <paramref name="n"/>-th largest value of <paramref name="lista"/> (1 the largest); on ties the
    /// last index holding that value.
    /// </summary>
    public static int ObterPosicaoMaior(IReadOnlyList<float> lista, int n)
    {
        if (lista.Count == 0) throw new ArgumentException("A lista está vazia.", nameof(lista));
        if (n < 1 || n > lista.Count) throw new ArgumentOutOfRangeException(nameof(n), "O valor de 'n' está fora do intervalo válido.");
        var order = Enumerable.Range(0, lista.Count).OrderByDescending(i => lista[i]).ThenByDescending(i => i).ToArray();
        float value = lista[order[n - 1]];
        for (int i = lista.Count - 1; i >= 0; i--)
            if (lista[i] == value) return i;
        return order[n - 1];
    }
}
