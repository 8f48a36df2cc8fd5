using Motoca.Game.Online;
using Motoca.Platform.Network;

namespace Motoca.Game.Phone;

/// <summary>
/// Moving between the phone's screens: which app is open and what it was asked for. A step goes to every copy as a
/// buffered remote call that only the owner sends; the app on screen answers it. The steps toggle and step back, so
/// what they show depends on every step before: a player who joins later gets the room's buffered calls trimmed to the
/// newest copies, so after each step the owner publishes the whole screen ("EstadoCelular", buffered), which shows the
/// same whatever was trimmed.
/// </summary>
public sealed class PhoneNavigation
{
    /// <summary>Highest interaction an app is asked for.</summary>
    public const int MaxInteraction = 6;

    /// <summary>Length of the published screen state.</summary>
    public const int ScreenStateLength = 5;

    // The published screen's flags; the bank and the delivery app write and read their own.
    internal const int StateBankOpen = 1, StateDeliveryOpen = 2, StateBalanceHidden = 4, StateTransfer = 8, StateDeliveryEyeHidden = 16, StateAvailable = 32;
    private const int AllFlags = 63;

    /// <summary>The app: 0 bank, 1 delivery.</summary>
    public int App;

    /// <summary>The interaction asked of the app, 0 to <see cref="MaxInteraction"/>.</summary>
    public int Interaction;

    private readonly ActivePhone _phone;

    internal PhoneNavigation(ActivePhone phone) => _phone = phone;

    /// <summary>Opens an app (0 bank, 1 delivery) on every copy.</summary>
    public void Open(int app)
    {
        App = app;
        Step();
    }

    /// <summary>Asks the open app for an interaction, on every copy.</summary>
    public void Ask(int interaction)
    {
        Interaction = interaction;
        Step();
    }

    /// <summary>One step back in the open app, or closes it, on every copy.</summary>
    public void Exit()
    {
        if (_phone.InRoom) RemoteCallCatalogue.Send(_phone.Net!, RemoteCallCatalogue.SicronizzExitAPPS);
        else Back();
    }

    private void Step()
    {
        if (_phone.InRoom) RemoteCallCatalogue.Send(_phone.Net!, RemoteCallCatalogue.SicronizzAPPSPhone, App, Interaction);
        else Navigate();
    }

    internal void ReceiveStep(int app, int interaction, RemoteCallInfo info)
    {
        if (!_phone.FromOwner(info, RemoteCallCatalogue.SicronizzAPPSPhone)) return;
        if (app is < 0 or > 1 || interaction is < 0 or > MaxInteraction)
        {
            _phone.Log.Warning($"{_phone}: app {app}, interaction {interaction} from actor {info.SenderActor} do not exist; dropped.");
            return;
        }
        App = app;
        Interaction = interaction;
        Navigate();
        PublishScreen();
    }

    internal void ReceiveBack(RemoteCallInfo info)
    {
        if (!_phone.FromOwner(info, RemoteCallCatalogue.SicronizzExitAPPS)) return;
        Back();
        PublishScreen();
    }

    // ---- The screen as a state ----------------------------------------------------------------------------------

    /// <summary>The screen this copy shows: app, interaction, flags, delivery panel and the delivery app's back target.</summary>
    public int[] ScreenState()
    {
        var s = _phone.Screen3D!;
        int flags = (s.LoaddingApps[0].ActiveSelf ? StateBankOpen : 0) | (s.LoaddingApps[1].ActiveSelf ? StateDeliveryOpen : 0)
            | _phone.Bank.StateFlags(s) | _phone.Delivery.StateFlags(s);
        return [App, Interaction, flags, _phone.Delivery.Panel(s), _phone.Delivery.BackTarget];
    }

    private void PublishScreen()
    {
        if (_phone.InRoom && _phone.OwnedHere && _phone.Screen3D is not null)
            RemoteCallCatalogue.Send(_phone.Net!, RemoteCallCatalogue.EstadoCelular, ScreenState());
    }

    internal void ReceiveState(int[] state, RemoteCallInfo info)
    {
        if (!_phone.FromOwner(info, RemoteCallCatalogue.EstadoCelular) || _phone.OwnedHere || _phone.Screen3D is null) return;
        if (state.Length != ScreenStateLength || state[0] is < 0 or > 1 || state[1] is < 0 or > MaxInteraction || state[2] is < 0 or > AllFlags
            || state[3] is < 2 or > 4 || state[4] < 0)
        {
            _phone.Log.Warning($"{_phone}: a phone screen state from actor {info.SenderActor} is out of range; dropped.");
            return;
        }
        App = state[0];
        Interaction = state[1];
        int flags = state[2];
        foreach (var face in _phone.Faces())
            for (int app = 0; app <= 1; app++)
            {
                bool open = (flags & (app == 0 ? StateBankOpen : StateDeliveryOpen)) != 0;
                face.LoaddingApps[app].SetActive(open);
                face.Apps[app].SetActive(open);
            }
        _phone.Bank.ShowState(flags);
        _phone.Delivery.ShowState(flags, state[3], state[4]);
        RefreshHome();
    }

    // ---- Steps --------------------------------------------------------------------------------------------------

    private bool IsOpen(int app) => _phone.Screen3D is { } s && s.LoaddingApps[app].ActiveSelf;

    private void Navigate()
    {
        if (_phone.Screen3D is null) return;
        int app = App;
        if (app is < 0 or > 1) return;
        if (!IsOpen(app))
        {
            foreach (var face in _phone.Faces())
            {
                face.LoaddingApps[app].SetActive(true);
                face.Apps[app].SetActive(true);
            }
            RefreshHome();
            return;
        }
        if (app == 0) _phone.Bank.Interact(Interaction);
        else _phone.Delivery.Interact(Interaction);
    }

    private void Back()
    {
        if (_phone.Screen3D is null) return;
        if (App == 0) _phone.Bank.Back(Interaction);
        else if (App == 1) _phone.Delivery.Back(Interaction);
    }

    /// <summary>Closes an app on both faces; the interaction goes back to 0.</summary>
    internal void Close(int app)
    {
        foreach (var face in _phone.Faces())
        {
            face.LoaddingApps[app].SetActive(false);
            face.Apps[app].SetActive(false);
        }
        Interaction = 0;
        RefreshHome();
    }

    // The home icons rest while an app covers them, so their keys do not open a second app underneath.
    private void RefreshHome()
    {
        bool anyOpen = IsOpen(0) || IsOpen(1);
        foreach (var face in _phone.Faces()) face.Home.SetActive(!anyOpen);
    }
}
