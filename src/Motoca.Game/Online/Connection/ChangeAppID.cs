using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online.Connection;

/// <summary>
/// Switches the application id from the keyboard: releasing T connects with the first id, Y with the second (each
/// ends the current connection first). Never while a text field has focus.
/// </summary>
public sealed class ChangeAppID : Component
{
    /// <summary>The configuration.</summary>
    public ConnectionSettings Settings = ConnectionSettings.Default;

    /// <summary>The id applied at the next switch (the second at first).</summary>
    public string newAppId = ConnectionSettings.Default.AppIds[1];

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.TextFocus) return;
        if (input.GetKeyUp(Key.T))
        {
            newAppId = Settings.AppIds[0];
            Switch();
        }
        if (input.GetKeyUp(Key.Y))
        {
            newAppId = Settings.AppIds[1];
            Switch();
        }
    }

    private void Switch()
    {
        if (Engine.GetSystem<NetworkSystem>() is not { } network) return;
        network.Disconnect();
        network.Settings = network.Settings with { AppId = newAppId };
        network.ConnectUsingSettings();
    }
}
