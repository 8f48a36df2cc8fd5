using System.Numerics;
using System.Text;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Social;

/// <summary>
/// The room chat on every copy of a player: the local player sends what it typed with "GetMessage" on its own player
/// view, and every copy of that player adds one row to the chat list, named with the sender's nickname as the room
/// service knows it. Each copy keeps at most <see cref="MaxRows"/> rows (one trimmed a frame) and takes its rows
/// with it when the player leaves.
/// </summary>
public sealed class Chat : Component
{
    /// <summary>Most rows one player's copy keeps.</summary>
    public const int MaxRows = 20;

    /// <summary>Longest line shown; longer ones are cut (the input field has the same limit).</summary>
    public const int MaxLineLength = 160;

    /// <summary>What the HUD says when a line is sent outside a room.</summary>
    public const string OfflineText = "O chat só funciona numa sala online.";

    /// <summary>Where the local player types a line.</summary>
    public InputField? ChatInput;

    /// <summary>The template one row is made from (it carries a <see cref="Message"/>).</summary>
    public string ChatRowTemplate = SocialTemplates.ChatRow;

    /// <summary>The player's network view (the calls go on it).</summary>
    public NetworkView? NetView;

    /// <summary>The container the rows are made in; remote copies take the world's from the player store.</summary>
    public Transform? Content;

    /// <summary>The rows this copy made, oldest first.</summary>
    public readonly List<SceneObject> instantiatedMessages = new();

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (NetView is { IsAlive: true, IsMine: false }) Content = null;
    }

    /// <summary>Sends the typed line to every copy of this player (the send button and Enter in the field).</summary>
    public void SendMenssage()
    {
        if (ChatInput is not { IsAlive: true } input || input.Text.Length == 0) return;
        if (NetView is not { IsAlive: true } view) return; // the chat is a room feature: offline there is nobody to read it
        RemoteCallCatalogue.Send(view, RemoteCallCatalogue.GetMessage, Clean(input.Text));
        input.Text = "";
    }

    [RemoteCall]
    private void GetMessage(string line, RemoteCallInfo info)
    {
        // Only the player behind this view speaks on it; the name shown is the one the service gave the sender.
        if (NetView is not { IsAlive: true } view || (info.SenderActor != 0 && info.SenderActor != view.OwnerActorNumber))
        {
            Log.Warning($"Chat line from actor {info.SenderActor} on another player's view dropped.");
            return;
        }
        string name = info.Sender?.NickName ?? Engine.GetSystem<NetworkSystem>()?.NickName ?? "";
        AddRow($"{OneLine.Of(name)}: {Clean(line)}");
    }

    /// <summary>Adds one row showing <paramref name="reciveMessage"/> as plain text.</summary>
    public void AddRow(string reciveMessage)
    {
        if (NetView is { IsAlive: true, IsMine: false } && Content is not { SceneObject.IsAlive: true })
            Content = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true)?.Content;
        if (Content is not { SceneObject.IsAlive: true } content) return;
        // A full list gives its oldest row to the new line (moved to the end of the list shown) instead of making one.
        SceneObject row;
        if (instantiatedMessages.Count >= MaxRows && instantiatedMessages[0] is { IsAlive: true } oldest && oldest.Transform.Parent == content)
        {
            instantiatedMessages.RemoveAt(0);
            row = oldest;
            row.Transform.SetAsLastSibling();
        }
        else row = Engine.Instantiate(ChatRowTemplate, Vector3.Zero, Quaternion.Identity, content);
        if (row.GetComponent<Message>() is { MyMessage: { } text }) text.Text = reciveMessage;
        instantiatedMessages.Add(row);
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (instantiatedMessages.Count <= MaxRows) return;
        Engine.Destroy(instantiatedMessages[0]);
        instantiatedMessages.RemoveAt(0);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        // A player who leaves takes their lines with them.
        foreach (var row in instantiatedMessages) if (row.IsAlive) Engine.Destroy(row);
        instantiatedMessages.Clear();
    }

    private static bool HasBreak(string line)
    {
        foreach (char c in line)
            if (OneLine.Breaks(c)) return true;
        return false;
    }

    /// <summary>A line as it may be shown: line breaks, control and format characters become spaces, cut to the limit.</summary>
    public static string Clean(string line)
    {
        // Most lines have nothing to change: no copy then.
        if (line.Length <= MaxLineLength && !HasBreak(line) && !(line.Length > 0 && char.IsHighSurrogate(line[^1]))) return line;
        var b = new StringBuilder(Math.Min(line.Length, MaxLineLength));
        foreach (char c in line)
        {
            if (b.Length == MaxLineLength) break;
            b.Append(OneLine.Breaks(c) ? ' ' : c);
        }
        // A cut must not leave half of a surrogate pair.
        if (b.Length > 0 && char.IsHighSurrogate(b[^1])) b.Length--;
        return b.ToString();
    }
}
