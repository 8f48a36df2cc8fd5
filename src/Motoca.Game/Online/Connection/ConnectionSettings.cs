using Motoca.Game.Content;

namespace Motoca.Game.Online.Connection;

/// <summary>Configuration of the alternative connection scripts, read from Content/connection.json and checked.</summary>
public sealed record ConnectionSettings
{
    /// <summary>The two application ids the keyboard switch chooses between.</summary>
    public string[] AppIds { get; init; } = [];

    /// <summary>The test room's name.</summary>
    public string TestRoom { get; init; } = "";

    /// <summary>The test room's player limit.</summary>
    public int TestRoomPlayers { get; init; }

    /// <summary>The test room's password (the service checks it; it is never logged).</summary>
    public string TestRoomPassword { get; init; } = "";

    /// <summary>The room joined when the room field is empty.</summary>
    public string DefaultRoom { get; init; } = "";

    /// <summary>The player limit of rooms the one-screen connection makes.</summary>
    public int RoomPlayers { get; init; }

    /// <summary>The video channel page.</summary>
    public string VideoChannelLink { get; init; } = "";

    /// <summary>The photo profile page.</summary>
    public string PhotoProfileLink { get; init; } = "";

    /// <summary>The file's settings, checked once.</summary>
    public static ConnectionSettings Default => Lazy.Value;

    private static readonly Lazy<ConnectionSettings> Lazy = new(() => Check(ContentFiles.Read<ConnectionSettings>("connection.json")));

    /// <summary>Throws with a clear message when a value cannot work.</summary>
    public static ConnectionSettings Check(ConnectionSettings s)
    {
        if (s.AppIds.Length != 2 || s.AppIds.Any(string.IsNullOrWhiteSpace)) throw new InvalidDataException("connection.json: appIds must hold two ids.");
        if (string.IsNullOrWhiteSpace(s.TestRoom) || string.IsNullOrWhiteSpace(s.DefaultRoom)) throw new InvalidDataException("connection.json: the room names must not be empty.");
        if (s.TestRoomPlayers is < 1 or > 255 || s.RoomPlayers is < 1 or > 255) throw new InvalidDataException("connection.json: player limits are 1 to 255.");
        return s;
    }
}
