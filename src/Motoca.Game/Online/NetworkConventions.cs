using System.Globalization;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>Room properties and room sizes the game uses.</summary>
public static class RoomConventions
{
    /// <summary>
    /// The room property that marks a locked room. The password itself is a room option checked by the service and
    /// never listed; the lobby sees only <see cref="RoomInfo.IsLocked"/>.
    /// </summary>
    public const string Password = "password";

    /// <summary>The player store's room size narrowed to one byte, as the room option takes it (300 gives 44).</summary>
    public static byte MaxPlayersFrom(int players) => unchecked((byte)players);

    /// <summary>Room options for a room of that size, locked when the password is not empty.</summary>
    public static RoomOptions Options(int players, string? password) => new()
    {
        MaxPlayers = MaxPlayersFrom(players),
        Password = string.IsNullOrEmpty(password) ? null : password,
    };
}

/// <summary>Object names code looks up or gives.</summary>
public static class ObjectNames
{
    /// <summary>Parent of the loading overlay.</summary>
    public const string LoadingMenu = "LoadingMenu";
    /// <summary>The front-end object holding the password dialog.</summary>
    public const string TelaInicial = "TelaInicial";
    /// <summary>Child listing the players of the test lobby.</summary>
    public const string PlayerListContent = "PlayerListContent";
    /// <summary>The GPS destination marker.</summary>
    public const string DestinoGpsTransforme = "DestinoGpsTransforme";
    /// <summary>The minimap arrow.</summary>
    public const string SetaGPS = "SetaGPS";
    /// <summary>The minimap arrow's position marker.</summary>
    public const string FindSetGPSPositionMiniMap = "FindSetGPSPositionMiniMap";
    /// <summary>The full map's canvas.</summary>
    public const string UICanvas = "UI_Canvas";
    /// <summary>The instantiated magazine of the rifle.</summary>
    public const string RifleMagazine = "AK-47_LP.007(Clone)";
    /// <summary>The instantiated magazine of the other gun.</summary>
    public const string PenteArma = "PenteArma(Clone)";
    /// <summary>The weapon wheel.</summary>
    public const string RoletaArma = "RoletaArma";
    /// <summary>The projectile's spawn parent.</summary>
    public const string Instamciar = "Instamciar";
    /// <summary>The hip bone under a rider.</summary>
    public const string Hips = "mixamorig:Hips";
    /// <summary>A bike wheel entering the fuel pump zone.</summary>
    public const string FPhysicsWheel = "FPhysicsWheel";
    /// <summary>A vehicle body entering a garage slot.</summary>
    public const string Body = "Body";
    /// <summary>The text paint materials carry in their names.</summary>
    public const string PaintMarker = "Tinta";
    /// <summary>Phone numbers start with this.</summary>
    public const string PhonePrefix = "92 ";

    /// <summary>"ActorNumber {0}" with the owner's actor number.</summary>
    public static string ActorNumber(int actor) => string.Format(CultureInfo.InvariantCulture, "ActorNumber {0}", actor);

    /// <summary>The name of a spawned vehicle: "92 ", the stored phone number and "-Vehicle".</summary>
    public static string Vehicle(string storedPhoneNumber) => PhonePrefix + storedPhoneNumber + "-Vehicle";

    /// <summary>True for a phone object name: "92 " followed by four digits.</summary>
    public static bool IsPhoneNumber(string name)
    {
        if (name.Length != 7 || !name.StartsWith(PhonePrefix, StringComparison.Ordinal)) return false;
        // A plain loop: the span search for characters outside a range made 96 bytes a call.
        for (int i = PhonePrefix.Length; i < name.Length; i++)
            if (name[i] is < '0' or > '9') return false;
        return true;
    }
}

/// <summary>The game's door to the network layer.</summary>
public static class OnlinePlay
{
    /// <summary>The engine's network system (added by the game set-up).</summary>
    public static NetworkSystem? Of(Engine engine) => engine.GetSystem<NetworkSystem>();

    /// <summary>The connected test every online branch of the game takes.</summary>
    public static bool IsConnected(Engine engine) => Of(engine)?.IsConnected ?? false;

    /// <summary>Logs a call refused from a peer, at most a few lines a second (a forged flood stays a trickle).</summary>
    public static void Refused(Engine engine, string line)
    {
        if (Of(engine) is { } network) network.RefusedCalls.Warning(engine.Log, line);
        else engine.Log.Warning(line);
    }
}
