using System.Numerics;
using System.Net;
using LiteNetLib;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Server;

/// <summary>One connected client as the service sees it.</summary>
internal sealed class Session(NetPeer peer, string nickname, IPAddress? address, IPAddress? network, TrafficBudget budget)
{
    public NetPeer Peer { get; } = peer;
    /// <summary>What it may still send; past it, its messages are dropped.</summary>
    public TrafficBudget Budget { get; } = budget;
    /// <summary>Where the connection comes from, as the log shows it.</summary>
    public IPAddress? Address { get; } = address;
    /// <summary>What the per-address limits (connections, rooms, wrong passwords) count this connection under (see <see cref="AddressKey"/>).</summary>
    public IPAddress? Network { get; } = network;
    /// <summary>False once the connection is gone (work scheduled for it is dropped).</summary>
    public bool IsOpen { get; set; } = true;
    /// <summary>Wrong room passwords since the last right one.</summary>
    public int WrongPasswords { get; set; }
    /// <summary>When the last join attempt scheduled for this connection is due (its attempts are looked at in order).</summary>
    public long BusyUntil { get; set; }
    /// <summary>The reliable packets waiting to go out to it at the watchdog's last look, and when they last went down.</summary>
    public int Queued { get; set; }
    public long QueueMovedAt { get; set; } = Environment.TickCount64;
    /// <summary>Join attempts scheduled and not yet looked at.</summary>
    public int PendingJoins { get; set; }
    public string Nickname { get; set; } = nickname;
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    // A nickname is checked when it enters a room; before that it may hold anything, so the log shows it on one line.
    public override string ToString() => Room is null ? $"peer {Peer.Id} ({Motoca.Platform.UI.OneLine.Of(Nickname)})" : $"actor {Actor} ({Nickname}) in {Room.Name}";
}

/// <summary>A networked object the room knows: who made it, from which template, its views and who may own each.</summary>
internal sealed class NetObject
{
    public required int InstanceId { get; init; }
    public required int Creator { get; init; }
    public required string Template { get; init; }
    public required Vector3 Position { get; init; }
    public required Quaternion Rotation { get; init; }
    public required int[] ViewIds { get; init; }
    public required ViewOwnership[] Ownership { get; init; }
    /// <summary>The member the object counts against: its creator, then a member who took one of its views and kept it past the creator's leave.</summary>
    public int Keeper { get; set; }

    public bool IsShared(int viewId)
    {
        for (int i = 0; i < ViewIds.Length; i++)
            if (ViewIds[i] == viewId) return Ownership[i] == ViewOwnership.Shared;
        return false;
    }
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
/// One room: members by actor number, the master client, the networked objects, the scene views its members
/// declared, the ownership table with the holds on shared views, and the replay log. Buffered calls are bounded by
/// a call count and a byte count for the room, shared out evenly among the members: a member over its share loses
/// its own older copies of a call on the same view and method first, then its own oldest calls, so one member's
/// flood never pushes out another member's state. Instantiations are never dropped by the bound.
/// </summary>
internal sealed class ServerRoom(string name, RoomOptions options)
{
    private readonly Dictionary<int, (int Calls, long Bytes)> _usage = new();
    private readonly Dictionary<int, int> _objectsBy = new();

    public string Name { get; } = name;
    public RoomOptions Options { get; } = options;
    /// <summary>The address key of the connection that made the room (rooms are counted per address key).</summary>
    public IPAddress? MadeFrom { get; init; }
    public List<Session> Members { get; } = new();
    public int NextActor { get; set; } = 1;
    public int Master { get; set; }
    public Dictionary<int, NetObject> Objects { get; } = new();
    /// <summary>Owner per view id: every instantiated view, and scene views once they were transferred (0: the master).</summary>
    public Dictionary<int, int> Owners { get; } = new();
    /// <summary>Instance id per instantiated view id.</summary>
    public Dictionary<int, int> InstanceOfView { get; } = new();
    /// <summary>The scene views the members' scenes have.</summary>
    public HashSet<int> SceneViews { get; } = new();
    /// <summary>
    /// The actor holding a shared view (riding a bike), and until when the hold stands without a stream (a view just
    /// taken has until its first stream arrives): while it owns the view and streams it, nobody else may take it.
    /// </summary>
    public Dictionary<int, (int Holder, long GraceUntil, long Made)> Holds { get; } = new();
    private long _holdsMade;
    /// <summary>Who last streamed each view, and when.</summary>
    public Dictionary<int, (int Actor, long At)> Streamed { get; } = new();
    /// <summary>Shared views whose owner took them (asked for them for itself), rather than was given them.</summary>
    public HashSet<int> Taken { get; } = new();
    public List<LogEntry> Log { get; } = new();
    public int BufferedCalls { get; private set; }
    public long BufferedBytes { get; private set; }
    /// <summary>Wrong passwords given for this room, from any connection, and when it may check the next one.</summary>
    public Tries Tries { get; } = new();

    public int MaxPlayers => Options.MaxPlayers == 0 ? 255 : Options.MaxPlayers;
    public bool IsFull => Members.Count >= MaxPlayers;
    public bool IsLocked => !string.IsNullOrEmpty(Options.Password);

    public Session? Member(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    public static bool IsSceneView(int viewId) => viewId is > 0 and < Wire.ViewBlock;

    /// <summary>True when the view exists in this room: an instantiated view, or a scene view a member declared.</summary>
    public bool HasView(int viewId) => InstanceOfView.ContainsKey(viewId) || SceneViews.Contains(viewId);

    /// <summary>The actor who owns the view now (scene views without an owner belong to the master).</summary>
    public int OwnerOf(int viewId)
    {
        if (Owners.TryGetValue(viewId, out int o)) return o == 0 ? Master : o;
        return IsSceneView(viewId) ? Master : 0;
    }

    /// <summary>Scene views are the scene's shared bikes; an instantiated view is shared when its creator said so.</summary>
    public bool IsShared(int viewId) =>
        IsSceneView(viewId) || (InstanceOfView.TryGetValue(viewId, out int instance) && Objects.TryGetValue(instance, out var o) && o.IsShared(viewId));

    /// <summary>True while the view's owner holds it and streamed it within the last <paramref name="lapseMs"/> (or has its grace).</summary>
    public bool IsHeld(int viewId, long now, int lapseMs)
    {
        if (!Holds.TryGetValue(viewId, out var h) || h.Holder != OwnerOf(viewId) || Member(h.Holder) is null) return false;
        return now <= h.GraceUntil || (Streamed.TryGetValue(viewId, out var st) && st.Actor == h.Holder && now - st.At <= lapseMs);
    }

    /// <summary>
    /// Holds the view for the actor. Past <paramref name="most"/> views held at once by it (a rider sits on one bike,
    /// and holds its body and its wheel), its oldest holds are let go: the views stay its own, free for others to take.
    /// Gives the views let go (null: none).
    /// </summary>
    public List<int>? Hold(int viewId, int actor, long graceUntil, long now, int lapseMs, int most)
    {
        Holds[viewId] = (actor, graceUntil, ++_holdsMade);
        List<int>? released = null;
        while (true)
        {
            int others = 0, oldest = 0;
            long oldestMade = long.MaxValue;
            foreach (var (view, h) in Holds)
            {
                if (h.Holder != actor || view == viewId || !IsHeld(view, now, lapseMs)) continue;
                others++;
                if (h.Made < oldestMade) (oldestMade, oldest) = (h.Made, view);
            }
            if (others < most) return released;
            Holds.Remove(oldest);
            (released ??= new()).Add(oldest);
        }
    }

    /// <summary>Networked objects that count against this actor (made by it, or kept by it past their creator's leave).</summary>
    public int ObjectsBy(int actor) => _objectsBy.GetValueOrDefault(actor);

    /// <summary>Counts the object against another member from now on.</summary>
    public void Keep(NetObject obj, int keeper)
    {
        Uncount(obj.Keeper);
        obj.Keeper = keeper;
        _objectsBy[keeper] = ObjectsBy(keeper) + 1;
    }

    private void Uncount(int actor)
    {
        int left = ObjectsBy(actor) - 1;
        if (left > 0) _objectsBy[actor] = left;
        else _objectsBy.Remove(actor);
    }

    public void AddObject(NetObject obj)
    {
        Objects[obj.InstanceId] = obj;
        obj.Keeper = obj.Creator;
        _objectsBy[obj.Creator] = ObjectsBy(obj.Creator) + 1;
        foreach (int id in obj.ViewIds)
        {
            Owners[id] = obj.Creator;
            InstanceOfView[id] = obj.InstanceId;
        }
        Log.Add(new LogEntry { Object = obj, Sender = obj.Creator });
    }

    /// <summary>Takes an object out of the room with its views, their holds and every log entry about it.</summary>
    public void RemoveObjects(IReadOnlyCollection<NetObject> objects)
    {
        if (objects.Count == 0) return;
        var views = new HashSet<int>();
        foreach (var o in objects)
        {
            Objects.Remove(o.InstanceId);
            Uncount(o.Keeper);
            foreach (int v in o.ViewIds)
            {
                views.Add(v);
                Owners.Remove(v);
                InstanceOfView.Remove(v);
                Holds.Remove(v);
                Streamed.Remove(v);
                Taken.Remove(v);
            }
        }
        RemoveLog(e => e.Object is { } obj ? objects.Contains(obj) : views.Contains(e.ViewId));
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

    /// <summary>Buffered calls this actor has in the log now.</summary>
    public (int Calls, long Bytes) UsageOf(int actor) => _usage.GetValueOrDefault(actor);

    /// <summary>Adds a buffered call, then brings its sender within its share and the room within its bounds.</summary>
    public void AddBuffered(LogEntry entry, int maxCalls, long maxBytes)
    {
        Log.Add(entry);
        Account(entry, +1);
        int members = Math.Max(1, Members.Count);
        int shareCalls = Math.Max(1, maxCalls / members);
        long shareBytes = Math.Max(1, maxBytes / members);
        if (Over(entry.Sender, shareCalls, shareBytes) > 1) Trim(entry.Sender, shareCalls, shareBytes);
        // Shares shrink as members join: whoever is furthest over its share gives way until the room fits again.
        while (BufferedCalls > maxCalls || BufferedBytes > maxBytes)
        {
            int worst = 0;
            double most = 0;
            foreach (var (actor, _) in _usage)
            {
                double over = Over(actor, shareCalls, shareBytes);
                if (over > most) { most = over; worst = actor; }
            }
            if (worst == 0 || !Trim(worst, shareCalls, shareBytes)) break;
        }
    }

    private double Over(int actor, int shareCalls, long shareBytes)
    {
        var (calls, bytes) = UsageOf(actor);
        return Math.Max((double)calls / shareCalls, (double)bytes / shareBytes);
    }

    /// <summary>The actor's older copies of a call on the same view and method go, then its oldest calls, down to its share.</summary>
    private bool Trim(int actor, int shareCalls, long shareBytes)
    {
        int before = UsageOf(actor).Calls;
        var seen = new HashSet<(int, string)>();
        for (int i = Log.Count - 1; i >= 0; i--)
        {
            var e = Log[i];
            if (e.Object is null && e.Sender == actor && !seen.Add((e.ViewId, e.Method!))) RemoveLogAt(i);
        }
        for (int i = 0; i < Log.Count && Over(actor, shareCalls, shareBytes) > 1;)
        {
            if (Log[i].Object is null && Log[i].Sender == actor) RemoveLogAt(i);
            else i++;
        }
        return UsageOf(actor).Calls < before;
    }

    private void Account(LogEntry e, int sign)
    {
        var (calls, bytes) = UsageOf(e.Sender);
        calls += sign;
        bytes += sign * e.Message!.Length;
        if (calls > 0) _usage[e.Sender] = (calls, bytes);
        else _usage.Remove(e.Sender);
        BufferedCalls += sign;
        BufferedBytes += sign * e.Message.Length;
    }

    private void RemoveLogAt(int i)
    {
        var e = Log[i];
        if (e.Object is null) Account(e, -1);
        Log.RemoveAt(i);
    }

    /// <summary>Removes log entries that match.</summary>
    public void RemoveLog(Func<LogEntry, bool> match)
    {
        for (int i = Log.Count - 1; i >= 0; i--)
            if (match(Log[i])) RemoveLogAt(i);
    }
}
