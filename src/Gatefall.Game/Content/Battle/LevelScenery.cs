/*
 * Decorates a level object with ground patches and randomly scattered props, plus torches where
 * the kind asks for them. Build turns the kind into a Look, which carries the materials, the
 * choice of props and two optional features, then lays the ground and runs its scatter loops. Each
 * scattered prop goes through Place, which draws a size and a turn and assembles the prop under
 * the level through Prop0. One GameRandom made from the seed runs through it all, so a layout
 * depends on the sequence of draws as much as on the seed.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Feel;
using static Gatefall.Game.Content.Paint;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The scenery of a level: ground patches and props beside the lane, every prop a direct child of
/// the level object with its main mesh on the child itself (what the bright theme re-skins) and its
/// details one level down.
/// </summary>
internal static class LevelScenery
{
    /// <summary>
    /// Meadow has no arm of its own in Look.For and comes from the default there, as does a name
    /// outside this list. A new kind therefore needs both an entry here and an arm in Look.For, or
    /// it looks like a meadow.
    /// </summary>
    public static IReadOnlyList<string> Kinds { get; } = ["meadow", "forest", "autumn", "desert", "snow", "swamp", "canyon", "night"];

    /// <summary>
    /// A member's name also starts the name of its scene object, as in "Pine 7". A new member needs
    /// its own case in Place: the switch there has no default, so without one nothing would be
    /// added.
    /// </summary>
    private enum Prop
    {
        Tree,
        Pine,
        Rock,
        Bush,
        Flowers,
        Cactus,
        Mushroom,
        Crystal,
        Lamp,
        Fence,
    }

    /// <summary>
    /// Only adds children and clears nothing, so a second call on the same level would stack a
    /// second set on the first. Adding, removing or reordering a random draw changes the props that
    /// come after it for the same seed.
    /// </summary>
    public static void Build(SceneObject level, string kind, int seed)
    {
        var look = Look.For(kind);
        var random = new GameRandom(seed);
        if (look.Patch is not null)
        {
            // The ground of the level's land (sand, snow, bog) is what tells the levels apart in
            // the bright look too: the patch has no mesh of its own, so the theme keeps its colour.
            // The land reaches as far as a wide window sees: out to both sides and on behind the enemy's castle.
            foreach (var side in new[] { -1f, 1f })
            {
                // Centred at 70 and 130 wide, each side patch runs from 5 to 135 units off the
                // middle and from z -90 to 150, which leaves a strip 10 wide open for the lane.
                var patch = level.AddChild("Patch", new Vector3(side * 70f, 0.01f, 30f));
                ModelParts.Mesh(patch, "Ground", PrimitiveMesh.Cube, look.Patch, Vector3.Zero, new Vector3(130f, 0.02f, 240f));
            }

            // Closes that open strip from z 30 onwards (90 minus half of 120). The width of 10.2
            // overlaps each side patch by 0.1, so no gap shows at the seams.
            var beyond = level.AddChild("Patch", new Vector3(0f, 0.01f, 90f));
            ModelParts.Mesh(beyond, "Ground", PrimitiveMesh.Cube, look.Patch, Vector3.Zero, new Vector3(10.2f, 0.02f, 120f));
        }

        // Two bands of props beside the lane, thinning towards the far end where they look small anyway.
        var count = 0;
        // Steps of 2.6 from -13 give 19 rows, the last at 33.8, so the inner band holds 38 props.
        // The row spacing is the same over the whole length.
        for (var z = -13f; z <= 36f; z += 2.6f)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * random.Range(6.4f, 9.5f);
                var at = new Vector3(x, 0f, z + random.Range(-0.9f, 0.9f));
                // The index draw relies on Range leaving out its upper bound, otherwise it could
                // run past the end of Props. A prop listed twice in Props is twice as likely to be
                // picked.
                Place(level, look, look.Props[random.Range(0, look.Props.Length)], at, random, count++);
                // Gives the outer band a prop in about six of ten places. A miss also skips the
                // draws for position, choice, size and turn, so changing the chance reshuffles the
                // rest of the layout.
                if (random.Value < 0.6f)
                {
                    var far = new Vector3(side * random.Range(10.5f, 16f), 0f, z + random.Range(-1.2f, 1.2f));
                    Place(level, look, look.Props[random.Range(0, look.Props.Length)], far, random, count++);
                }
            }
        }

        // A few props behind the enemy castle close the view at the top of the screen.
        for (var x = -12f; x <= 12f; x += 3f)
        {
            // Nine props, 3 apart, with up to 0.8 of sideways shift: neighbours stay at least 1.4
            // apart in x, so the row keeps no wide holes and no two centres coincide.
            Place(level, look, look.Props[random.Range(0, look.Props.Length)], new Vector3(x + random.Range(-0.8f, 0.8f), 0f, random.Range(27.5f, 32f)), random, count++);
        }

        // Further out, for wide windows: a thinner scatter that carries the land on to the edges.
        for (var z = -14f; z <= 44f; z += 4.2f)
        {
            // Fourteen rows with two props on each side, at 17 to 27 and at 29 to 42 units out.
            // Both ranges start beyond the 16 where the lane's outer band ends, so the bands don't
            // mix.
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * random.Range(17f, 27f);
                Place(level, look, look.Props[random.Range(0, look.Props.Length)], new Vector3(x, 0f, z + random.Range(-1.5f, 1.5f)), random, count++);
                var far = side * random.Range(29f, 42f);
                Place(level, look, look.Props[random.Range(0, look.Props.Length)], new Vector3(far, 0f, z + random.Range(-1.5f, 1.5f)), random, count++);
            }
        }

        if (look.Torches)
        {
            // Night: torches line the lane's verges between the towers.
            for (var z = 0f; z <= 12f; z += 6f)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    // Torches stand at z 0, 6 and 12 on both sides, six in all. They draw nothing
                    // from the random source, and their distance of 6.1 keeps their centres just
                    // inside the 6.4 where the nearest props begin.
                    Torch(level, look, new Vector3(side * 6.1f, 0f, z), count++);
                }
            }
        }
    }

    /// <summary>A post with a burning head; its flame gives off embers all battle long.</summary>
    private static void Torch(SceneObject level, Look look, Vector3 at, int n)
    {
        // The post is 1.8 high and centred at 0.9, so its foot rests on the ground. The parts
        // below hang from this scaled post and are sized in its units: a bowl 2.4 wide comes out
        // as 2.4 × 0.16 = 0.38.
        var post = Prop0(level, $"Torch {n}", PrimitiveMesh.Cylinder, look.Trunk, at + new Vector3(0, 0.9f, 0), new Vector3(0.16f, 1.8f, 0.16f));
        ModelParts.Mesh(post.SceneObject, "Bowl", PrimitiveMesh.Cylinder, look.RockDark, new Vector3(0, 0.52f, 0), new Vector3(2.4f, 0.06f, 2.4f));
        // The uneven scale cancels the post's thin shape: 2.2 × 0.16 = 0.35 wide and 0.22 × 1.8 =
        // 0.40 high, so the flame looks nearly round.
        var flame = ModelParts.Mesh(post.SceneObject, "Flame", PrimitiveMesh.Sphere, Flame, new Vector3(0, 0.64f, 0), new Vector3(2.2f, 0.22f, 2.2f));
        flame.CastShadows = false;
        flame.SceneObject.AddComponent<TorchFlame>();
    }

    /// <summary>
    /// Each case makes the main mesh first and hangs the details on it. Details inherit its scale
    /// and turn, so their offsets and sizes are fractions of the main mesh, and changing that
    /// mesh's proportions reshapes them too.
    /// </summary>
    private static void Place(SceneObject level, Look look, Prop prop, Vector3 at, GameRandom random, int n)
    {
        // Size and turn are drawn before the switch, even for the lamp and the fence, which use
        // neither. Each prop thus takes the same two draws, and swapping one kind for another
        // leaves later draws in place.
        var size = random.Range(0.8f, 1.3f);
        var turn = new Vector3(0, random.Range(0f, 360f), 0);
        var name = $"{prop} {n}";
        switch (prop)
        {
            case Prop.Tree:
            {
                // The trunk hangs 0.75 × 2.2 = 1.65 below the crown's centre at 2.3, which puts
                // its middle at 0.65. At 1.54 high it reaches slightly into the ground and up into
                // the leaves.
                var tree = Prop0(level, name, PrimitiveMesh.Sphere, look.Leaves, at + new Vector3(0, 2.3f * size, 0), new Vector3(2.2f * size), turn);
                ModelParts.Mesh(tree.SceneObject, "Trunk", PrimitiveMesh.Cylinder, look.Trunk, new Vector3(0, -0.75f, 0), new Vector3(0.18f, 0.7f, 0.18f));
                ModelParts.Mesh(tree.SceneObject, "Crown", PrimitiveMesh.Sphere, look.LeavesDark, new Vector3(0.25f, 0.22f, 0.1f), new Vector3(0.7f));
                break;
            }

            case Prop.Pine:
            {
                // The cone spans 0.6 to 3.2 at size 1, and the trunk fills the space below it,
                // from just under the ground to 0.73, inside the cone's base.
                var pine = Prop0(level, name, PrimitiveMesh.Cone, look.Leaves, at + new Vector3(0, 1.9f * size, 0), new Vector3(1.8f * size, 2.6f * size, 1.8f * size), turn);
                ModelParts.Mesh(pine.SceneObject, "Top", PrimitiveMesh.Cone, look.LeavesDark, new Vector3(0, 0.42f, 0), new Vector3(0.7f, 0.6f, 0.7f));
                ModelParts.Mesh(pine.SceneObject, "Trunk", PrimitiveMesh.Cylinder, look.Trunk, new Vector3(0, -0.6f, 0), new Vector3(0.16f, 0.3f, 0.16f));
                break;
            }

            case Prop.Rock:
            {
                // Centred at 0.35 with a height of 0.8, the rock sinks 0.05 into the ground at
                // size 1, so it doesn't seem to balance on a point.
                var rock = Prop0(level, name, PrimitiveMesh.Sphere, look.Rock, at + new Vector3(0, 0.35f * size, 0), new Vector3(1.4f * size, 0.8f * size, 1.1f * size), turn);
                ModelParts.Mesh(rock.SceneObject, "Pebble", PrimitiveMesh.Sphere, look.RockDark, new Vector3(0.55f, -0.25f, 0.3f), new Vector3(0.4f));
                break;
            }

            case Prop.Bush:
            {
                var bush = Prop0(level, name, PrimitiveMesh.Sphere, look.LeavesDark, at + new Vector3(0, 0.4f * size, 0), new Vector3(1.3f * size, 0.9f * size, 1.3f * size), turn);
                ModelParts.Mesh(bush.SceneObject, "Berry", PrimitiveMesh.Sphere, look.Accent, new Vector3(0.3f, 0.35f, 0.3f), new Vector3(0.16f));
                ModelParts.Mesh(bush.SceneObject, "Berry", PrimitiveMesh.Sphere, look.Accent, new Vector3(-0.35f, 0.25f, 0.2f), new Vector3(0.14f));
                break;
            }

            case Prop.Flowers:
            {
                // The height stays at 0.1 whatever the size; only the width grows. The blooms'
                // height of 1.4 therefore becomes 0.14.
                var patch = Prop0(level, name, PrimitiveMesh.Cylinder, look.LeavesDark, at + new Vector3(0, 0.05f, 0), new Vector3(1.3f * size, 0.1f, 1.3f * size), turn);
                for (var i = 0; i < 5; i++)
                {
                    // 1.256 radians is about a fifth of a full circle, so five blooms go once
                    // around. With an odd number the alternating colours meet: blooms 4 and 0
                    // share the first accent.
                    var a = i * 1.256f;
                    ModelParts.Mesh(patch.SceneObject, "Bloom", PrimitiveMesh.Sphere, i % 2 == 0 ? look.Accent : look.Accent2, new Vector3(MathF.Cos(a) * 0.3f, 1.5f, MathF.Sin(a) * 0.3f), new Vector3(0.14f, 1.4f, 0.14f));
                }

                break;
            }

            case Prop.Cactus:
            {
                // The arms' heights of 0.05 and 0.15 are fractions of a body 2.2 high, so at size
                // 1 they sit at 1.21 and 1.43 and the cactus isn't symmetrical.
                var cactus = Prop0(level, name, PrimitiveMesh.Capsule, look.Leaves, at + new Vector3(0, 1.1f * size, 0), new Vector3(0.55f * size, 2.2f * size, 0.55f * size), turn);
                ModelParts.Mesh(cactus.SceneObject, "ArmL", PrimitiveMesh.Capsule, look.Leaves, new Vector3(-0.55f, 0.05f, 0), new Vector3(0.5f, 0.3f, 0.5f));
                ModelParts.Mesh(cactus.SceneObject, "ArmR", PrimitiveMesh.Capsule, look.Leaves, new Vector3(0.55f, 0.15f, 0), new Vector3(0.5f, 0.25f, 0.5f));
                ModelParts.Mesh(cactus.SceneObject, "Flower", PrimitiveMesh.Sphere, look.Accent, new Vector3(0, 0.5f, 0), new Vector3(0.35f, 0.1f, 0.35f));
                break;
            }

            case Prop.Mushroom:
            {
                var cap = Prop0(level, name, PrimitiveMesh.Sphere, look.Accent, at + new Vector3(0, 1f * size, 0), new Vector3(1.4f * size, 0.7f * size, 1.4f * size), turn);
                ModelParts.Mesh(cap.SceneObject, "Stem", PrimitiveMesh.Cylinder, look.Trunk, new Vector3(0, -0.7f, 0), new Vector3(0.3f, 1.2f, 0.3f));
                ModelParts.Mesh(cap.SceneObject, "Spot", PrimitiveMesh.Sphere, look.Accent2, new Vector3(0.2f, 0.4f, 0.1f), new Vector3(0.18f));
                break;
            }

            case Prop.Crystal:
            {
                // The small fixed tilt is added to the random turn so crystals lean. The flat foot
                // covers the place where the tilted cone meets the ground.
                var crystal = Prop0(level, name, PrimitiveMesh.Cone, look.Accent, at + new Vector3(0, 0.9f * size, 0), new Vector3(0.7f * size, 1.8f * size, 0.7f * size), turn + new Vector3(8, 0, 6));
                ModelParts.Mesh(crystal.SceneObject, "Shard", PrimitiveMesh.Cone, look.Accent2, new Vector3(0.5f, -0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0, -25));
                ModelParts.Mesh(crystal.SceneObject, "Foot", PrimitiveMesh.Sphere, look.RockDark, new Vector3(0, -0.45f, 0), new Vector3(1.1f, 0.2f, 1.1f));
                break;
            }

            case Prop.Lamp:
            {
                // Size and turn are left out, so lamps are upright and equally tall. The light's
                // 3.2 by 0.16 becomes about 0.45 by 0.38 on this thin post.
                var post = Prop0(level, name, PrimitiveMesh.Cylinder, look.Trunk, at + new Vector3(0, 1.2f, 0), new Vector3(0.14f, 2.4f, 0.14f));
                ModelParts.Mesh(post.SceneObject, "Light", PrimitiveMesh.Sphere, look.Accent, new Vector3(0, 0.55f, 0), new Vector3(3.2f, 0.16f, 3.2f));
                ModelParts.Mesh(post.SceneObject, "Cap", PrimitiveMesh.Cone, look.RockDark, new Vector3(0, 0.66f, 0), new Vector3(3.6f, 0.1f, 3.6f));
                break;
            }

            case Prop.Fence:
            {
                // Not turned, so the 2.2 long rail runs along z beside the lane. Its thickness of
                // 0.12 is the unit for the parts below: the second rail at -2.2 lies 0.26 lower,
                // and posts of height 6 are 0.72 tall.
                var rail = Prop0(level, name, PrimitiveMesh.Cube, look.Trunk, at + new Vector3(0, 0.55f, 0), new Vector3(0.12f, 0.12f, 2.2f));
                ModelParts.Mesh(rail.SceneObject, "Rail", PrimitiveMesh.Cube, look.Trunk, new Vector3(0, -2.2f, 0), new Vector3(1f, 1f, 1f));
                foreach (var z in new[] { -0.45f, 0f, 0.45f })
                {
                    ModelParts.Mesh(rail.SceneObject, "Post", PrimitiveMesh.Cube, look.Trunk, new Vector3(0, -1.2f, z), new Vector3(1.2f, 6f, 0.06f));
                }

                break;
            }
        }
    }

    /// <summary>
    /// One material shared by the torches of each level built, so changing it at run time would
    /// change them together.
    /// </summary>
    private static readonly Material Flame = Glowing("TorchFlame", 0xFFB347, 0xE0701A);

    /// <summary>
    /// Hangs the main mesh straight on the level and returns its renderer, whose scene object then
    /// takes the details.
    /// </summary>
    private static MeshRenderer Prop0(SceneObject level, string name, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        ModelParts.Mesh(level, name, mesh, material, position, scale, euler);

    /// <summary>
    /// Materials are named by role and reused across props: Accent colours berries, mushroom caps,
    /// crystals and lamp lights alike. A null Patch means no ground is laid, and repeats in Props
    /// act as weights.
    /// </summary>
    private sealed record Look(
        Material Leaves,
        Material LeavesDark,
        Material Trunk,
        Material Rock,
        Material RockDark,
        Material Accent,
        Material Accent2,
        Material? Patch,
        Prop[] Props,
        bool Torches = false)
    {
        /// <summary>
        /// Builds a fresh Look on each call. In the forest list Pine fills two of six places, so
        /// about a third of its props are pines. Only the night arm turns Torches on, and only the
        /// default leaves Patch null.
        /// </summary>
        public static Look For(string kind) => kind switch
        {
            "forest" => new(Solid("Fir", 0x2F7A3A), Solid("FirDark", 0x235E2C), Solid("Bark", 0x5B3A22), Solid("Rock", 0x8C8F93), Solid("RockDark", 0x6A6D72), Solid("Berry", 0xD94C4C), Solid("Bloom", 0xF2E14C), Solid("Moss", 0x3E7F35),
                [Prop.Pine, Prop.Pine, Prop.Tree, Prop.Rock, Prop.Bush, Prop.Mushroom]),
            "autumn" => new(Solid("Maple", 0xE07B2A), Solid("MapleDark", 0xB84E1E), Solid("Bark", 0x6B4226), Solid("Rock", 0x9A948A), Solid("RockDark", 0x746E66), Solid("Apple", 0xD8342F), Solid("Leaf", 0xF2C230), Solid("Straw", 0x9C9A45),
                [Prop.Tree, Prop.Tree, Prop.Bush, Prop.Fence, Prop.Rock, Prop.Flowers]),
            "desert" => new(Solid("Cactus", 0x5E9E4A), Solid("Scrub", 0x8E9A52), Solid("Drywood", 0x9C7A52), Solid("Sandstone", 0xD8B277), Solid("SandstoneDark", 0xB68D57), Solid("Bloom", 0xF25C8A), Solid("Sun", 0xF2C94C), Solid("Sand", 0xE3C58E),
                [Prop.Cactus, Prop.Cactus, Prop.Rock, Prop.Rock, Prop.Bush]),
            "snow" => new(Solid("SnowFir", 0x3D6E5A), Solid("Snow", 0xF4F8FC), Solid("Bark", 0x5B3A22), Solid("Ice", 0xBFDDF0), Solid("IceDark", 0x8FB6D0), Solid("Holly", 0xD23C3C), Solid("Frost", 0xA8E6FF), Solid("Drift", 0xE8F0F7),
                [Prop.Pine, Prop.Pine, Prop.Rock, Prop.Crystal, Prop.Fence]),
            "swamp" => new(Solid("Reed", 0x5C7A3A), Solid("Murk", 0x3F5530), Solid("Root", 0x4A3A2A), Solid("Mudstone", 0x6E6A5A), Solid("MudDark", 0x4E4A3E), Solid("Toadstool", 0xB84FD0), Solid("Glow", 0xC8F25C), Solid("Bog", 0x55663A),
                [Prop.Mushroom, Prop.Mushroom, Prop.Tree, Prop.Bush, Prop.Rock]),
            "canyon" => new(Solid("Scrub", 0x7E8A40), Solid("ScrubDark", 0x5E6A30), Solid("Drywood", 0x7A5A3A), Solid("Redrock", 0xB8573A), Solid("RedrockDark", 0x8A3E2A), Solid("Ember", 0xFF7A2A), Solid("Ash", 0x5A5050), Solid("Dust", 0xC9825A),
                [Prop.Rock, Prop.Rock, Prop.Crystal, Prop.Cactus, Prop.Bush]),
            "night" => new(Solid("NightLeaf", 0x2E5E4A), Solid("NightLeafDark", 0x1F4436), Solid("Iron", 0x3A3A44), Solid("Slate", 0x5A6070), Solid("SlateDark", 0x42485A), Glowing("Lantern", 0xFFE08A, 0x8A6A1A), Glowing("Wisp", 0x9AD8FF, 0x2A5A8A), Solid("Dusk", 0x35553F),
                [Prop.Lamp, Prop.Tree, Prop.Pine, Prop.Crystal, Prop.Rock], Torches: true),
            _ => new(Solid("Leaf", 0x4FA83F), Solid("LeafDark", 0x3C8A32), Solid("Bark", 0x7A4E2A), Solid("Rock", 0x9AA0A6), Solid("RockDark", 0x767C82), Solid("Poppy", 0xE8463C), Solid("Daisy", 0xFFF3B0), null,
                [Prop.Tree, Prop.Tree, Prop.Bush, Prop.Flowers, Prop.Rock, Prop.Fence]),
        };    }
}
