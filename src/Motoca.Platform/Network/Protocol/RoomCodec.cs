using System.Numerics;

namespace Motoca.Platform.Network.Protocol;

/// <summary>How a room is made: size, visibility, custom properties and the password the service checks.</summary>
public sealed record RoomOptions
{
    /// <summary>Most players at once (0: the service's limit, 255).</summary>
    public byte MaxPlayers { get; init; }

    /// <summary>Listed in the lobby.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Open to new players.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Custom properties (int, float, bool or string values).</summary>
    public IReadOnlyDictionary<string, object> CustomProperties { get; init; } = new Dictionary<string, object>();

    /// <summary>The custom property keys also shown in the lobby's room list.</summary>
    public IReadOnlyList<string> LobbyProperties { get; init; } = Array.Empty<string>();

    /// <summary>The room password (null or empty: none). Checked by the service at join; never sent to any client.</summary>
    public string? Password { get; init; }
}

/// <summary>One room of the lobby's list.</summary>
public sealed record RoomInfo
{
    /// <summary>The room's name.</summary>
    public required string Name { get; init; }

    /// <summary>Players in it now.</summary>
    public int PlayerCount { get; init; }

    /// <summary>Most players (0: the service's limit).</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Open to new players.</summary>
    public bool IsOpen { get; init; }

    /// <summary>The room has a password (the password itself never leaves the service).</summary>
    public bool IsLocked { get; init; }

    /// <summary>The custom properties listed for the lobby.</summary>
    public IReadOnlyDictionary<string, object> CustomProperties { get; init; } = new Dictionary<string, object>();

    /// <summary>True once, in the first update after the room went away (its player count then reads 0).</summary>
    public bool RemovedFromList { get; init; }
}

/// <summary>Reads and writes the shared structures: connect requests, room options, room lists, property values.</summary>
public static class RoomCodec
{
    private const byte IntTag = 1, FloatTag = 2, BoolTag = 3, StringTag = 4;

    /// <summary>The connection request: magic, version, application id, nickname.</summary>
    public static void WriteConnect(WireWriter w, string appId, string nickname)
    {
        w.UInt(Wire.Magic);
        w.UShort(Wire.Version);
        w.String(appId);
        w.String(nickname);
    }

    /// <summary>Reads a connection request; the error says why it is refused.</summary>
    public static NetworkError ReadConnect(ReadOnlySpan<byte> data, out string appId, out string nickname)
    {
        var r = new WireReader(data);
        appId = nickname = "";
        if (r.UInt() != Wire.Magic || r.Failed) return NetworkError.BadRequest;
        if (r.UShort() != Wire.Version) return NetworkError.VersionMismatch;
        appId = r.String(Wire.MaxAppId);
        nickname = r.String(Wire.MaxNickname);
        return r.AtEndOk ? NetworkError.None : NetworkError.BadRequest;
    }

    /// <summary>Writes a property value with its type tag; false for a type the wire does not carry.</summary>
    public static bool WriteValue(WireWriter w, object value)
    {
        switch (value)
        {
            case int i: w.Byte(IntTag); w.Int(i); return true;
            case float f: w.Byte(FloatTag); w.Float(f); return true;
            case bool b: w.Byte(BoolTag); w.Bool(b); return true;
            case string s: w.Byte(StringTag); w.String(s); return true;
            default: return false;
        }
    }

    /// <summary>Reads a tagged property value.</summary>
    public static object ReadValue(ref WireReader r)
    {
        switch (r.Byte())
        {
            case IntTag: return r.Int();
            case FloatTag: return r.FiniteFloat();
            case BoolTag: return r.Bool();
            case StringTag: return r.String(Wire.MaxPropertyString);
            default: r.Fail(); return 0;
        }
    }

    /// <summary>Writes a property map (values of other types are skipped).</summary>
    public static void WriteProperties(WireWriter w, IReadOnlyDictionary<string, object> props, IReadOnlyList<string>? onlyKeys = null)
    {
        int countAt = w.Length;
        w.Int(0);
        int n = 0;
        foreach (var (key, value) in props)
        {
            if (onlyKeys is not null && !Contains(onlyKeys, key)) continue;
            if (value is not (int or float or bool or string)) continue;
            w.String(key);
            WriteValue(w, value);
            n++;
        }
        w.PatchInt(countAt, n);
    }

    private static bool Contains(IReadOnlyList<string> keys, string key)
    {
        for (int i = 0; i < keys.Count; i++) if (keys[i] == key) return true;
        return false;
    }

    /// <summary>Reads a property map.</summary>
    public static Dictionary<string, object> ReadProperties(ref WireReader r)
    {
        int n = r.Int();
        var d = new Dictionary<string, object>();
        if (n < 0 || n > Wire.MaxProperties) { r.Fail(); return d; }
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string key = r.String(Wire.MaxPropertyString);
            d[key] = ReadValue(ref r);
        }
        return d;
    }

    /// <summary>Writes room options (the password included: this goes only from a client to the service).</summary>
    public static void WriteOptions(WireWriter w, RoomOptions o)
    {
        w.Byte(o.MaxPlayers);
        w.Bool(o.IsVisible);
        w.Bool(o.IsOpen);
        WriteProperties(w, o.CustomProperties);
        w.Int(o.LobbyProperties.Count);
        foreach (var k in o.LobbyProperties) w.String(k);
        w.String(o.Password ?? "");
    }

    /// <summary>Reads room options.</summary>
    public static RoomOptions ReadOptions(ref WireReader r)
    {
        byte max = r.Byte();
        bool visible = r.Bool();
        bool open = r.Bool();
        var props = ReadProperties(ref r);
        int n = r.Int();
        var keys = new List<string>();
        if (n < 0 || n > Wire.MaxProperties) r.Fail();
        else for (int i = 0; i < n && !r.Failed; i++) keys.Add(r.String(Wire.MaxPropertyString));
        string password = r.String(Wire.MaxPropertyString);
        return new RoomOptions
        {
            MaxPlayers = max, IsVisible = visible, IsOpen = open, CustomProperties = props, LobbyProperties = keys,
            Password = password.Length == 0 ? null : password,
        };
    }

    /// <summary>Writes one room-list entry.</summary>
    public static void WriteRoomInfo(WireWriter w, RoomInfo info)
    {
        w.String(info.Name);
        w.Int(info.PlayerCount);
        w.Int(info.MaxPlayers);
        w.Bool(info.IsOpen);
        w.Bool(info.IsLocked);
        WriteProperties(w, info.CustomProperties);
    }

    /// <summary>Reads one room-list entry.</summary>
    public static RoomInfo ReadRoomInfo(ref WireReader r) => new()
    {
        Name = r.String(Wire.MaxRoomName),
        PlayerCount = r.Int(),
        MaxPlayers = r.Int(),
        IsOpen = r.Bool(),
        IsLocked = r.Bool(),
        CustomProperties = ReadProperties(ref r),
    };

    /// <summary>Writes an instantiation request: template, pose, view ids and who may own each view.</summary>
    public static void WriteInstantiate(WireWriter w, string template, Vector3 position, Quaternion rotation, int[] viewIds, ViewOwnership[] ownership)
    {
        w.Kind(MessageKind.Instantiate);
        w.String(template);
        w.Vector3(position);
        w.Quaternion(rotation);
        w.IntArray(viewIds);
        w.Int(ownership.Length);
        foreach (var o in ownership) w.Byte((byte)o);
    }

    /// <summary>Reads the ownership of each view of an instantiation; fails on a count or a value out of range.</summary>
    public static ViewOwnership[] ReadOwnership(ref WireReader r, int count)
    {
        int n = r.Int();
        if (n != count) { r.Fail(); return Array.Empty<ViewOwnership>(); }
        var a = new ViewOwnership[n];
        for (int i = 0; i < n; i++)
        {
            byte b = r.Byte();
            if (b > (byte)ViewOwnership.Shared) r.Fail();
            a[i] = (ViewOwnership)b;
        }
        return a;
    }

    /// <summary>Writes an instantiation: creator, template, pose, view ids and their owners.</summary>
    public static void WriteInstantiated(WireWriter w, int creator, string template, Vector3 position, Quaternion rotation, int[] viewIds, int[] owners)
    {
        w.Kind(MessageKind.Instantiated);
        w.Int(creator);
        w.String(template);
        w.Vector3(position);
        w.Quaternion(rotation);
        w.IntArray(viewIds);
        w.IntArray(owners);
    }
}
