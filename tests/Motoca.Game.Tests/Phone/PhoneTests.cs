/*
 * Checks the offline phone through its keys: taking it out, the bank, the keypad, the salary
 * countdown and the delivery app. Most tests build a PhoneWorld and compare Flat, the screen on
 * the HUD canvas, with Model, the screen on the phone in the hand, because one key press has to
 * change both. The pause test uses a MountWorld instead, since it needs a seated rider. Screens
 * are recognised by which entry of an interactions array is active, so the indices used here
 * depend on the order of those arrays.
 */
using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Phone;
using Motoca.Platform.Input;
using AP = Motoca.Game.Player.AnimationParameters;

using B = Motoca.Game.Controls.GameBindings;

namespace Motoca.Game.Tests.Phone;

public sealed class PhoneTests
{
    [Fact]
    public void The_phone_comes_out_with_its_key_and_the_bank_shows_the_balance_behind_the_eye_on_both_faces()
    {
        using var w = new PhoneWorld();
        Assert.False(w.Phone.Phone!.ActiveSelf);
        Assert.False(w.Hud.PhoneCanvas.SceneObject.ActiveSelf);
        // With 1 as second argument the amount is added to the balance, so the text expected below
        // also relies on a new store starting at 0.
        w.Store.MoneySystem(1234.5f, 1);

        w.TakeOut();
        Assert.True(w.Phone.Box!.GetBool(AP.Phone));
        Assert.True(w.Hud.PhoneCanvas.SceneObject.ActiveSelf);
        Assert.True(ObjectNamesAreAPhoneNumber(w.Phone.NumberID));
        Assert.Equal(w.Phone.NumberID, w.Phone.Phone.Name);
        Assert.Equal(w.Phone.NumberID, w.Flat.MeuID.Text);
        // Only the digits after the prefix are stored, as an integer; prefix and integer together
        // must give the number shown.
        Assert.Equal(SavePlayerPref.PhoneNumberPrefix + w.Host.Engine.Store.GetInt(EconomyKeys.IDNumberPhone), w.Phone.NumberID);
        // Out: the flat copy slides up and the covers clear.
        w.Host.RunSeconds(2);
        Assert.True(MathF.Abs(w.Hud.PhoneCanvas.TranformPhone!.Transform.LocalPosition.Y) < 1f);
        Assert.True(w.Model.TelaPreta.Color.A < 10);

        w.Keys(B.AppBanco.Key);
        Assert.True(w.Flat.Apps[0].ActiveSelf && w.Model.Apps[0].ActiveSelf);
        Assert.Equal(MoneyText.Currency(1234.5f), w.Flat.MoneySystem.Text);
        Assert.Equal(w.Flat.MoneySystem.Text, w.Model.MoneySystem.Text);
        Assert.True(w.Flat.AppBancoInteractions[0].ActiveSelf);

        // Entry 0 is the visible balance and entry 1 the hidden one. The eye swaps them, and the
        // label offers to show the balance while it is hidden.
        w.Keys(B.OlhoBanco.Key);
        Assert.False(w.Flat.AppBancoInteractions[0].ActiveSelf);
        Assert.True(w.Model.AppBancoInteractions[1].ActiveSelf);
        Assert.Equal("Mostrar saldo", w.Flat.TextBancoInf[0].Text);
        w.Keys(B.OlhoBanco.Key);
        Assert.True(w.Model.AppBancoInteractions[0].ActiveSelf);
        Assert.Equal("Saldo em conta", w.Model.TextBancoInf[0].Text);

        // Back from the transfer screen to the bank home, back again closes the bank; the key puts the phone away.
        w.Keys(B.Transferir.Key);
        // Entry 3 is the transfer screen and entry 2 the bank home, so the first back step swaps 3
        // for 2 and the second closes the app.
        Assert.True(w.Flat.AppBancoInteractions[3].ActiveSelf);
        w.Keys(B.VoltarBanco.Key);
        Assert.True(w.Flat.AppBancoInteractions[2].ActiveSelf && !w.Flat.AppBancoInteractions[3].ActiveSelf);
        w.Keys(B.VoltarBanco.Key);
        Assert.False(w.Flat.Apps[0].ActiveSelf);
        w.Keys(B.Celular.Key);
        // Putting the phone away takes several frames, so the test waits for the model to go
        // before it looks at the canvas.
        Assert.True(w.Host.RunUntil(() => !w.Phone.Phone.ActiveSelf, 120));
        Assert.False(w.Hud.PhoneCanvas.SceneObject.ActiveSelf);
    }

    private static bool ObjectNamesAreAPhoneNumber(string s) => Motoca.Game.Online.ObjectNames.IsPhoneNumber(s);

    [Fact]
    public void On_a_paused_ride_the_phone_key_brings_the_phone_up_and_puts_it_away_while_the_clock_stays_stopped()
    {
        using var w = new Motoca.Game.Tests.Riding.MountWorld();
        w.StepBeside(w.Bikes[0]);
        w.PressBikeKey();
        w.UntilSeated();
        // Advances by frames, because the scaled clock does not move during the pause. The slide
        // can finish only if it does not depend on scaled time.
        void Tap(Key key) { w.Host.Input.Tap(key); w.Frames(2); }
        Tap(B.Pausa.Key);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        var phone = w.Hud.Phone!.PhoneCanvas.TranformPhone!.Transform;
        Tap(B.Celular.Key);
        w.Frames(90);
        // The raised phone rests near 0 and the lowered one beyond -900, so each bound leaves room
        // for the end of the slide.
        Assert.True(phone.LocalPosition.Y > -5f, $"the phone stayed at {phone.LocalPosition.Y} until the pause ends");
        Tap(B.Celular.Key);
        w.Frames(90);
        Assert.True(phone.LocalPosition.Y < -900f, $"the phone stayed at {phone.LocalPosition.Y}");
        Assert.Equal(0f, w.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The rows start in number mode, and deleting does not change the mode: in "&lt;-9" both
    /// deletes meet empty fields and the 9 still goes to the number. After 92 1234, four deletes
    /// and then five both lead to 92 5, so the fifth costs no digit and the space returns with the
    /// next one. Leading zeros vanish from the amount (0012 is 12), and each field keeps its
    /// content while the other is typed in: 12, a switch away and back, then 3 gives 123.
    /// </summary>
    [Theory]
    // n: number mode, v: amount mode, <: delete from the number, -: delete from the amount.
    [InlineData("921234", "ID 92 1234", "R$ 0,00")]
    [InlineData("921234<<", "ID 92 12", "R$ 0,00")]
    [InlineData("921234<<<<5", "ID 92 5", "R$ 0,00")]
    [InlineData("921234<<<<<5", "ID 92 5", "R$ 0,00")]
    [InlineData("<-9", "ID 9", "R$ 0,00")]
    [InlineData("v0012", "ID ", "R$ 12,00")]
    [InlineData("v-12n3v3", "ID 3", "R$ 123,00")]
    [InlineData("v12345-", "ID ", "R$ 1.234,00")]
    public void The_keypad_types_the_number_with_its_space_and_the_amount_as_money(string keys, string number, string amount)
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        w.Keys(B.AppBanco.Key, B.Transferir.Key);
        foreach (char c in keys)
        {
            // Any other character must be a digit; the sum relies on the digit keys having
            // consecutive values, so '7' becomes Digit0 + 7.
            w.Keys(c switch
            {
                'n' => B.CampoID.Key,
                'v' => B.CampoValor.Key,
                '<' => B.ApagarID.Key,
                '-' => B.ApagarValor.Key,
                _ => Key.Digit0 + (c - '0'),
            });
        }
        Assert.Equal(number, w.Flat.NID.Text);
        Assert.Equal(number, w.Model.NID.Text);
        // Both sides get no-break spaces, so the kind of space after R$ cannot fail the
        // comparison.
        Assert.Equal(amount.Replace(" ", "\u00A0"), w.Flat.NRS.Text.Replace(" ", "\u00A0"));
    }

    [Fact]
    public void The_salary_pays_250_every_interval_on_its_countdown()
    {
        using var w = new PhoneWorld(frameSeconds: 0.25);
        // timeLeft sets the countdown already running and interval the one that follows, so both
        // are shortened.
        w.Phone.interval = 30f;
        w.Phone.timeLeft = 30f;
        float before = w.Store.Money;
        w.Host.RunSeconds(10);
        Assert.Equal("00:20", w.Flat.timerText.Text);
        Assert.Equal("00:20", w.Model.timerText.Text);
        // 20 of 30 seconds are left, which puts the slider at about 0.67.
        Assert.InRange(w.Flat.timerSlider.Value, 0.6f, 0.7f);
        Assert.Equal(before, w.Store.Money);
        // This makes 30.5 seconds in all: one payment at 30, then a new countdown with 29.5 left,
        // shown rounded down as 00:29.
        w.Host.RunSeconds(20.5);
        Assert.Equal(before + 250f, w.Store.Money);
        Assert.Equal(before + 250f, w.Host.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
        Assert.Equal("00:29", w.Flat.timerText.Text);
        Assert.Equal("10:00", ActivePhone.CountdownText(600f));
        Assert.Equal("09:59", ActivePhone.CountdownText(599.5f));
    }

    [Fact]
    public void The_delivery_apps_screens_step_back_to_where_they_came_from_and_offline_a_transfer_moves_nothing()
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        var router = w.Host.Engine.FindObjectOfType<Motoca.Game.Controls.Intermediary>()!;
        // Opening an app never runs the interaction that comes with it (here the availability switch).
        w.Phone.SicronizzInteractionAPP = 4;
        router.EnterAPP(1);
        // Screens 1, 2 and 3 of this app are entries 2, 3 and 4. Entry 0 goes with being
        // unavailable, which oNIfoo confirms.
        Assert.True(w.Flat.AppEntregadorInteractions[2].ActiveSelf && w.Flat.AppEntregadorInteractions[0].ActiveSelf);
        Assert.False(w.Phone.oNIfoo);
        // Screens 1, 2, 3 then back: screen 2; then 1, 3 and back: screen 1.
        w.Keys(B.VerPedidos.Key, B.VerTotais.Key);
        Assert.True(w.Model.AppEntregadorInteractions[4].ActiveSelf);
        w.Keys(B.VoltarIfoo.Key);
        Assert.True(w.Model.AppEntregadorInteractions[3].ActiveSelf);
        w.Keys(B.VoltarIfoo.Key);
        Assert.True(w.Model.AppEntregadorInteractions[2].ActiveSelf);
        // Going from screen 1 straight to 3 and back must give 1, which a back step that merely
        // subtracts one would get wrong.
        w.Keys(B.VerTotais.Key, B.VoltarIfoo.Key);
        Assert.True(w.Model.AppEntregadorInteractions[2].ActiveSelf);
        w.Keys(B.VoltarIfoo.Key);
        Assert.False(w.Flat.Apps[1].ActiveSelf);

        w.Store.MoneySystem(100f, 1);
        w.Keys(B.AppBanco.Key, B.Transferir.Key, B.CampoID.Key, Key.Digit9, Key.Digit2, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, B.CampoValor.Key, Key.Digit5, B.Confirmar.Key);
        Assert.Equal(100f, w.Store.Money);
        Assert.True(w.Flat.Recusado.ActiveSelf);
        // 2 is the confirm interaction, so the refusal came from confirming and not from an
        // earlier step.
        Assert.Equal(2, w.Phone.SicronizzInteractionAPP);
    }
}
