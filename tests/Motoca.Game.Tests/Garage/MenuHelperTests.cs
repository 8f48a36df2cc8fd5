/*
 * Checks the front end's helper components in a headless host: the list search, the camera dolly,
 * the turntable and the position reset. Each test starts the front end, then takes the component
 * from the scene or attaches it to an object of its own. The search and the reset do their work as
 * frames run, so a frame must pass between a change and its check. Dolly and Drag take effect
 * within the call and are checked at once.
 */
using System.Numerics;
using Motoca.Game.FrontEnd;
using Motoca.Game.Garage;
using Motoca.Platform.Hosting;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Garage;

public sealed class MenuHelperTests
{
    [Fact]
    public void The_search_filter_shows_matching_entries_and_orders_them_by_where_the_word_appears()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        var list = host.Engine.CreateObject("Lista");
        foreach (var name in new[] { "Moto Azul", "Vermelha", "Azul Moto" }) host.Engine.CreateObject(name, list.Transform);
        var field = UiFactory.CreateInputField(host.Engine, "Busca", UiFactory.CreateCanvas(host.Engine, "C").Transform, "", Vector2.Zero, new Vector2(100, 40));
        list.AddComponent<ActivateAndReorderChildren>().inputField = field;
        host.RunFrames(2);
        // With no search text every entry shows, in alphabetical order and not in the order of
        // creation.
        Assert.Equal(["Azul Moto", "Moto Azul", "Vermelha"], list.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.All(list.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));
        field.Text = "azul";
        host.RunFrames(2);
        // Case is ignored. The entry without a match is hidden and goes first; the others follow
        // by where the word begins, at 0 in "Azul Moto" and at 5 in "Moto Azul".
        Assert.Equal(["Vermelha", "Azul Moto", "Moto Azul"], list.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(list.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_lobbys_room_search_filters_the_listed_rooms_and_rooms_listed_later()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        var lobby = host.Engine.FindObjectOfType<LobbyManager>()!;
        lobby.Salas!.SetActive(true); // the list shows once connected
        var list = lobby.roomListContent!.Transform;
        foreach (var name in new[] { "Morro", "Praia do Sol" }) host.Engine.CreateObject(name, list);
        // Looked up by name among all input fields, inactive ones included; Single fails if there
        // is none or more than one.
        var search = host.Engine.FindObjectsOfType<InputField>(includeInactive: true).Single(f => f.SceneObject.Name == FrontEndScene.SearchField);
        search.Text = "praia";
        host.RunFrames(2);
        Assert.Equal(["Praia do Sol"], list.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
        host.Engine.CreateObject("Sol e Praia", list); // listed while the words stand
        host.RunFrames(2);
        // The late room is filtered without a new edit of the text, and comes second because its
        // match begins further in.
        Assert.Equal(["Praia do Sol", "Sol e Praia"], list.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
        search.Text = "";
        host.RunFrames(2);
        Assert.All(list.Children, c => Assert.True(c.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(500f, 2f, 20f)]
    [InlineData(-500f, -2f, 30f)]
    public void The_dolly_stops_at_its_limits_with_the_field_of_view_following(float dx, float z, float fov)
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        var dolly = host.Engine.FindObjectOfType<MenuCameraController>(includeInactive: true)!;
        // With the start at zero, the vector passed to Dolly is the whole drag distance.
        dolly.startPosition = Vector2.Zero;
        // A drag of 50000 either way is far past the limits, so the target stops at 2 with a view
        // of 20, or at -2 with a view of 30.
        dolly.Dolly(new Vector2(dx * 100, 0));
        Assert.Equal(z, dolly.targetTransform!.Position.Z, 3);
        Assert.Equal(fov, dolly.MenuCamera!.FieldOfView, 3);
        (dolly.maxLimitBackward, dolly.maxLimitForward) = (1f, 1f); // equal limits: the view stays wide, no throw
        dolly.Dolly(new Vector2(1, 0));
        Assert.Equal(30f, dolly.MenuCamera.FieldOfView);
        (dolly.maxLimitBackward, dolly.maxLimitForward) = (3f, -3f); // crossed limits
        // The backward limit now lies above the forward one; the dolly must still end on a limit,
        // here 3, and not throw.
        dolly.Dolly(new Vector2(9999, 0));
        Assert.Equal(3f, dolly.targetTransform.Position.Z, 3);
    }

    [Fact]
    public void The_turntable_turns_with_horizontal_drags_and_moves_the_camera_within_its_heights()
    {
        // The step is fixed at 0.02 seconds because the camera's movement is checked against exact
        // numbers.
        using var host = new HeadlessHost(e => GameSetup.Configure(e), frameSeconds: 0.02);
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        var turn = host.Engine.FindObjectOfType<HorizontalRotation>(includeInactive: true)!;
        // Set by hand in place of a pointer press, before Drag is called directly.
        turn.isDragging = true;
        var before = turn.Target!.Rotation;
        turn.Drag(new Vector2(10, 0));
        // For a turn about the up axis, Y of the relative rotation is the sine of half the angle,
        // which the next line turns into degrees: a drag of 10 gives -1.
        var turned = Quaternion.Inverse(before) * turn.Target.Rotation; // about the up axis only
        float degrees = 2f * MathF.Asin(turned.Y) * 180f / MathF.PI;
        Assert.Equal(-1f, degrees, 2);
        float y = turn.Camera!.Position.Y;
        turn.Drag(new Vector2(0, 10));
        Assert.Equal(Math.Clamp(y - 0.02f, 1.05f, 1.53f), turn.Camera.Position.Y, 3);
        // Enough drags to pass the upper height many times over, so only the limit can hold the
        // camera at 1.53.
        for (int n = 0; n < 100; n++) turn.Drag(new Vector2(0, -50));
        Assert.Equal(1.53f, turn.Camera.Position.Y, 3);
    }

    /// <summary>
    /// The limit itself counts as straying: 5 is put back, 4.99 is left alone.
    /// </summary>
    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5f, true)]
    public void ResetPosition_puts_back_only_what_strays_its_distance(float away, bool reset)
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        var o = host.Engine.CreateObject("Caixa", new Vector3(1, 2, 3));
        o.AddComponent<ResetPosition>();
        // This frame lets the component start while the object is still at its first place, the
        // one it must return to.
        host.RunFrames(1);
        o.Transform.Position = new Vector3(1 + away, 2, 3);
        host.RunFrames(1);
        Assert.Equal(reset ? new Vector3(1, 2, 3) : new Vector3(1 + away, 2, 3), o.Transform.Position);
    }
}
