using System.Numerics;
using LiteNetLib;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Server;

/// <summary>One connected client as the service sees it.</summary>
internal sealed class Session(NetPeer peer, string nickname)
{
    public NetPeer Peer { get; } = peer;
    public string Nickname { get; set; } = nickname;
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public int RefusalsLogged { get; set; }
    public override string ToString() => Room is null ? $"peer {Peer.Id} ({Nickname})" : $"actor {Actor} ({Nickname}) in {Room.Name}";
}

/// <summary>A networked object the room knows: who made it, from which template, and its views.</summary>
internal sealed class NetObject
{
    public required int InstanceId { get; init; }
    public required int Creator { get; init; }
    public required string Template { get; init; }
    public required Vector3 Position { get; init; }
    public required Quaternion Rotation { get; init; }
    public required int[] ViewIds { get; init; }
}

/// <summary>An entry of the room's replay log: an instantiation or a buffered call, in arrival order.</summary>
internal sealed class LogEntry
{
    public NetObject? Object { get; init; }
    public int Sender { get; init; }
    public int ViewId { get; init; }
    public string? Method { get; init; }
    /// <summary>The relayed message exactly as sent to the others (sender stamped).</summary>
    public byte[]? Message { get; init; }
}

/// <summary>
/// One room: members by actor number, the master client, the networked objects, the ownership table and the
/// replay log. The log is bounded by a call count and a byte count; once either bound is passed, only the latest
/// buffered call of each view and method is kept, and if that is not enough the
/// oldest buffered calls go. Instantiations are never dropped by the bound.
/// </summary>
internal sealed class ServerRoom(string name, RoomOptions options)
{
    public string Name { get; } = name;
    public RoomOptions Options { get; } = options;
    public List<Session> Members { get; } = new();
    public int NextActor { get; set; } = 1;
    public int Master { get; set; }
    public Dictionary<int, NetObject> Objects { get; } = new();
    /// <summary>Owner per view id: every instantiated view, and scene views once they were transferred (0: the master).</summary>
    public Dictionary<int, int> Owners { get; } = new();
    /// <summary>Instance id per instantiated view id.</summary>
    public Dictionary<int, int> InstanceOfView { get; } = new();
    public List<LogEntry> Log { get; } = new();
    public int BufferedCalls { get; private set; }
    public long BufferedBytes { get; private set; }

    public int MaxPlayers => Options.MaxPlayers == 0 ? 255 : Options.MaxPlayers;
    public bool IsFull => Members.Count >= MaxPlayers;
    public bool IsLocked => !string.IsNullOrEmpty(Options.Password);

    public Session? Member(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    public static bool IsSceneView(int viewId) => viewId is > 0 and < Wire.ViewBlock;

    /// <summary>True when the view exists in this room (an instantiated view or any scene view id).</summary>
    public bool HasView(int viewId) => IsSceneView(viewId) || InstanceOfView.ContainsKey(viewId);

    /// <summary>The actor who owns the view now (scene views without an owner belong to the master).</summary>
    public int OwnerOf(int viewId)
    {
        if (Owners.TryGetValue(viewId, out int o)) return o == 0 ? Master : o;
        return IsSceneView(viewId) ? Master : 0;
    }

    public RoomInfo ToInfo()
    {
        var listed = new Dictionary<string, object>();
        foreach (var key in Options.LobbyProperties)
            if (Options.CustomProperties.TryGetValue(key, out var v)) listed[key] = v;
        return new RoomInfo
        {
            Name = Name, PlayerCount = Members.Count, MaxPlayers = Options.MaxPlayers, IsOpen = Options.IsOpen,
            IsLocked = IsLocked, CustomProperties = listed,
        };
    }

    public void AddBuffered(LogEntry entry, int maxCalls, int maxBytes)
    {
        Log.Add(entry);
        BufferedCalls++;
        BufferedBytes += entry.Message!.Length;
        if (BufferedCalls <= maxCalls && BufferedBytes <= maxBytes) return;
        // Over the bound: older copies of a call on the same view are the least useful ones; keep the latest of each.
        var seen = new HashSet<(int, string)>();
        for (int i = Log.Count - 1; i >= 0; i--)
        {
            var e = Log[i];
            if (e.Object is null && !seen.Add((e.ViewId, e.Method!))) RemoveLogAt(i);
        }
        for (int i = 0; i < Log.Count - 1 && (BufferedCalls > maxCalls || BufferedBytes > maxBytes);)
        {
            if (Log[i].Object is null) RemoveLogAt(i);
            else i++;
        }
    }

    private void RemoveLogAt(int i)
    {
        var e = Log[i];
        if (e.Object is null)
        {
            BufferedCalls--;
            BufferedBytes -= e.Message!.Length;
        }
        Log.RemoveAt(i);
    }

    /// <summary>Removes log entries that match.</summary>
    public void RemoveLog(Func<LogEntry, bool> match)
    {
        for (int i = Log.Count - 1; i >= 0; i--)
            if (match(Log[i])) RemoveLogAt(i);
    }
}
