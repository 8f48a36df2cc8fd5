using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Clothing;

/// <summary>
/// The outfits of the game's character, built onto a humanoid: the man and the woman, each with a torso of their own
/// shape (the man's is the skeleton's) and their own pieces, three clothing slots (hat, jacket, glasses), two texture
/// sets (shirt and trousers: per-character materials whose texture is the choice, painted over the body's texture
/// layout; the last shirt takes a faction's emblem), the police outfit and the delivery backpack. The woman's hair
/// follows the hat she wears (`Complementation`).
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

    private static readonly Color HairColour = new(60, 40, 30);

    /// <summary>Paints every outfit texture ahead of the first character (any thread).</summary>
    public static void Prepare()
    {
        Emblems();
        TrouserTextures();
        ShirtTextures(Man, ManShirts);
        ShirtTextures(Woman, WomanShirts);
    }

    private const string Man = "Homem", Woman = "Mulher";

    private static Texture?[] Emblems() => FactionColours.Select((c, f) => ClothingTextures.FactionShirt(c, f, "camisa da facção " + f)).ToArray<Texture?>();

    private static Texture?[] TrouserTextures() => TrouserColours.Select((c, k) => ClothingTextures.Trousers(c, k, "calça " + k)).ToArray<Texture?>();

    private static Texture?[] ShirtTextures(string who, Color[] shirts) => shirts.Select((c, k) => ClothingTextures.Shirt(c, k, who + " camisa " + k)).ToArray<Texture?>();

    /// <summary>Adds the clothing component and its outfits to a character.</summary>
    public static ClothingSystem AddTo(SceneObject root, HumanoidSkeleton skeleton, NetworkView? view)
    {
        var engine = root.Engine;
        var clothing = root.AddComponent<ClothingSystem>();
        clothing.NetView = view;
        var head = skeleton.Bone(HumanBone.Head);
        var chest = skeleton.Bone(HumanBone.Chest);

        var shirt = new Material("Camisa", Color.White);
        var trousers = new Material("Calça", Color.White);
        var sleeves = skeleton.Renderers.Where(r => r.Material == skeleton.Material(BodyRegion.Shirt) && r.SceneObject.Name != HumanoidSkeleton.TorsoObjectName).ToArray();
        var legs = skeleton.Renderers.Where(r => r.Material == skeleton.Material(BodyRegion.Trousers) && r.SceneObject.Name != HumanoidSkeleton.TorsoObjectName).ToArray();
        var emblems = Emblems();
        var trouserTextures = TrouserTextures();

        // The woman's torso, beside the man's (the skeleton's own), hidden until she is chosen.
        var womanTorso = HumanoidSkeleton.TorsoShapes(BodyShape.Woman)
            .Select(t => skeleton.AddShape(t.bone, t.mesh, skeleton.Material(t.region), t.offset, "Tronco Mulher")).ToArray();
        foreach (var r in womanTorso) r.SceneObject.SetActive(false);
        // Her top has a V neck: the chest's front above the V is skin (slot 0), the rest the shirt (slot 1).
        var womanChest = womanTorso.Single(r => r.SceneObject.Transform.Parent == chest);
        womanChest.Mesh = BodyMeshes.Split(womanChest.Mesh!, "decote", p => p.Z > 0.02f && p.Y > 0.085f + 1.6f * MathF.Abs(p.X));
        womanChest.MaterialCount = 2;
        womanChest.SetMaterial(0, skeleton.Material(BodyRegion.Skin));
        womanChest.SetMaterial(1, skeleton.Material(BodyRegion.Shirt));
        var manTorso = skeleton.Torso.Select(o => o.GetComponent<MeshRenderer>()!).ToArray();

        P Body(string who, BodyShape shape, MeshRenderer[] torso, Color[] shirts)
        {
            // Each body's pieces hang under holders of its own, so the other body's choice never shows on it.
            var onHead = Empty(engine, head, "Roupas " + who);
            var onChest = Empty(engine, chest, "Roupas " + who);
            var hats = new SceneObject?[]
            {
                Empty(engine, onHead.Transform, "Sem chapéu"),
                Cap(engine, onHead.Transform),
                Piece(engine, onHead.Transform, "Capacete", PrimitiveShape.Sphere, new Vector3(0, 0.15f, 0.005f), new Vector3(0.27f, 0.27f, 0.29f), new Color(30, 30, 34)),
            };
            var jackets = new SceneObject?[]
            {
                Empty(engine, onChest.Transform, "Sem jaqueta"),
                Vest(engine, onChest.Transform, shape),
                Coat(engine, onChest.Transform, "Jaqueta", shape, new Color(40, 40, 46)),
            };
            var glasses = new SceneObject?[]
            {
                Empty(engine, onHead.Transform, "Sem óculos"),
                Piece(engine, onHead.Transform, "Óculos escuros", PrimitiveShape.Box, new Vector3(0, 0.13f, 0.11f), new Vector3(0.17f, 0.035f, 0.02f), new Color(15, 15, 18)),
            };
            var shirtSet = sleeves.Concat(torso.Where(r => Enumerable.Range(0, r.MaterialCount).Any(k => r.MaterialAt(k) == skeleton.Material(BodyRegion.Shirt)))).ToArray<MeshRenderer?>();
            var trouserSet = legs.Concat(torso.Where(r => r.Material == skeleton.Material(BodyRegion.Trousers))).ToArray<MeshRenderer?>();
            var p = new P
            {
                Character = [onHead, onChest, .. torso.Select(r => r.SceneObject)],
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
                        skinnedMeshRenderers = shirtSet, SetMaterial = shirt,
                        Textures = ShirtTextures(who, shirts),
                        FAC = emblems, Null = Solid(Color.White, "sem emblema"),
                        // Each renderer's slot that shows the shirt: the last (a V neck's chest has the skin first).
                        Length = shirtSet.Select(r => r!.MaterialCount - 1).ToArray(),
                    },
                    new P.Set { skinnedMeshRenderers = trouserSet, SetMaterial = trousers, Textures = trouserTextures, Length = new int[trouserSet.Length] },
                ],
            };
            return p;
        }

        var man = Body(Man, BodyShape.Man, manTorso, ManShirts);
        var woman = Body(Woman, BodyShape.Woman, womanTorso, WomanShirts);
        Piece(engine, man.Character[0]!.Transform, "Costeletas", PrimitiveShape.Box, new Vector3(0, 0.1f, -0.005f), new Vector3(0.2f, 0.06f, 0.12f), HairColour);

        // Her hair follows the hat slot each time it is shown: long under nothing, gathered low under the cap,
        // tucked away under the helmet.
        var hair = Empty(engine, woman.Character[0]!.Transform, "Cabelo");
        var hairStyle = hair.AddComponent<Complementation>();
        hairStyle.ClothingSystem = clothing;
        hairStyle.Mochila = true;
        hairStyle.Length = Hat;
        hairStyle.Roupas =
        [
            Piece(engine, hair.Transform, "Rabo de cavalo", PrimitiveShape.Sphere, new Vector3(0, 0.12f, -0.13f), new Vector3(0.11f, 0.2f, 0.1f), HairColour),
            Piece(engine, hair.Transform, "Coque baixo", PrimitiveShape.Sphere, new Vector3(0, 0.07f, -0.12f), new Vector3(0.1f, 0.09f, 0.08f), HairColour),
            Empty(engine, hair.Transform, "Preso"),
        ];
        woman.Complementation = [hairStyle];
        woman.Yav = hair;

        // The police outfit and the backpack are one model each, shared by both bodies.
        var police = Coat(engine, chest, "Policia", BodyShape.Man, new Color(30, 40, 80));
        Piece(engine, police.Transform, "Distintivo", PrimitiveShape.Box, new Vector3(0.09f, 0.17f, 0.128f), new Vector3(0.05f, 0.06f, 0.01f), new Color(230, 200, 60));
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
        // Until the saved outfit is applied, only the man shows, in the first option of each slot.
        foreach (var p in clothing.Person)
            foreach (var slot in p.SelectClothing)
                for (int k = 1; k < slot.Select.Length; k++) slot.Select[k]?.SetActive(false);
        foreach (var o in woman.Character) o?.SetActive(false);
        return clothing;
    }

    // A jacket's shell over the body's chest, with a high collar, shoulders and a zip down the front.
    private static SceneObject Coat(Engine engine, Transform parent, string name, BodyShape shape, Color colour)
    {
        var coat = Empty(engine, parent, name);
        var look = new Material(name, colour);
        bool woman = shape == BodyShape.Woman;
        var size = woman ? new Vector3(0.345f, 0.3f, 0.255f) : new Vector3(0.39f, 0.31f, 0.235f);
        Shape(engine, coat.Transform, "Corpo", BodyMeshes.RoundedBox(size, 0.45f, woman ? 0.8f : 0.84f), new Vector3(0, 0.115f, woman ? 0.008f : 0f), look);
        Shape(engine, coat.Transform, "Gola", BodyMeshes.Limb(0.07f, 0.066f, 0.03f, up: true), new Vector3(0, 0.245f, -0.004f), look);
        foreach (float side in new[] { -1f, 1f })
            Shape(engine, coat.Transform, "Ombro", BodyMeshes.RoundedBox(new Vector3(0.13f, 0.1f, 0.14f), 0.7f), new Vector3(side * size.X * 0.47f, 0.205f, 0f), look);
        Piece(engine, coat.Transform, "Zíper", PrimitiveShape.Box, new Vector3(0, 0.11f, size.Z / 2f + 0.002f), new Vector3(0.012f, size.Y * 0.82f, 0.006f), new Color(180, 182, 188));
        return coat;
    }

    // A safety vest: an open shell without sleeves or collar, two reflective bands round it.
    private static SceneObject Vest(Engine engine, Transform parent, BodyShape shape)
    {
        var vest = Empty(engine, parent, "Colete");
        bool woman = shape == BodyShape.Woman;
        var size = woman ? new Vector3(0.335f, 0.27f, 0.245f) : new Vector3(0.38f, 0.275f, 0.225f);
        Shape(engine, vest.Transform, "Corpo", BodyMeshes.RoundedBox(size, 0.42f, woman ? 0.8f : 0.84f), new Vector3(0, 0.12f, woman ? 0.008f : 0f), new Material("Colete", new Color(250, 180, 30)));
        var band = new Material("Faixa refletiva", new Color(225, 228, 232));
        foreach (float y in new[] { 0.07f, 0.16f })
            Shape(engine, vest.Transform, "Faixa", BodyMeshes.RoundedBox(new Vector3(size.X + 0.006f, 0.028f, size.Z + 0.006f), 0.42f), new Vector3(0, y, woman ? 0.008f : 0f), band);
        return vest;
    }

    // A cap: a rounded crown and a peak over the eyes.
    private static SceneObject Cap(Engine engine, Transform parent)
    {
        var cap = Piece(engine, parent, "Boné", PrimitiveShape.Sphere, new Vector3(0, 0.215f, 0.01f), new Vector3(0.22f, 0.11f, 0.245f), new Color(200, 40, 40));
        Piece(engine, cap.Transform, "Aba", PrimitiveShape.Box, new Vector3(0, -0.03f, 0.15f), new Vector3(0.17f, 0.012f, 0.1f), new Color(170, 30, 30));
        return cap;
    }

    private static void Shape(Engine engine, Transform parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Custom;
        r.Mesh = mesh;
        r.Material = material;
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
