using Motoca.Game;
using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Sandbox;

/// <summary>
/// Development scene "tiro": the city with two targets standing in front of the spawn point, a concrete wall (dust)
/// on the left and a steel plate (sparks) on the right, to look at shots, decals and effects.
/// </summary>
public static class ShootingRangeScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "tiro";

    /// <summary>Builds the city and puts the targets ahead of the spawn.</summary>
    public static void Build(Engine engine)
    {
        Cenas.AddTo(engine, WorldScene.Build(engine));
        var spawn = WorldScene.Layout.Spawn;
        var heading = Rotation.Euler(0, spawn.Heading, 0);
        var ahead = heading.Rotate(Vector3.UnitZ);
        var right = heading.Rotate(Vector3.UnitX);
        Target(engine, "Parede", Tags.Map, spawn.Point + ahead * 9f - right * 2f, heading, new Color(178, 174, 166));
        Target(engine, "Chapa", Tags.Metal, spawn.Point + ahead * 9f + right * 2f, heading, new Color(96, 104, 116));
    }

    private static void Target(Engine engine, string name, string tag, Vector3 foot, Quaternion facing, Color colour)
    {
        var size = new Vector3(4f, 3f, 0.3f);
        var o = engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.SetPositionAndRotation(foot + Vector3.UnitY * (size.Y / 2f), facing);
        o.AddComponent<BoxCollider>().Size = size;
        o.AddShape(PrimitiveShape.Box, colour, size: size);
    }
}
