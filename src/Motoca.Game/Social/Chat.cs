using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Game.Controls;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Social;

/// <summary>
/// The room chat on every copy of a player: the local player sends what it typed with "GetMessage" on its own player
/// view, and every copy of that player adds one row to the chat list, named with the sender's nickname as the room
/// service knows it. Each copy keeps at most <see cref="MaxRows"/> rows (one trimmed a frame) and takes its rows
/// with it when the player leaves. Online, a copy makes its rows when it starts and keeps the ones not shown switched
/// off, so that lines build nothing; the rows of a player who leaves wait in the container for the next player.
/// </summary>
public sealed class Chat : Component
{
    /// <summary>Most rows one player's copy keeps.</summary>
    public const int MaxRows = 20;

    /// <summary>Longest line shown; longer ones are cut (the input field has the same limit).</summary>
    public const int MaxLineLength = 160;

    /// <summary>Longest row: the longest nickname, ": " and the longest line.</summary>
    public const int MaxRowLength = Wire.MaxNickname + 2 + MaxLineLength;

    /// <summary>What the HUD says when a line is sent outside a room.</summary>
    public const string OfflineText = "O chat só funciona numa sala online.";

    /// <summary>Lines a player may send at once; after them, one every <see cref="SecondsPerLine"/>.</summary>
    public const int LinesAtOnce = 5;

    /// <summary>Seconds a player's next line waits once its lines at once are spent (30 lines a minute: more than anyone types).</summary>
    public const float SecondsPerLine = 2f;

    /// <summary>
    /// Lines a copy takes at once from its player: the sender's own allowance and three more, for lines held up on
    /// the way and arriving together. A game that sends faster has its lines dropped by every copy.
    /// </summary>
    public const int LinesTakenAtOnce = LinesAtOnce + 3;

    /// <summary>What the HUD says when a line comes too soon after the ones before it (the line stays in the field).</summary>
    public const string TooSoonText = "Calma: espere um pouco para mandar outra mensagem.";

    /// <summary>Where the local player types a line.</summary>
    public InputField? ChatInput;

    /// <summary>The template one row is made from (it carries a <see cref="Message"/>).</summary>
    public string ChatRowTemplate = SocialTemplates.ChatRow;

    /// <summary>The player's network view (the calls go on it).</summary>
    public NetworkView? NetView;

    /// <summary>The container the rows are made in; remote copies take the world's from the player store.</summary>
    public Transform? Content;

    /// <summary>The rows this copy shows, oldest first.</summary>
    public readonly List<SceneObject> instantiatedMessages = new(MaxRows + 1);

    // This copy's rows not shown now, switched off under the container.
    private readonly Stack<SceneObject> _spare = new(MaxRows);
    private bool _reserved;

    // What the local player may still send, and what this copy still takes from its player.
    private LineRate _sendable = new(LinesAtOnce), _takeable = new(LinesTakenAtOnce);
    private readonly LogLimiter _droppedLog = new("chat lines over the rate", 1);

    private double Now => Engine.Time.UnscaledTimeSinceStart;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (NetView is { IsAlive: true, IsMine: false }) Content = null;
        if (NetView is { IsAlive: true } && Container() is { } content) Reserve(content);
    }

    // The container the rows go in: remote copies take the world's from the player store.
    private Transform? Container()
    {
        if (NetView is { IsAlive: true, IsMine: false } && Content is not { SceneObject.IsAlive: true })
            Content = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true)?.Content;
        return Content is { SceneObject.IsAlive: true } content ? content : null;
    }

    // Makes this copy's rows ahead, switched off: rows left by players who are gone first, then new ones.
    private void Reserve(Transform content)
    {
        if (_reserved) return;
        _reserved = true;
        var left = content.SceneObject.GetComponent<ChatRows>();
        while (_spare.Count + instantiatedMessages.Count < MaxRows)
        {
            var row = left?.Take() ?? Engine.Instantiate(ChatRowTemplate, Vector3.Zero, Quaternion.Identity, content);
            Hide(row);
            // Each row holds the longest row's characters from the start, so that no line builds anything.
            row.GetComponent<Message>()?.MyMessage?.ReserveText(MaxRowLength);
            _spare.Push(row);
        }
    }

    private static void Hide(SceneObject row)
    {
        row.SetActive(false);
        if (row.GetComponent<Message>() is { MyMessage: { } text }) text.Text = "";
    }

    /// <summary>Sends the typed line to every copy of this player (the send button and Enter in the field).</summary>
    public void SendMenssage()
    {
        if (ChatInput is not { IsAlive: true } input || input.Text.Length == 0) return;
        if (NetView is not { IsAlive: true } view) return; // the chat is a room feature: offline there is nobody to read it
        if (!_sendable.Take(Now))
        {
            RefusalLine.Say(Engine, TooSoonText);
            return;
        }
        RemoteCallCatalogue.Send(view, RemoteCallCatalogue.GetMessage, Clean(input.Text));
        input.Text = "";
    }

    [RemoteCall]
    private void GetMessage(CallText line, RemoteCallInfo info)
    {
        // Only the player behind this view speaks on it; the name shown is the one the service gave the sender.
        if (NetView is not { IsAlive: true } view || (info.SenderActor != 0 && info.SenderActor != view.OwnerActorNumber))
        {
            Log.Warning($"Chat line from actor {info.SenderActor} on another player's view dropped.");
            return;
        }
        // A modified game could send lines as fast as the service lets it and push everyone else's off the screen.
        if (!_takeable.Take(Now))
        {
            _droppedLog.Warning(Log, $"Chat line from actor {info.SenderActor} dropped: it sends faster than {LinesTakenAtOnce} lines at once and then one every {SecondsPerLine:0} s.");
            return;
        }
        string name = info.Sender?.NickName ?? Engine.GetSystem<NetworkSystem>()?.NickName ?? "";
        // "name: line" is put together in place: a line off the wire makes no string.
        int most = name.Length + 2 + MaxLineLength;
        Span<char> row = most <= 512 ? stackalloc char[most] : new char[most];
        int n = OneLine.Write(name, row);
        row[n++] = ':';
        row[n++] = ' ';
        n += Clean(line.Span, row[n..]);
        AddRow(row[..n]);
    }

    /// <summary>Adds one row showing <paramref name="reciveMessage"/> as plain text.</summary>
    public void AddRow(ReadOnlySpan<char> reciveMessage)
    {
        if (Container() is not { } content) return;
        if (NetView is { IsAlive: true }) Reserve(content);
        // A full list gives its oldest row to the new line (moved to the end of the list shown) instead of taking one.
        SceneObject row;
        if (instantiatedMessages.Count >= MaxRows && instantiatedMessages[0] is { IsAlive: true } oldest && oldest.Transform.Parent == content)
        {
            instantiatedMessages.RemoveAt(0);
            row = oldest;
        }
        else row = Spare(content) ?? Engine.Instantiate(ChatRowTemplate, Vector3.Zero, Quaternion.Identity, content);
        row.Transform.SetAsLastSibling();
        row.GetComponent<Message>()?.Show(reciveMessage);
        row.SetActive(true);
        instantiatedMessages.Add(row);
    }

    // One of this copy's rows kept switched off, moved into the container when it was made for another one.
    private SceneObject? Spare(Transform content)
    {
        while (_spare.Count > 0)
        {
            var row = _spare.Pop();
            if (!row.IsAlive) continue;
            if (row.Transform.Parent != content) row.Transform.SetParent(content, keepWorldPose: false);
            return row;
        }
        return null;
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (instantiatedMessages.Count <= MaxRows) return;
        var oldest = instantiatedMessages[0];
        instantiatedMessages.RemoveAt(0);
        if (!oldest.IsAlive) return;
        Hide(oldest);
        _spare.Push(oldest);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        // A player who leaves takes their lines with them; the rows wait, switched off, for the next player's copy.
        var left = Content is { SceneObject.IsAlive: true } content ? content.SceneObject.GetComponent<ChatRows>() ?? content.SceneObject.AddComponent<ChatRows>() : null;
        foreach (var row in instantiatedMessages) Leave(row, left);
        while (_spare.Count > 0) Leave(_spare.Pop(), left);
        instantiatedMessages.Clear();
    }

    private void Leave(SceneObject row, ChatRows? left)
    {
        if (!row.IsAlive) return;
        if (left is null || row.Transform.Parent != left.Transform) Engine.Destroy(row);
        else
        {
            Hide(row);
            left.Give(row);
        }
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
        Span<char> cleaned = stackalloc char[Math.Min(line.Length, MaxLineLength)];
        return new string(cleaned[..Clean(line, cleaned)]);
    }

    /// <summary>Writes the line as <see cref="Clean(string)"/> gives it into <paramref name="into"/> (room for <see cref="MaxLineLength"/>) and gives its length.</summary>
    public static int Clean(ReadOnlySpan<char> line, Span<char> into)
    {
        int n = Math.Min(line.Length, MaxLineLength);
        for (int i = 0; i < n; i++) into[i] = OneLine.Breaks(line[i]) ? ' ' : line[i];
        // A cut must not leave half of a surrogate pair.
        if (n > 0 && char.IsHighSurrogate(into[n - 1])) n--;
        return n;
    }
}

/// <summary>Lines allowed: up to a number at once, refilled by one every <see cref="Chat.SecondsPerLine"/>.</summary>
internal struct LineRate(int most)
{
    private double _lines = most, _at = double.NaN;

    /// <summary>Takes one line at this time (seconds); false when none is left.</summary>
    public bool Take(double now)
    {
        if (!double.IsNaN(_at)) _lines = Math.Min(most, _lines + Math.Max(0, now - _at) / Chat.SecondsPerLine);
        _at = now;
        if (_lines < 1) return false;
        _lines -= 1;
        return true;
    }
}

/// <summary>On a chat container: the rows of players who have left, switched off, for the next player's copy.</summary>
public sealed class ChatRows : Component
{
    private readonly Stack<SceneObject> _free = new();

    internal void Give(SceneObject row) => _free.Push(row);

    internal SceneObject? Take()
    {
        while (_free.Count > 0)
        {
            var row = _free.Pop();
            if (row.IsAlive && row.Transform.Parent == Transform) return row;
        }
        return null;
    }
}
