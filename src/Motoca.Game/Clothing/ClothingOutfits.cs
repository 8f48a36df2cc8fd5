using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Clothing;

/// <summary>
/// The outfits of the game's character, built onto a humanoid: the man and the woman (the woman's long hair), three
/// clothing slots (hat, jacket, glasses), two texture sets (shirt and trousers, each a per-character material whose
/// texture is the choice; the shirt takes a faction's emblem colours), the police outfit and the delivery backpack.
/// </summary>
public static class ClothingOutfits
{
    /// <summary>Slot indices.</summary>
    public const int Hat = 0, Jacket = 1, Glasses = 2;

    /// <summary>Texture-set indices.</summary>
    public const int Shirt = 0, Trousers = 1;

    /// <summary>The man's shirts (twelve: his trousers follow in fours).</summary>
    public static readonly Color[] ManShirts =
    [
        new(60, 110, 200), new(200, 60, 60), new(240, 240, 240), new(40, 40, 44), new(60, 160, 90), new(240, 190, 40),
        new(140, 70, 170), new(240, 120, 40), new(90, 190, 210), new(150, 110, 70), new(230, 120, 160), new(110, 120, 130),
    ];

    /// <summary>The woman's shirts.</summary>
    public static readonly Color[] WomanShirts = [new(220, 80, 130), new(250, 250, 250), new(70, 150, 220), new(240, 200, 60), new(130, 80, 180), new(40, 40, 44)];

    /// <summary>Trousers.</summary>
    public static readonly Color[] TrouserColours = [new(50, 62, 96), new(36, 36, 40), new(170, 150, 110), new(120, 40, 40)];

    /// <summary>The factions' shirt colours, in faction order.</summary>
    public static readonly Color[] FactionColours = [new(250, 120, 20), new(20, 140, 60), new(200, 30, 40)];

    /// <summary>Adds the clothing component and its outfits to a character.</summary>
    public static ClothingSystem AddTo(SceneObject root, HumanoidSkeleton skeleton, NetworkView? view)
    {
        var engine = root.Engine;
        var clothing = root.AddComponent<ClothingSystem>();
        clothing.NetView = view;
        var head = skeleton.Bone(HumanBone.Head);
        var chest = skeleton.Bone(HumanBone.Chest);

        var ponytail = Piece(engine, head, "Rabo de cavalo", PrimitiveShape.Sphere, new Vector3(0, 0.12f, -0.13f), new Vector3(0.11f, 0.2f, 0.1f), new Color(60, 40, 30));
        var sideburns = Piece(engine, head, "Costeletas", PrimitiveShape.Box, new Vector3(0, 0.1f, -0.005f), new Vector3(0.2f, 0.06f, 0.12f), new Color(60, 40, 30));

        var shirtRenderers = skeleton.Renderers.Where(r => r.Material == skeleton.Material(BodyRegion.Shirt)).ToArray<MeshRenderer?>();
        var trouserRenderers = skeleton.Renderers.Where(r => r.Material == skeleton.Material(BodyRegion.Trousers)).ToArray<MeshRenderer?>();
        var shirt = new Material("Camisa", Color.White);
        var trousers = new Material("Calça", Color.White);
        var emblems = FactionColours.Select(c => Solid(c, "emblema")).ToArray<Texture?>();

        P Body(SceneObject? hair, Color[] shirts)
        {
            var hats = new SceneObject?[]
            {
                Empty(engine, head, "Sem chapéu"),
                Piece(engine, head, "Boné", PrimitiveShape.Sphere, new Vector3(0, 0.215f, 0.01f), new Vector3(0.22f, 0.11f, 0.245f), new Color(200, 40, 40)),
                Piece(engine, head, "Capacete", PrimitiveShape.Sphere, new Vector3(0, 0.15f, 0.005f), new Vector3(0.27f, 0.27f, 0.29f), new Color(30, 30, 34)),
            };
            var jackets = new SceneObject?[]
            {
                Empty(engine, chest, "Sem jaqueta"),
                Piece(engine, chest, "Colete", PrimitiveShape.Box, new Vector3(0, 0.12f, 0), new Vector3(0.38f, 0.27f, 0.22f), new Color(250, 180, 30)),
                Piece(engine, chest, "Jaqueta", PrimitiveShape.Box, new Vector3(0, 0.11f, 0), new Vector3(0.4f, 0.3f, 0.23f), new Color(40, 40, 46)),
            };
            var glasses = new SceneObject?[]
            {
                Empty(engine, head, "Sem óculos"),
                Piece(engine, head, "Óculos escuros", PrimitiveShape.Box, new Vector3(0, 0.13f, 0.11f), new Vector3(0.17f, 0.035f, 0.02f), new Color(15, 15, 18)),
            };
            return new P
            {
                Character = hair is null ? [] : [hair],
                If = Jacket,
                Active = [0, 0, 0],
                Length = [0, 0, 0],
                ActiveTexture = [0, 0],
                LengthTexture = [0, 0],
                SelectClothing =
                [
                    new P.Clothing { Select = hats },
                    new P.Clothing { Select = jackets, PM = true },
                    new P.Clothing { Select = glasses, PM = true },
                ],
                SetMaterial =
                [
                    new P.Set
                    {
                        skinnedMeshRenderers = shirtRenderers, SetMaterial = shirt, Textures = shirts.Select(c => Solid(c, "camisa")).ToArray<Texture?>(),
                        FAC = emblems, Null = Solid(Color.White, "sem emblema"), Length = new int[shirtRenderers.Length],
                    },
                    new P.Set
                    {
                        skinnedMeshRenderers = trouserRenderers, SetMaterial = trousers, Textures = TrouserColours.Select(c => Solid(c, "calça")).ToArray<Texture?>(),
                        Length = new int[trouserRenderers.Length],
                    },
                ],
            };
        }

        var man = Body(sideburns, ManShirts);
        var woman = Body(ponytail, WomanShirts);
        // The police outfit and the backpack are one model each, shared by both bodies.
        var police = Empty(engine, chest, "Policia");
        Piece(engine, police.Transform, "Farda", PrimitiveShape.Box, new Vector3(0, 0.115f, 0), new Vector3(0.41f, 0.31f, 0.24f), new Color(30, 40, 80));
        Piece(engine, police.Transform, "Distintivo", PrimitiveShape.Box, new Vector3(0.09f, 0.17f, 0.125f), new Vector3(0.05f, 0.06f, 0.01f), new Color(230, 200, 60));
        var normal = Empty(engine, chest, "Personagem");
        var bag = Piece(engine, chest, "MochilaIfoo", PrimitiveShape.Box, new Vector3(0, 0.12f, -0.26f), new Vector3(0.36f, 0.38f, 0.3f), new Color(220, 30, 40));
        Piece(engine, bag.Transform, "Tampa", PrimitiveShape.Box, new Vector3(0, 0.19f, 0), new Vector3(0.37f, 0.02f, 0.31f), new Color(250, 250, 250));
        bag.SetActive(false);
        police.SetActive(false);
        foreach (var p in new[] { man, woman })
        {
            p.Policia = police;
            p.Personagem = normal;
            p.MochilaIfoo = bag;
        }
        clothing.Person = [man, woman];
        // Until the saved outfit is applied, only the first option of each slot shows.
        foreach (var p in clothing.Person)
            foreach (var slot in p.SelectClothing)
                for (int k = 1; k < slot.Select.Length; k++) slot.Select[k]?.SetActive(false);
        ponytail.SetActive(false);
        return clothing;
    }

    private static SceneObject Empty(Engine engine, Transform parent, string name)
    {
        var o = engine.CreateObject(name, parent);
        return o;
    }

    private static SceneObject Piece(Engine engine, Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color color)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.LocalMatrix = Matrix4x4.CreateScale(size);
        r.Material = new Material(name, color);
        return o;
    }

    private static Texture2D Solid(Color c, string name)
    {
        var t = new Texture2D(2, 2) { Name = name, Filter = TextureFilter.Point };
        t.Fill(c);
        t.Apply();
        return t;
    }
}
