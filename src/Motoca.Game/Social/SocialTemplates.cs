using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Social;

/// <summary>The chat row template: one line of plain text that fits the chat list's width.</summary>
public static class SocialTemplates
{
    /// <summary>The row template's name.</summary>
    public const string ChatRow = "ChatRow";

    /// <summary>Registers the row template on an engine.</summary>
    public static void Register(Engine engine) => engine.RegisterTemplate(ChatRow, BuildRow);

    private static SceneObject BuildRow(Engine engine)
    {
        var rt = engine.CreateObject(ChatRow).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(600, Message.RowHeight);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = Message.RowHeight;
        var shade = rt.SceneObject.AddComponent<Image>();
        shade.Color = new Color(10, 14, 20, 140);
        shade.RaycastTarget = false;
        var text = UiFactory.CreateFillLabel(engine, "Texto", rt.Transform, "", 22f, TextAnchor.MiddleLeft, new Color(255, 255, 255, 240), 4f);
        rt.SceneObject.AddComponent<Message>().MyMessage = text;
        return rt.SceneObject;
    }
}
