using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Game.Online;

/// <summary>One remote call of the game: its exact name, where it goes and the types of its arguments in order.</summary>
public sealed record RemoteCallSpec(string Name, RpcTarget Target, Type[] Parameters);

/// <summary>
/// Every remote call of the game, with its target and argument types. Senders go through <see cref="Send"/>, so a
/// call leaves with the agreed target and arguments or not at all.
/// </summary>
public static class RemoteCallCatalogue
{
    /// <summary>Bike: binds the rider (view id of the rider's player view) to the bike's IK handles.</summary>
    public const string OnSetIKTransform = "OnSetIKTransform";
    /// <summary>Bike: the occupied flag.</summary>
    public const string Bool = "Bool";
    /// <summary>Bike: the fuel level, 0 to 1.</summary>
    public const string Gasolina = "Gasolina";
    /// <summary>Bike: plays (1) or stops (any other value) a sound slot 0 to 4 (limiter start, loop, end, brake, scrape).</summary>
    public const string InteractioAudioSource = "InteractioAudioSource";
    /// <summary>Phone: the phone number, "92 " and four digits.</summary>
    public const string NumberIDi = "NumberIDi";
    /// <summary>Phone: the earnings text and the deliveries made.</summary>
    public const string DesempenhOHoje = "DesempenhOHoje";
    /// <summary>Phone: opens an app (0 bank, 1 delivery) and performs an interaction 0 to 6.</summary>
    public const string SicronizzAPPSPhone = "SicronizzAPPSPhone";
    /// <summary>Phone: one step back in the open app, or closes it.</summary>
    public const string SicronizzExitAPPS = "SicronizzExitAPPS";
    /// <summary>Phone: the owner's whole screen after a step (app, interaction, flags, delivery panel, back target), for late joiners.</summary>
    public const string EstadoCelular = "EstadoCelular";
    /// <summary>Phone: switches the right-arm IK off when the phone is taken out.</summary>
    public const string PhoneOnnn = "PhoneOnnn";
    /// <summary>Phone: credits an amount on the receiving player's own copy (sent to that player alone).</summary>
    public const string SalveMoney = "SalveMoney";
    /// <summary>Phone: the owner's balance, shown on the other copies of its phone (only the owner sends it).</summary>
    public const string SaldoPhone = "SaldoPhone";
    /// <summary>Player: the clothing selection.</summary>
    public const string LengthOn = "LengthOn";
    /// <summary>Player: toggles the delivery backpack.</summary>
    public const string ApplyIfoo = "ApplyIfoo";
    /// <summary>Player: fires one shot of the current weapon.</summary>
    public const string OnAplicRecoil = "OnAplicRecoil";
    /// <summary>Health: a hit's damage amount, sent to the victim's other copies; only the owner's copy applies it.</summary>
    public const string RemoverVida = "RemoverVida";
    /// <summary>Health: the owner's resulting health, buffered for late joiners; accepted only from the owner.</summary>
    public const string VidaAtual = "VidaAtual";
    /// <summary>Ragdoll: a rescuer revives the downed player (sent true to the other copies; only the owner acts, and only while dead).</summary>
    public const string Reviver = "Reviver";
    /// <summary>Ragdoll: drops the player into the ragdoll.</summary>
    public const string RagdollIn = "RagdollIn";
    /// <summary>Ragdoll: Ragdolled becomes WaitStablePosition.</summary>
    public const string RagdollOut = "RagdollOut";
    /// <summary>Ragdoll: starts the get-up blend.</summary>
    public const string GetUp = "GetUp";
    /// <summary>Ragdoll: restores full health.</summary>
    public const string ResetVida = "ResetVida";
    /// <summary>Ragdoll: the whole body stands, animated, at a spawn point (position and heading).</summary>
    public const string Renascer = "Renascer";
    /// <summary>Player: the owner's crouch state.</summary>
    public const string Sicroniz = "Sicroniz";
    /// <summary>Chat: the typed line; every copy shows it after the nickname the service knows for the sender and ": ".</summary>
    public const string GetMessage = "GetMessage";
    /// <summary>Microphone test channel: 16-bit single-channel samples, live (never buffered).</summary>
    public const string SendAudioData = "SendAudioData";
    /// <summary>Music: the link to play.</summary>
    public const string SicroURLMusic = "SicroURLMusic";
    /// <summary>Music: playing (true) or paused.</summary>
    public const string PauseAudio = "PauseAudio";
    /// <summary>Vehicle: paints it (red, green, blue, alpha).</summary>
    public const string SelectColor = "SelectColor";

    private static readonly Type I = typeof(int), F = typeof(float), B = typeof(bool), S = typeof(string), Bytes = typeof(byte[]), Ints = typeof(int[]), V3 = typeof(System.Numerics.Vector3);

    /// <summary>The catalogue, by name.</summary>
    public static IReadOnlyDictionary<string, RemoteCallSpec> All { get; } = new[]
    {
        new RemoteCallSpec(OnSetIKTransform, RpcTarget.AllBuffered, [I]),
        new RemoteCallSpec(Bool, RpcTarget.AllBuffered, [B]),
        new RemoteCallSpec(Gasolina, RpcTarget.AllBuffered, [F]),
        new RemoteCallSpec(InteractioAudioSource, RpcTarget.All, [I, I]),
        new RemoteCallSpec(NumberIDi, RpcTarget.AllBuffered, [S]),
        new RemoteCallSpec(DesempenhOHoje, RpcTarget.AllBuffered, [S, I]),
        // The steps are live; the state they leave is what a player who joins later replays.
        new RemoteCallSpec(SicronizzAPPSPhone, RpcTarget.All, [I, I]),
        new RemoteCallSpec(SicronizzExitAPPS, RpcTarget.All, []),
        new RemoteCallSpec(EstadoCelular, RpcTarget.OthersBuffered, [Ints]),
        new RemoteCallSpec(PhoneOnnn, RpcTarget.AllBuffered, []),
        new RemoteCallSpec(SalveMoney, RpcTarget.Player, [F]),
        new RemoteCallSpec(SaldoPhone, RpcTarget.AllBuffered, [F]),
        new RemoteCallSpec(LengthOn, RpcTarget.AllBuffered, [I, I, B, Ints, Ints, Ints, Ints]),
        new RemoteCallSpec(ApplyIfoo, RpcTarget.AllBuffered, []),
        new RemoteCallSpec(OnAplicRecoil, RpcTarget.All, []),
        new RemoteCallSpec(RemoverVida, RpcTarget.Others, [F]),
        new RemoteCallSpec(VidaAtual, RpcTarget.AllBuffered, [F]),
        new RemoteCallSpec(Reviver, RpcTarget.Others, [B]),
        new RemoteCallSpec(RagdollIn, RpcTarget.AllBuffered, []),
        new RemoteCallSpec(RagdollOut, RpcTarget.AllBuffered, []),
        new RemoteCallSpec(GetUp, RpcTarget.AllBuffered, []),
        new RemoteCallSpec(ResetVida, RpcTarget.AllBuffered, []),
        new RemoteCallSpec(Renascer, RpcTarget.AllBuffered, [V3, F]),
        new RemoteCallSpec(Sicroniz, RpcTarget.AllBuffered, [B]),
        new RemoteCallSpec(GetMessage, RpcTarget.All, [S]),
        new RemoteCallSpec(SendAudioData, RpcTarget.All, [Bytes]),
        new RemoteCallSpec(SicroURLMusic, RpcTarget.AllBuffered, [S]),
        new RemoteCallSpec(PauseAudio, RpcTarget.AllBuffered, [B]),
        new RemoteCallSpec(SelectColor, RpcTarget.AllBuffered, [F, F, F, F]),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>
    /// Sends a catalogued call on a view with its agreed target. A name not in the catalogue or arguments of other
    /// types are logged and not sent (nothing runs locally either).
    /// </summary>
    public static bool Send(NetworkView view, string name, params object?[] args)
    {
        if (Checked(view, name, args) is not { } spec) return false;
        // A call for one player goes to the view's owner when no player is named.
        if (spec.Target == RpcTarget.Player) return view.RpcTo(view.OwnerActorNumber, name, args) != 0;
        view.Rpc(name, spec.Target, args);
        return true;
    }

    /// <summary>Sends a catalogued call of one argument (see <see cref="Send(NetworkView, string, object?[])"/>) without making an argument array or a box.</summary>
    public static bool Send<T1>(NetworkView view, string name, T1 a1) => SendLent(view, name, RpcCodec.LendArguments(a1));

    /// <summary>Sends a catalogued call of two arguments without making an argument array or a box.</summary>
    public static bool Send<T1, T2>(NetworkView view, string name, T1 a1, T2 a2) => SendLent(view, name, RpcCodec.LendArguments(a1, a2));

    /// <summary>Sends a catalogued call of three arguments without making an argument array or a box.</summary>
    public static bool Send<T1, T2, T3>(NetworkView view, string name, T1 a1, T2 a2, T3 a3) => SendLent(view, name, RpcCodec.LendArguments(a1, a2, a3));

    /// <summary>Sends a catalogued call of four arguments without making an argument array or a box.</summary>
    public static bool Send<T1, T2, T3, T4>(NetworkView view, string name, T1 a1, T2 a2, T3 a3, T4 a4) => SendLent(view, name, RpcCodec.LendArguments(a1, a2, a3, a4));

    /// <summary>Sends a catalogued call of one argument for one player (see <see cref="SendTo(NetworkView, int, string, object?[])"/>) without making an argument array or a box.</summary>
    public static int SendTo<T1>(NetworkView view, int actor, string name, T1 a1)
    {
        var args = RpcCodec.LendArguments(a1);
        try { return SendTo(view, actor, name, args); }
        finally { RpcCodec.GiveBack(args); }
    }

    // The arguments are lent for the call: the wire copies them and the receivers here keep none.
    private static bool SendLent(NetworkView view, string name, object?[] args)
    {
        try { return Send(view, name, args); }
        finally { RpcCodec.GiveBack(args); }
    }

    /// <summary>
    /// Sends a catalogued call for one player to that player alone and returns its id, which the network's
    /// undelivered notice names if that player has left; 0 when nothing was sent.
    /// </summary>
    public static int SendTo(NetworkView view, int actor, string name, params object?[] args)
    {
        if (Checked(view, name, args) is not { } spec) return 0;
        if (spec.Target == RpcTarget.Player) return view.RpcTo(actor, name, args);
        view.Engine.Log.Error($"Remote call {name} goes to {spec.Target}, not to one player; not sent.");
        return 0;
    }

    private static RemoteCallSpec? Checked(NetworkView view, string name, object?[] args)
    {
        if (!All.TryGetValue(name, out var spec))
        {
            view.Engine.Log.Error($"Remote call {name} is not one of the game's calls; not sent.");
            return null;
        }
        if (!RpcCodec.Matches(args, spec.Parameters))
        {
            view.Engine.Log.Error($"Remote call {name} takes ({string.Join(", ", spec.Parameters.Select(t => t.Name))}), not {RpcCodec.Describe(args)}; not sent.");
            return null;
        }
        return spec;
    }
}
