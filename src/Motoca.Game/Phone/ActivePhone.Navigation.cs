using System.Globalization;
using Motoca.Game.Economy;
using Motoca.Game.Riding;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using AP = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Phone;

// App navigation, the number and the keypad.
public sealed partial class ActivePhone
{
    /// <summary>Highest interaction an app is asked for.</summary>
    public const int MaxInteraction = 6;

    private const string BalanceShownLabel = "Saldo em conta";
    private const string BalanceHiddenLabel = "Mostrar saldo";

    /// <summary>Opens an app (0 bank, 1 delivery) on every copy.</summary>
    public void EnterAPP(int app)
    {
        SicronizzAPP = app;
        NavigationStep();
    }

    /// <summary>Asks the open app for an interaction, on every copy.</summary>
    public void EnterInteractionAPP(int n)
    {
        SicronizzInteractionAPP = n;
        NavigationStep();
    }

    /// <summary>One step back in the open app, or closes it, on every copy.</summary>
    public void ExitAPP()
    {
        if (InRoom) RemoteCallCatalogue.Send(Net!, RemoteCallCatalogue.SicronizzExitAPPS);
        else Back();
    }

    private void NavigationStep()
    {
        if (InRoom) RemoteCallCatalogue.Send(Net!, RemoteCallCatalogue.SicronizzAPPSPhone, SicronizzAPP, SicronizzInteractionAPP);
        else Navigate();
    }

    /// <summary>The navigation step on this copy: the owner opened an app or asked it for an interaction.</summary>
    [RemoteCall]
    public void SicronizzAPPSPhone(int app, int interaction, RemoteCallInfo info)
    {
        if (!FromOwner(info, RemoteCallCatalogue.SicronizzAPPSPhone)) return;
        if (app is < 0 or > 1 || interaction is < 0 or > MaxInteraction)
        {
            Log.Warning($"{this}: app {app}, interaction {interaction} from actor {info.SenderActor} do not exist; dropped.");
            return;
        }
        SicronizzAPP = app;
        SicronizzInteractionAPP = interaction;
        Navigate();
        PublishScreen();
    }

    /// <summary>The back step on this copy.</summary>
    [RemoteCall]
    public void SicronizzExitAPPS(RemoteCallInfo info)
    {
        if (!FromOwner(info, RemoteCallCatalogue.SicronizzExitAPPS)) return;
        Back();
        PublishScreen();
    }

    // ---- The screen as a state ----------------------------------------------------------------------------------
    // The steps above toggle (the eyes, availability) and step back, so what they show depends on every step before.
    // A player who joins later gets the room's buffered calls trimmed to the newest copies, so after each step the
    // owner publishes the whole screen ("EstadoCelular", buffered), which shows the same whatever was trimmed.

    private const int StateBankOpen = 1, StateDeliveryOpen = 2, StateBalanceHidden = 4, StateTransfer = 8, StateDeliveryEyeHidden = 16, StateAvailable = 32;

    /// <summary>Length of the published screen state.</summary>
    public const int ScreenStateLength = 5;

    /// <summary>The screen this copy shows: app, interaction, flags, delivery panel and the delivery app's back target.</summary>
    public int[] ScreenState()
    {
        var s = Screen3D!;
        int flags = (s.LoaddingApps[0].ActiveSelf ? StateBankOpen : 0) | (s.LoaddingApps[1].ActiveSelf ? StateDeliveryOpen : 0)
            | (s.AppBancoInteractions[1].ActiveSelf ? StateBalanceHidden : 0) | (s.AppBancoInteractions[3].ActiveSelf ? StateTransfer : 0)
            | (s.AppEntregadorInteractions[1].ActiveSelf ? StateDeliveryEyeHidden : 0) | (oNIfoo ? StateAvailable : 0);
        int panel = 2;
        for (int i = 2; i <= 4; i++) if (s.AppEntregadorInteractions[i].ActiveSelf) panel = i;
        return [SicronizzAPP, SicronizzInteractionAPP, flags, panel, SalveAnteriorEntregador];
    }

    private void PublishScreen()
    {
        if (InRoom && OwnedHere && Screen3D is not null) RemoteCallCatalogue.Send(Net!, RemoteCallCatalogue.EstadoCelular, ScreenState());
    }

    /// <summary>The owner's whole screen, on the other copies (the newest one replayed to a player who joins later).</summary>
    [RemoteCall]
    public void EstadoCelular(int[] state, RemoteCallInfo info)
    {
        if (!FromOwner(info, RemoteCallCatalogue.EstadoCelular) || OwnedHere || Screen3D is null) return;
        if (state.Length != ScreenStateLength || state[0] is < 0 or > 1 || state[1] is < 0 or > MaxInteraction || state[2] is < 0 or > 63
            || state[3] is < 2 or > 4 || state[4] < 0)
        {
            Log.Warning($"{this}: a phone screen state from actor {info.SenderActor} is out of range; dropped.");
            return;
        }
        SicronizzAPP = state[0];
        SicronizzInteractionAPP = state[1];
        int flags = state[2];
        SalveAnteriorEntregador = state[4];
        bool balanceHidden = (flags & StateBalanceHidden) != 0, transfer = (flags & StateTransfer) != 0, eyeHidden = (flags & StateDeliveryEyeHidden) != 0;
        foreach (var face in Faces())
        {
            for (int app = 0; app <= 1; app++)
            {
                bool open = (flags & (app == 0 ? StateBankOpen : StateDeliveryOpen)) != 0;
                face.LoaddingApps[app].SetActive(open);
                face.Apps[app].SetActive(open);
            }
            face.AppBancoInteractions[0].SetActive(!balanceHidden);
            face.AppBancoInteractions[1].SetActive(balanceHidden);
            face.TextBancoInf[0].Text = balanceHidden ? BalanceHiddenLabel : BalanceShownLabel;
            face.OlhoBanco[0].Color = face.OlhoBanco[0].Color.WithAlpha(balanceHidden ? 1f : 0.5f);
            face.AppBancoInteractions[2].SetActive(!transfer);
            face.AppBancoInteractions[3].SetActive(transfer);
            face.AppEntregadorInteractions[0].SetActive(!eyeHidden);
            face.AppEntregadorInteractions[1].SetActive(eyeHidden);
            face.OlhoEntregador[0].Color = face.OlhoEntregador[0].Color.WithAlpha(eyeHidden ? 1f : 0.5f);
        }
        DeliveryScreen(state[3]);
        ShowAvailability((flags & StateAvailable) != 0);
        RefreshHome();
    }

    /// <summary>Names the phone after its number and shows the number.</summary>
    [RemoteCall]
    public void NumberIDi(string number, RemoteCallInfo info)
    {
        if (!FromOwner(info, RemoteCallCatalogue.NumberIDi)) return;
        if (!ObjectNames.IsPhoneNumber(number))
        {
            Log.Warning($"{this}: \"{number}\" from actor {info.SenderActor} is not a phone number; dropped.");
            return;
        }
        ClaimNumber(number);
    }

    /// <summary>The delivery totals: the earnings text and the deliveries made.</summary>
    [RemoteCall]
    public void DesempenhOHoje(string earned, int deliveries, RemoteCallInfo info)
    {
        if (!FromOwner(info, RemoteCallCatalogue.DesempenhOHoje)) return;
        if (earned.Length > 40 || deliveries < 0)
        {
            Log.Warning($"{this}: delivery totals from actor {info.SenderActor} are out of range; dropped.");
            return;
        }
        ShowTotals(earned, deliveries);
    }

    // The phone model takes the number as its name (the character keeps its own name, which others look up).
    private void ApplyNumber(string number)
    {
        if (Alive.Or(Phone) is { } model) model.Name = number;
        NumberID = number;
        foreach (var face in Faces()) face.MeuID.Text = number;
    }

    private void ShowTotals(string earned, int deliveries)
    {
        string count = deliveries.ToString(CultureInfo.InvariantCulture);
        foreach (var face in Faces())
        {
            face.TextOnifooInf[3].Text = earned;
            face.TextOnifooInf[2].Text = count;
        }
    }

    private bool IsOpen(int app) => Screen3D is { } s && s.LoaddingApps[app].ActiveSelf;

    private void Navigate()
    {
        if (Screen3D is null) return;
        int app = SicronizzAPP;
        if (app is < 0 or > 1) return;
        if (!IsOpen(app))
        {
            foreach (var face in Faces())
            {
                face.LoaddingApps[app].SetActive(true);
                face.Apps[app].SetActive(true);
            }
            RefreshHome();
            return;
        }
        if (app == 0) BankInteraction();
        else DeliveryInteraction();
    }

    private void BankInteraction()
    {
        var s3 = Screen3D!;
        switch (SicronizzInteractionAPP)
        {
            case 0:
                bool hide = s3.AppBancoInteractions[0].ActiveSelf;
                foreach (var face in Faces())
                {
                    face.AppBancoInteractions[0].SetActive(!hide);
                    face.AppBancoInteractions[1].SetActive(hide);
                    face.TextBancoInf[0].Text = hide ? BalanceHiddenLabel : BalanceShownLabel;
                    face.OlhoBanco[0].Color = face.OlhoBanco[0].Color.WithAlpha(hide ? 1f : 0.5f);
                }
                break;
            case 1:
                foreach (var face in Faces())
                {
                    face.AppBancoInteractions[2].SetActive(false);
                    face.AppBancoInteractions[3].SetActive(true);
                }
                break;
            case 2:
                if (!InRoom)
                {
                    SicronizzInteractionAPP = 1;
                    Refuse("Transferências só funcionam numa sala online.");
                    return;
                }
                ConfirmTransfer();
                break;
        }
    }

    private void DeliveryInteraction()
    {
        var s3 = Screen3D!;
        switch (SicronizzInteractionAPP)
        {
            case 0:
                bool hide = s3.AppEntregadorInteractions[0].ActiveSelf;
                var eye = s3.OlhoEntregador[0].Color.WithAlpha(hide ? 1f : 0.5f);
                foreach (var face in Faces())
                {
                    face.AppEntregadorInteractions[0].SetActive(!hide);
                    face.AppEntregadorInteractions[1].SetActive(hide);
                    face.OlhoEntregador[0].Color = eye;
                }
                break;
            case 1:
                DeliveryScreen(2);
                SalveAnteriorEntregador = 0;
                break;
            case 2:
                DeliveryScreen(3);
                SalveAnteriorEntregador = 2;
                break;
            case 3:
                DeliveryScreen(4);
                SalveAnteriorEntregador += 2;
                break;
            case 4:
                ToggleAvailability();
                break;
            case 5:
                SicronizzInteractionAPP = 0;
                if (Flat is { } flat) s3.inputFields[0].Text = flat.inputFields[0].Text;
                break;
            case 6:
                SicronizzInteractionAPP = 0;
                if (Flat is { } f) f.inputFields[0].Text = s3.inputFields[0].Text;
                break;
        }
    }

    // Screen 1, 2 or 3 of the delivery app (panels 2, 3, 4), the others off.
    private void DeliveryScreen(int panel)
    {
        foreach (var face in Faces())
            for (int i = 2; i <= 4; i++) face.AppEntregadorInteractions[i].SetActive(i == panel);
    }

    private void Back()
    {
        if (Screen3D is null) return;
        switch (SicronizzAPP, SicronizzInteractionAPP)
        {
            case (0, 1):
                foreach (var face in Faces())
                {
                    face.AppBancoInteractions[2].SetActive(true);
                    face.AppBancoInteractions[3].SetActive(false);
                }
                SicronizzInteractionAPP = 0;
                break;
            case (0, 0):
                Close(0);
                break;
            case (0, 2):
                foreach (var face in Faces())
                {
                    face.Aprovado.SetActive(false);
                    face.Recusado.SetActive(false);
                }
                SicronizzInteractionAPP = 1;
                break;
            case (1, 0 or 1 or 4):
                Close(1);
                break;
            case (1, 2):
                DeliveryScreen(2);
                SicronizzInteractionAPP = 1;
                break;
            case (1, 3):
                if (SalveAnteriorEntregador == 4)
                {
                    DeliveryScreen(3);
                    SicronizzInteractionAPP = 2;
                }
                else
                {
                    DeliveryScreen(2);
                    SicronizzInteractionAPP = 1;
                }
                break;
        }
    }

    private void Close(int app)
    {
        foreach (var face in Faces())
        {
            face.LoaddingApps[app].SetActive(false);
            face.Apps[app].SetActive(false);
        }
        SicronizzInteractionAPP = 0;
        RefreshHome();
    }

    // The home icons rest while an app covers them, so their keys do not open a second app underneath.
    private void RefreshHome()
    {
        bool anyOpen = IsOpen(0) || IsOpen(1);
        foreach (var face in Faces()) face.Home.SetActive(!anyOpen);
    }

    // ---- Keypad -----------------------------------------------------------------------------------------------

    /// <summary>The keypad types the recipient's number.</summary>
    public void ID() => IDs = false;

    /// <summary>The keypad types the amount.</summary>
    public void Dinheiro() => IDs = true;

    /// <summary>Appends a digit to the number or the amount, whichever the keypad types.</summary>
    public void DiscNumber(int A)
    {
        if (A < 0)
        {
            Log.Warning($"{this}: the keypad has no key {A}.");
            return;
        }
        string digits = A.ToString(CultureInfo.InvariantCulture);
        if (IDs) NumberDI = (NumberDI ?? "") + digits;
        else
        {
            string number = Number ?? "";
            // After the two-digit prefix comes a space: 9, 2, 1, 2, 3, 4 types "92 1234".
            Number = number.Length == 2 ? number + " " + digits : number + digits;
            if (Number.Length == 11 && Engine.Find(Number)?.GetComponent<NetworkView>() is { } view)
                Alive.Or(Box)?.SetInteger(AP.ZelkID, view.ViewId);
        }
        RefreshKeypad();
    }

    /// <summary>Deletes the last character of the typed number.</summary>
    public void RemoveLastID()
    {
        if (string.IsNullOrEmpty(Number)) return;
        Number = Number[..^1];
        RefreshNumber();
    }

    /// <summary>Deletes the last character of the typed amount.</summary>
    public void RemoverLastDi()
    {
        if (string.IsNullOrEmpty(NumberDI)) return;
        NumberDI = NumberDI[..^1];
        RefreshAmount();
    }

    private void RefreshKeypad()
    {
        if (IDs) RefreshAmount();
        else RefreshNumber();
    }

    private void RefreshNumber()
    {
        if (Flat is null) return;
        string text = "ID " + (Number ?? "");
        foreach (var face in Faces()) face.NID.Text = text;
        ShowRecipient();
    }

    // An empty amount shows 0; one too long for a whole number leaves the texts as they were.
    private void RefreshAmount()
    {
        if (Flat is null) return;
        string digits = NumberDI ?? "";
        long value = 0;
        if (digits.Length > 0 && !long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value)) return;
        string text = MoneyText.Currency((decimal)value);
        foreach (var face in Faces()) face.NRS.Text = text;
    }
}
