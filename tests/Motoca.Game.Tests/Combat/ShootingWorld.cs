using System.Numerics;
using Motoca.Game.Combat;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.Storage;

namespace Motoca.Game.Tests.Combat;

/// <summary>
/// The city offline with the HUD, the player spawned and wired, the tutorial already seen, and whatever the test
/// seeds into the stored settings before the world starts (owned guns, counts, money). Keys go in as a player's would.
/// </summary>
internal sealed class ShootingWorld : HeadlessCity
{
    public ShootingWorld(Action<SettingsStore>? seed = null, string? dataDirectory = null, string scene = WorldScene.Name)
        : base(e => seed?.Invoke(e.Store), dataDirectory: dataDirectory, scene: scene)
    {
        Shooter = Player.GetComponent<ThirdPersonShooterController>()!;
        Assert.True(Host.RunUntil(() => Shooter.thirdPersonController!.Grounded, 120));
    }

    public ThirdPersonShooterController Shooter { get; }
    public RoletaArmas Wheel => Hud.Combat.RoletaArmas;
    public Platform.Animation.Animator Animator => Shooter.Box!;

    /// <summary>Owns both guns and starts with these counts (magazine, reserve) for each.</summary>
    public static Action<SettingsStore> Owning(int magazine = 32, int reserve = 64) => store =>
    {
        store.SetInt(PlayerKeys.SMG, 0);
        store.SetInt(PlayerKeys.AK, 0);
        store.SetInt(PlayerKeys.MunicaoInicial, 0);
        for (int k = 0; k < 2; k++)
        {
            store.SetInt(PlayerKeys.Municao(k), magazine);
            store.SetInt(PlayerKeys.RestaoMunicao(k), reserve);
        }
    };

    public void Tap(Key key)
    {
        Input.Press(key);
        Host.Frame();
        Input.Release(key);
        Host.Frame();
    }

    /// <summary>Opens the wheel with its key and picks a gun (0 the SMG, 1 the AK47) with its number key.</summary>
    public void Draw(int gun)
    {
        Tap(Key.Tab);
        Tap(gun == 0 ? Key.Digit1 : Key.Digit2);
        Host.RunFrames(3);
        Assert.True(Shooter.Armas[gun].Arma!.ActiveSelf, "the gun is in the hand");
    }

    /// <summary>A wall tagged as map geometry, square to the camera's view and <paramref name="distance"/> ahead of the player.</summary>
    public SceneObject WallAhead(float distance = 6f, string tag = "Map")
    {
        var camera = Engine.FindWithTag("MainCamera")!.Transform;
        var ahead = Vector3.Normalize(new Vector3(camera.Forward.X, 0, camera.Forward.Z));
        var wall = Engine.CreateObject("TestWall");
        wall.Tag = tag;
        wall.Transform.SetPositionAndRotation(Player.Transform.Position + ahead * distance + Vector3.UnitY * 2f, Rotation.LookRotation(ahead));
        wall.AddComponent<BoxCollider>().Size = new Vector3(30, 8, 0.5f);
        Host.RunFrames(2);
        return wall;
    }

    /// <summary>Holds the fire key for a number of fixed steps' worth of frames.</summary>
    public void HoldFire(double seconds)
    {
        Input.Press(Key.E);
        Host.RunSeconds(seconds);
        Input.Release(Key.E);
        Host.Frame();
    }

    public int Count<T>() where T : class => Engine.FindObjectsOfType<T>().Count;
}
