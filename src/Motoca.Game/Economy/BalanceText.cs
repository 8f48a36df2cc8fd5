using Motoca.Platform.UI;

namespace Motoca.Game.Economy;

/// <summary>
/// A label that shows the player store's balance: drawn when it finds the store and again on every
/// <see cref="SavePlayerPref.BalanceChanged"/>, so nothing refreshes it by hand and nothing formats it per frame.
/// It never makes the store; until one exists (the lobby makes it at its first frame) it looks each frame.
/// </summary>
public sealed class BalanceText : Component
{
    private readonly Action<float> _onChanged;
    private SavePlayerPref? _store;

    /// <summary>Makes the view; its handler is made once.</summary>
    public BalanceText() => _onChanged = Draw;

    /// <summary>The label written.</summary>
    public Label? Label;

    /// <summary>How a balance reads (the game's currency by default).</summary>
    public Func<float, string> Format = MoneyText.Currency;

    /// <summary>Adds the view to a label.</summary>
    public static BalanceText On(Label label, Func<float, string>? format = null)
    {
        var text = label.SceneObject.AddComponent<BalanceText>();
        text.Label = label;
        if (format is not null) text.Format = format;
        return text;
    }

    /// <inheritdoc />
    protected override void OnEnabled() => Attach();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_store is not { IsAlive: true }) Attach();
    }

    /// <inheritdoc />
    protected override void OnDisabled() => Detach();

    /// <inheritdoc />
    protected override void OnDestroyed() => Detach();

    private void Attach()
    {
        if (_store is { IsAlive: true }) return;
        Detach();
        _store = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        if (_store is null) return;
        _store.BalanceChanged += _onChanged;
        Draw(_store.Money);
    }

    private void Detach()
    {
        if (_store is not null) _store.BalanceChanged -= _onChanged;
        _store = null;
    }

    private void Draw(float balance)
    {
        if (Alive.Or(Label) is { } label) label.Text = Format(balance);
    }
}
