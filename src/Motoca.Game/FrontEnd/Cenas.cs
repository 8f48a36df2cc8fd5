using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The game world's way back: its menu operations leave the room and load the front end, and an ended connection
/// does the same. At creation it hands the world's chat container to the player store when online.
/// </summary>
public sealed class Cenas : NetworkBehaviour
{
    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public float T;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public float timer;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public float targetTime = 180f;

    /// <summary>The HUD text for the delivery job's pay notice.</summary>
    public Label? NoticeText;

    /// <summary>The container of the room chat's message list.</summary>
    public Transform? ChatContent;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public FrontEnd.ADS? ADS;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Network is not { IsConnected: true }) return;
        var store = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        if (store is not null) store.Content = ChatContent;
    }

    /// <summary>Leaves to the front end (disconnecting first when online).</summary>
    public void Scene()
    {
        if (Network is { IsConnected: true }) Network.Disconnect();
        Engine.Scenes.Load(SceneIndices.FrontEnd);
    }

    /// <summary>The same as <see cref="Scene"/>.</summary>
    public void Load() => Scene();

    /// <inheritdoc />
    public override void OnDisconnected(DisconnectCause cause) => Engine.Scenes.Load(SceneIndices.FrontEnd);

    /// <summary>
    /// Adds the world's menu: the object with this component and a button that leaves to the front end. The button sits
    /// on the HUD's canvas, drawn after the HUD's look area that lies behind every control, so the pointer reaches it
    /// (on a canvas of its own under the HUD's, the look area took every click); without a HUD it has a canvas of its own.
    /// </summary>
    public static Cenas AddTo(Engine engine, Scenes.WorldBuild? world = null)
    {
        var obj = engine.CreateObject("Cenas");
        var cenas = obj.AddComponent<Cenas>();
        var hud = world?.Hud;
        var root = hud?.Canvas.Transform ?? UiFactory.CreateCanvas(engine, "Menu", sortingOrder: 5).Transform;
        var layout = hud?.Layout ?? Content.ScreenLayout.Load(Scenes.WorldHud.LayoutFile);
        var menu = layout.Button(engine, Controls.GameBindings.Menu.Name, root, "Menu", cenas.Scene, new Color(40, 50, 70, 220));
        menu.Transform.SetAsLastSibling();
        Controls.GameBindings.Bind(menu.SceneObject, Controls.GameBindings.Menu, 18f);
        // The tutorial closes with the same keys: the menu's rest while it is up.
        hud?.Tutorial.GetComponent<Controls.ModalKeys>()?.Only?.Add(menu.SceneObject);
        // The chat rows of every player go to the HUD's chat list (a container of the menu's own when there is no HUD).
        cenas.ChatContent = world?.Social.ChatContent
            ?? UiFactory.CreateRect(engine, "ChatContent", root, new Vector2(40, 300), new Vector2(700, 300), new Vector2(0, 0), new Vector2(0, 0)).Transform;
        return cenas;
    }
}
