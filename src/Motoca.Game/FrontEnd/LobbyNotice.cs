namespace Motoca.Game.FrontEnd;

/// <summary>
/// A message for the lobby to show when the player is sent back to the front end (a refused join or create); kept
/// as an engine service so that it outlives the scene change.
/// </summary>
public sealed class LobbyNotice
{
    /// <summary>The text to show, or null.</summary>
    public string? Message { get; set; }

    /// <summary>Takes the message (null when there is none) and clears it.</summary>
    public string? Take()
    {
        var m = Message;
        Message = null;
        return m;
    }
}

/// <summary>The garage the lobby asks to load at its first frame (the garage itself comes with its own work).</summary>
public interface IGarageLoader
{
    /// <summary>First-run defaults, then the garage's load.</summary>
    void StartVehicles();
}

/// <summary>Texts the lobby shows for the service's refusals.</summary>
public static class LobbyMessages
{
    /// <summary>Logged and shown when a locked room's password does not match.</summary>
    public const string WrongPassword = "Senha incorreta. Acesso negado.";

    /// <summary>Shown when the nickname has characters a nickname may not use.</summary>
    public const string InvalidNickname = "Use no apelido só letras, números, espaços e . - _ '";

    /// <summary>Shown when a full room is pressed or refuses the join.</summary>
    public const string RoomFull = "Sala cheia";

    /// <summary>The start of the notice when the connection to the room service ends without the player asking.</summary>
    public const string ConnectionLost = "Conexão perdida";

    /// <summary>The notice for a connection that ended for this cause (null when the player asked for it).</summary>
    public static string? Disconnected(Motoca.Platform.Network.DisconnectCause cause) => cause switch
    {
        Motoca.Platform.Network.DisconnectCause.DisconnectByClient => null,
        Motoca.Platform.Network.DisconnectCause.ConnectFailed => "Não foi possível conectar: o servidor não respondeu.",
        Motoca.Platform.Network.DisconnectCause.InvalidAppId => "Não foi possível conectar: o servidor é de outro jogo.",
        Motoca.Platform.Network.DisconnectCause.VersionMismatch => "Não foi possível conectar: o servidor usa outra versão do jogo.",
        Motoca.Platform.Network.DisconnectCause.Refused => "Não foi possível conectar: o servidor recusou a conexão.",
        Motoca.Platform.Network.DisconnectCause.TooManyConnections => "Não foi possível conectar: sua rede já tem conexões demais neste servidor.",
        Motoca.Platform.Network.DisconnectCause.Timeout => ConnectionLost + ": o servidor parou de responder.",
        Motoca.Platform.Network.DisconnectCause.DisconnectByServer => ConnectionLost + ": o servidor encerrou a conexão.",
        _ => ConnectionLost + ": erro de rede.",
    };

    /// <summary>The text for a refusal code.</summary>
    public static string For(Motoca.Platform.Network.Protocol.NetworkError code) => code switch
    {
        Motoca.Platform.Network.Protocol.NetworkError.WrongPassword => WrongPassword,
        Motoca.Platform.Network.Protocol.NetworkError.RoomFull => RoomFull,
        Motoca.Platform.Network.Protocol.NetworkError.NicknameTaken => "Já tem alguém com esse apelido na sala.",
        Motoca.Platform.Network.Protocol.NetworkError.InvalidNickname => InvalidNickname,
        Motoca.Platform.Network.Protocol.NetworkError.TooManyAttempts => "Muitas tentativas de senha nesta sala. Tente de novo daqui a pouco.",
        Motoca.Platform.Network.Protocol.NetworkError.RoomClosed => "A sala está fechada.",
        Motoca.Platform.Network.Protocol.NetworkError.RoomNotFound => "A sala não existe mais.",
        Motoca.Platform.Network.Protocol.NetworkError.NameTaken => "Já existe uma sala com esse nome.",
        Motoca.Platform.Network.Protocol.NetworkError.TooManyRooms => "O servidor não aceita mais salas agora.",
        Motoca.Platform.Network.Protocol.NetworkError.TooManyRoomsFromAddress => "Sua rede já tem salas demais abertas neste servidor.",
        _ => "Não foi possível entrar na sala.",
    };
}
