/*
 * Puts together fighters, platforms, price tags, burst pieces and scenery by placing primitive
 * meshes under a parent object. Fighter builds the common body in the side's colours and leaves
 * the head to Headwear and the hands to Arms, which switch on the look. Positions are local, with
 * the feet at height 0 and the front towards +z, and size comes from the parent node. PriceTag
 * also attaches the script that keeps the number's colour in step with the coin.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Content.Stash;

/// <summary>
/// Each value needs a case in Headwear; one without a case leaves the head bare.
/// </summary>
public enum Headgear
{
    Helmet,
    Band,
    Horns,
    Crown,
    HornedCrown,
}

/// <summary>
/// Each value needs a case in Arms; one without a case leaves the hands empty.
/// </summary>
public enum Weapon
{
    SwordAndShield,
    Dagger,
    Club,
}

/// <summary>How a fighter looks: its side's colours, what it wears and carries, and its size.</summary>
internal sealed record FighterLook(bool Friendly, Headgear Headgear, Weapon Weapon, float Size, bool Cape = false);

/// <summary>
/// The models of the stash battle, from primitive meshes. The two sides read apart at a glance:
/// the player's fighters are blue with peach faces and steel helmets, the enemy's are red with
/// green faces and dark horns.
/// </summary>
internal static class StashModels
{
    /// <summary>A fighter's model under <paramref name="size"/>; returns the body, the part that takes highlight looks.</summary>
    public static SkinnedMeshRenderer Fighter(SceneObject size, StashPalette p, FighterLook look)
    {
        // The side decides these three colours once. The dark shade is passed on to plume and
        // shield, so they follow the side as well.
        var body = look.Friendly ? p.Blue : p.Red;
        var dark = look.Friendly ? p.BlueDark : p.RedDark;
        var skin = look.Friendly ? p.Skin : p.GoblinSkin;
        // The one part made with a skinned renderer. Highlight and affordability looks go to it
        // alone; belt, head and gear keep their materials.
        var torso = ModelParts.Body(size, "Body", PrimitiveMesh.Sphere, body, new Vector3(0, 0.5f, 0), new Vector3(0.72f, 0.82f, 0.62f));
        ModelParts.Mesh(size, "Belt", PrimitiveMesh.Cylinder, dark, new Vector3(0, 0.42f, 0), new Vector3(0.74f, 0.1f, 0.64f));
        // Centre 0.07 and height 0.14 put the sole exactly at 0, so the fighter stands on its
        // parent's origin.
        ModelParts.Mesh(size, "FootL", PrimitiveMesh.Sphere, dark, new Vector3(-0.16f, 0.07f, 0.04f), new Vector3(0.22f, 0.14f, 0.3f));
        ModelParts.Mesh(size, "FootR", PrimitiveMesh.Sphere, dark, new Vector3(0.16f, 0.07f, 0.04f), new Vector3(0.22f, 0.14f, 0.3f));
        ModelParts.Mesh(size, "Head", PrimitiveMesh.Sphere, skin, new Vector3(0, 1.08f, 0), new Vector3(0.52f));
        // These offsets lie about 0.25 from the head's centre, close to its radius of 0.26, so the
        // eyes sit half sunk in the surface.
        ModelParts.Mesh(size, "EyeL", PrimitiveMesh.Sphere, p.Eye, new Vector3(-0.1f, 1.12f, 0.23f), new Vector3(0.09f));
        ModelParts.Mesh(size, "EyeR", PrimitiveMesh.Sphere, p.Eye, new Vector3(0.1f, 1.12f, 0.23f), new Vector3(0.09f));
        // Opposite rolls of 20 degrees dip the inner ends of the brows towards the nose, which
        // gives the enemy its scowl.
        if (!look.Friendly)
        {
            ModelParts.Mesh(size, "BrowL", PrimitiveMesh.Cube, p.Eye, new Vector3(-0.1f, 1.2f, 0.23f), new Vector3(0.14f, 0.035f, 0.04f), new Vector3(0, 0, -20));
            ModelParts.Mesh(size, "BrowR", PrimitiveMesh.Cube, p.Eye, new Vector3(0.1f, 1.2f, 0.23f), new Vector3(0.14f, 0.035f, 0.04f), new Vector3(0, 0, 20));
        }

        Headwear(size, p, look, dark);
        Arms(size, p, look, dark);
        if (look.Cape)
        {
            // The player sees the king from behind: a rounded cloak with a gold collar and the side's emblem.
            ModelParts.Mesh(size, "Cape", PrimitiveMesh.Sphere, dark, new Vector3(0, 0.56f, -0.2f), new Vector3(0.84f, 0.96f, 0.36f), new Vector3(-6, 0, 0));
            ModelParts.Mesh(size, "Collar", PrimitiveMesh.Cylinder, p.Gold, new Vector3(0, 0.86f, -0.04f), new Vector3(0.62f, 0.09f, 0.54f));
            // A pitch of 90 would stand the disc upright with its face to the back; the further 6
            // tip that face slightly upwards.
            ModelParts.Mesh(size, "Emblem", PrimitiveMesh.Cylinder, p.Gold, new Vector3(0, 0.6f, -0.39f), new Vector3(0.26f, 0.04f, 0.26f), new Vector3(96, 0, 0));
            // Set 0.02 further back than the gold disc, so it shows on top of it instead of being
            // hidden inside.
            ModelParts.Mesh(size, "EmblemCore", PrimitiveMesh.Cylinder, body, new Vector3(0, 0.6f, -0.41f), new Vector3(0.14f, 0.04f, 0.14f), new Vector3(96, 0, 0));
        }

        return torso;
    }

    /// <summary>The round stone platform a figure stands on, with a rim (gold unless given).</summary>
    public static void Platform(SceneObject parent, StashPalette p, float radius = 0.6f, Material? rim = null)
    {
        // The rim is 6 percent wider than the top: at radius 0.6 it measures 1.272 against 1.2 and
        // shows as a narrow edge. The top's surface lies at height 0.18.
        ModelParts.Mesh(parent, "Rim", PrimitiveMesh.Cylinder, rim ?? p.Gold, new Vector3(0, 0.04f, 0), new Vector3(radius * 2.12f, 0.08f, radius * 2.12f));
        ModelParts.Mesh(parent, "Top", PrimitiveMesh.Cylinder, p.Stone, new Vector3(0, 0.12f, 0), new Vector3(radius * 2f, 0.12f, radius * 2f));
    }

    /// <summary>Small pieces around a centre, for a <see cref="Burst"/>.</summary>
    public static void Pieces(SceneObject parent, Material material, int count, float radius, float size, PrimitiveMesh mesh = PrimitiveMesh.Cube)
    {
        // A count of zero adds nothing, and the division by count is then never reached.
        for (var i = 0; i < count; i++)
        {
            // Spreads the pieces evenly round the circle: with 8 of them, piece 2 sits at 90
            // degrees.
            var angle = i * MathF.Tau / count;
            // Heights alternate between 0.15 and 0.25. Burst takes each start position as that
            // piece's flight direction, so this ring decides how the puff spreads.
            var at = new Vector3(MathF.Cos(angle) * radius, 0.15f + (0.1f * (i % 2)), MathF.Sin(angle) * radius);
            // The turns depend on the index alone, so pieces look scattered yet come out the same
            // each time.
            ModelParts.Mesh(parent, $"Piece{i}", mesh, material, at, new Vector3(size), new Vector3(0, i * 37f, i * 23f));
        }
    }

    /// <summary>
    /// The price tag in front of a stash figure: a spinning gold coin and the price beside it, large
    /// enough to read at a glance. Returns the tag (shown and hidden with the nugget), the coin (which
    /// takes the affordability look) and the price label.
    /// </summary>
    public static (SceneObject Tag, MeshRenderer Coin, Label Price) PriceTag(SceneObject parent, StashPalette p, Vector3 at)
    {
        var tag = ModelParts.Empty(parent, "Nugget", at);

        // Local +x is the player's left and +z points at the camera: the figure stands turned to face it.
        // The coin leans back to show its face to the camera above.
        var coin = ModelParts.Mesh(tag, "Coin", PrimitiveMesh.Cylinder, p.Gold, new Vector3(0.3f, 0.3f, 0), new Vector3(0.46f, 0.08f, 0.46f), new Vector3(30, 0, 0));
        coin.CastShadows = false;
        var price = tag.AddChild("Price", new Vector3(-0.16f, 0.3f, 0)).AddComponent<Label>();
        price.WorldSpace = true;
        price.Size = new Vector2(64, 44);
        price.FontSize = 38;
        price.Alignment = TextAlignment.Left;
        // Pinning the left edge together with left alignment lets a wider number grow away from
        // the coin.
        price.Pivot = new Vector2(0, 0.5f);
        price.Offset = new Vector2(-4, 0);
        // Just the starting colour; PriceTagLook sets it again in every LateUpdate.
        price.Color = PriceTagLook.Affordable;
        price.Outline = true;
        price.OutlineColor = Color.FromHex(0x4A2C00);
        var look = tag.AddComponent<PriceTagLook>();
        look._coin = coin;
        look._price = price;
        // Must be the material the coin was built with, or the tag would read as unaffordable from
        // the start.
        look._affordableCoin = p.Gold;
        return (tag, coin, price);
    }

    /// <summary>
    /// Parts are laid out for size 1, where the tree stands 2.25 high, and the parent node scales
    /// them together.
    /// </summary>
    public static void Tree(SceneObject parent, StashPalette p, Vector3 at, float size)
    {
        var tree = ModelParts.Empty(parent, "Tree", at, size);
        ModelParts.Mesh(tree, "Trunk", PrimitiveMesh.Cylinder, p.Trunk, new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1f, 0.3f));
        ModelParts.Mesh(tree, "Crown", PrimitiveMesh.Sphere, p.Leaves, new Vector3(0, 1.35f, 0), new Vector3(1.3f, 1.2f, 1.3f));
        ModelParts.Mesh(tree, "Top", PrimitiveMesh.Sphere, p.LeavesLight, new Vector3(0.15f, 1.85f, 0.1f), new Vector3(0.8f));
    }

    /// <summary>
    /// Two overlapping cones, the lower from 0.45 to 1.55 and the upper from 1.25 to 2.15, so no
    /// gap shows between them at any size.
    /// </summary>
    public static void Pine(SceneObject parent, StashPalette p, Vector3 at, float size)
    {
        var tree = ModelParts.Empty(parent, "Pine", at, size);
        ModelParts.Mesh(tree, "Trunk", PrimitiveMesh.Cylinder, p.Trunk, new Vector3(0, 0.3f, 0), new Vector3(0.25f, 0.6f, 0.25f));
        ModelParts.Mesh(tree, "Low", PrimitiveMesh.Cone, p.Leaves, new Vector3(0, 1f, 0), new Vector3(1.3f, 1.1f, 1.3f));
        ModelParts.Mesh(tree, "High", PrimitiveMesh.Cone, p.LeavesLight, new Vector3(0, 1.7f, 0), new Vector3(0.9f, 0.9f, 0.9f));
    }

    /// <summary>
    /// With no parent node to scale it, the size is applied to both lift and scale. The lift is
    /// less than half the height, which sinks the rock into the ground. Its turn comes from the x
    /// position, so x = 2 gives 80 degrees and neighbours look different.
    /// </summary>
    public static void Rock(SceneObject parent, StashPalette p, Vector3 at, float size) =>
        ModelParts.Mesh(parent, "Rock", PrimitiveMesh.Sphere, p.Rock, at + new Vector3(0, 0.15f * size, 0), new Vector3(0.9f, 0.55f, 0.7f) * size, new Vector3(0, at.X * 40, 8));

    private static void Headwear(SceneObject size, StashPalette p, FighterLook look, Material dark)
    {
        switch (look.Headgear)
        {
            case Headgear.Helmet:
                ModelParts.Mesh(size, "Helmet", PrimitiveMesh.Sphere, p.Steel, new Vector3(0, 1.22f, -0.02f), new Vector3(0.56f, 0.36f, 0.56f));
                ModelParts.Mesh(size, "Plume", PrimitiveMesh.Cube, dark, new Vector3(0, 1.45f, -0.05f), new Vector3(0.08f, 0.2f, 0.32f));
                break;
            case Headgear.Band:
                ModelParts.Mesh(size, "Band", PrimitiveMesh.Cylinder, p.White, new Vector3(0, 1.2f, 0), new Vector3(0.54f, 0.08f, 0.54f));
                ModelParts.Mesh(size, "Knot", PrimitiveMesh.Cube, p.White, new Vector3(0, 1.2f, -0.3f), new Vector3(0.08f, 0.06f, 0.2f), new Vector3(-30, 0, 0));
                break;
            case Headgear.Horns:
                Horns(size, p, 1f);
                break;
            case Headgear.Crown:
                Crown(size, p);
                break;
            case Headgear.HornedCrown:
                // Horns and crown are drawn together, the horns half as large again so they stand
                // clear of the gold.
                Horns(size, p, 1.5f);
                Crown(size, p);
                break;
        }
    }

    /// <summary>
    /// Scale grows each cone about its fixed centre. The opposite rolls of 28 degrees lean the tips
    /// outwards.
    /// </summary>
    private static void Horns(SceneObject size, StashPalette p, float scale)
    {
        ModelParts.Mesh(size, "HornL", PrimitiveMesh.Cone, p.Horn, new Vector3(-0.2f, 1.36f, 0), new Vector3(0.12f, 0.3f, 0.12f) * scale, new Vector3(0, 0, 28));
        ModelParts.Mesh(size, "HornR", PrimitiveMesh.Cone, p.Horn, new Vector3(0.2f, 1.36f, 0), new Vector3(0.12f, 0.3f, 0.12f) * scale, new Vector3(0, 0, -28));
    }

    private static void Crown(SceneObject size, StashPalette p)
    {
        ModelParts.Mesh(size, "Crown", PrimitiveMesh.Cylinder, p.Gold, new Vector3(0, 1.36f, 0), new Vector3(0.46f, 0.14f, 0.46f));
        for (var i = 0; i < 5; i++)
        {
            // Five points, 72 degrees apart. Sine goes to x and cosine to z, so point 0 stands at
            // the front; the radius of 0.19 keeps them on the band, whose own radius is 0.23.
            var a = i * MathF.Tau / 5;
            ModelParts.Mesh(size, $"Point{i}", PrimitiveMesh.Cone, p.Gold, new Vector3(MathF.Sin(a) * 0.19f, 1.5f, MathF.Cos(a) * 0.19f), new Vector3(0.1f, 0.16f, 0.1f));
        }
    }

    private static void Arms(SceneObject size, StashPalette p, FighterLook look, Material dark)
    {
        switch (look.Weapon)
        {
            case Weapon.SwordAndShield:
                ModelParts.Mesh(size, "Blade", PrimitiveMesh.Cube, p.Steel, new Vector3(0.43f, 0.78f, 0.18f), new Vector3(0.07f, 0.55f, 0.05f));
                ModelParts.Mesh(size, "Guard", PrimitiveMesh.Cube, p.Gold, new Vector3(0.43f, 0.5f, 0.18f), new Vector3(0.22f, 0.05f, 0.07f));
                // Pitched by 90 degrees so the flat face of the cylinder looks forward; the emblem
                // shares the turn and sits 0.04 ahead to show on it.
                ModelParts.Mesh(size, "Shield", PrimitiveMesh.Cylinder, dark, new Vector3(-0.3f, 0.55f, 0.3f), new Vector3(0.46f, 0.07f, 0.46f), new Vector3(90, 0, 0));
                ModelParts.Mesh(size, "Emblem", PrimitiveMesh.Cylinder, p.Gold, new Vector3(-0.3f, 0.55f, 0.34f), new Vector3(0.18f, 0.04f, 0.18f), new Vector3(90, 0, 0));
                break;
            case Weapon.Dagger:
                ModelParts.Mesh(size, "Dagger", PrimitiveMesh.Cube, p.Steel, new Vector3(0.38f, 0.6f, 0.2f), new Vector3(0.06f, 0.32f, 0.04f), new Vector3(20, 0, 0));
                // The same skin choice as for the head, so hand and face match on both sides.
                ModelParts.Mesh(size, "Hand", PrimitiveMesh.Sphere, look.Friendly ? p.Skin : p.GoblinSkin, new Vector3(0.38f, 0.45f, 0.16f), new Vector3(0.14f));
                break;
            case Weapon.Club:
                ModelParts.Mesh(size, "Handle", PrimitiveMesh.Cylinder, p.Trunk, new Vector3(0.45f, 0.7f, 0.15f), new Vector3(0.12f, 0.7f, 0.12f), new Vector3(20, 0, 0));
                // Placed at the upper end of the handle: half its length of 0.7, tilted 20 degrees
                // forward, ends near height 1.03 and depth 0.27. Change the handle and this has to
                // move with it.
                ModelParts.Mesh(size, "Knob", PrimitiveMesh.Sphere, p.WoodDark, new Vector3(0.45f, 1.04f, 0.28f), new Vector3(0.3f));
                break;
        }
    }
}
