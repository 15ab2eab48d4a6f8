/*
 * Assembles a complete stash figure from components, model and references, and hands it back ready
 * to stand on its platform. Build creates the root, chooses the component and price by kind, fills
 * in the poses and templates, then adds collider, animator, price tag and model. A multiplier
 * takes its model and its hidden zone from BuildMultiplier, a fighter takes its body from
 * StashModels. The order matters twice: the price tag comes before BuildMultiplier, which reads
 * it, and the animator controller comes after the model it animates.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Content.Stash;

/// <summary>Builds the priced stash figures of one level, all sharing the level's stash, targets and templates.</summary>
internal sealed class FigureFactory(StashPalette p, StashTemplates templates, Node enemyBoss, Node camera, Game.Stash.Stash stash, Node startStash)
{
    /// <summary>
    /// A half turn about y, so the model's front (+z) points at the camera. It serves the stash and
    /// the selected pose; on the battleground the figure turns to identity and faces away.
    /// </summary>
    private static readonly Quaternion FacingPlayer = EulerAngles.ToQuaternion(0, 180, 0);

    /// <summary>
    /// The root is called name plus kind, so "Slot1" with Knight gives "Slot1_Knight".
    /// </summary>
    public Figure Build(SceneBuilder b, FigureKind kind, string name)
    {
        var root = b.Create(name + "_" + kind);
        root.Tag = StashNames.FigureFromStashTag;
        root.Layer = StashTemplates.FigureLayer;
        var multiplier = kind == FigureKind.Multiplier;
        Figure figure = multiplier ? root.AddComponent<x2MultiplierStash>() : root.AddComponent<FigureStandartMan>();
        // Null exactly for a multiplier, which then takes MultiplierPrice below. StashLevels.Of
        // must not be asked for it: its default arm would answer with the Knight's stats and a
        // price of 3 instead of 4.
        var stats = multiplier ? null : StashLevels.Of(kind);
        figure._unitCost = stats?.Price ?? StashLevels.MultiplierPrice;
        figure._spawnType = multiplier;
        figure._bossTransform = enemyBoss;
        figure._camera = camera;
        figure._spawnFigure = templates.BattleFigure(kind);
        figure._startStash = startStash;
        figure._stash = stash;
        figure._minusGold = templates.CostPopUp;
        // Three poses follow: at rest on the platform, picked (lifted from 0.24 to 0.7 and grown
        // from 1.05 to 1.25), and placed on the battleground at plain scale.
        figure._stashPosition = new Vector3(0, 0.24f, 0);
        figure._stashRotation = FacingPlayer;
        figure._stashScale = new Vector3(1.05f);
        figure._sellectedStashPosition = new Vector3(0, 0.7f, 0);
        figure._sellectedStashRotation = FacingPlayer;
        figure._sellectedStashScale = new Vector3(1.25f);
        figure._battleGroundPosition = new Vector3(0, 0, 0.8f);
        figure._battleGroundRotation = Quaternion.Identity;
        figure._battleGroundScale = Vector3.One;
        figure._selectedMaterialOnTheStash = p.OverStash;
        figure._selectedMaterialOnTheCorrectPosition = p.CorrectSpot;
        figure._selectedMaterialOnTheIncorrectPosition = p.WrongSpot;

        var pick = root.AddComponent<BoxCollider>();
        pick.IsTrigger = true;
        // The figure, its platform top and the price tag in front: a finger on any of them picks it.
        pick.Center = new Vector3(0, 0.9f, 0.3f);
        // Around that centre the box runs from -0.2 to 2.0 in height and from -0.85 to 1.45 in
        // depth, which takes in the price tag at z 0.95.
        pick.Size = new Vector3(1.7f, 2.2f, 2.3f);
        figure._collider = pick;

        var animator = root.AddComponent<Animator>();
        figure._animator = animator;
        var events = root.AddComponent<AnimatorFunctionForStashFigure>();
        events._figure = figure;

        // The child must carry this exact name, because the clips address their tracks to it.
        var model = ModelParts.Empty(root, StashAnimations.Model);
        var (tag, coin, price) = StashModels.PriceTag(root, p, new Vector3(0, 0, 0.95f));
        figure._goldenNugget = tag;
        figure._tmp = price;

        var look = root.AddComponent<MaterialSpawer>();
        look._goldenNuggets = coin;
        // The first entry has to be the very material PriceTag stores as the affordable one:
        // PriceTagLook compares the coin's material with it and turns the number red on a
        // mismatch.
        look._gold = [p.Gold, p.GoldDull];
        figure._matSwaper = look;
        if (multiplier)
        {
            BuildMultiplier((x2MultiplierStash)figure, model, look);
        }
        else
        {
            // The fighter's size sits on its own node below the model. The clips write the model's
            // scale outright, with 1 as rest, so a Brute's 1.5 stored there would be overwritten.
            var size = ModelParts.Empty(model, "Size", default, stats!.Look.Size);
            var body = StashModels.Fighter(size, p, stats.Look);
            figure._skinnedMeshRenderer = body;
            figure._standartMaterial = body.Material;
            look._standartMaterial = [body.Material!, p.Unaffordable];
            look._skinnedMeshRenderers = [body];
        }

        // Last, once the model is there: the animator finds the nodes of its first state when it gets its
        // controller, and a figure back from the queue must find its idle pose again.
        animator.Controller = multiplier ? templates.Animations.MultiplierFigure : templates.Animations.Figure;
        return figure;
    }

    /// <summary>
    /// Call it after the price tag is assigned, since the figure's _goldenNugget is copied here.
    /// </summary>
    private void BuildMultiplier(x2MultiplierStash figure, SceneObject model, MaterialSpawer look)
    {
        var disc = ModelParts.Mesh(model, "Disc", PrimitiveMesh.Cylinder, p.Purple, new Vector3(0, 0.12f, 0), new Vector3(1.1f, 0.2f, 1.1f));
        var gem = ModelParts.Mesh(model, "Gem", PrimitiveMesh.Sphere, p.Purple, new Vector3(0, 0.55f, 0), new Vector3(0.55f));
        var sign = model.AddChild("Sign", new Vector3(0, 1.05f, 0)).AddComponent<Gatefall.Engine.UI.Label>();
        sign.WorldSpace = true;
        sign.Text = "x2";
        sign.FontSize = 34;
        sign.Size = new Vector2(70, 44);
        sign.Outline = true;
        sign.OutlineColor = Color.FromHex(0x4A1E8C);
        figure._materialsOfFigure = [disc, gem];
        figure._standartMaterial = p.Purple;
        figure._nuggetsGold = figure._goldenNugget;
        look._standartMaterial = [p.Purple, p.Unaffordable];
        look._meshRenerers = [disc, gem];

        // The zone the figure turns into, shown while it is carried over the battleground; its glow
        // highlights the creatures it would copy, and hiding it ends the highlight.
        var zone = figure.SceneObject.AddChild("Zone");
        // The zone hangs on the figure itself, not on the model, so the squash and shrink of the
        // clips leave its size alone.
        zone.Layer = StashTemplates.FigureLayer;
        ModelParts.Mesh(zone, "Disc", PrimitiveMesh.Cylinder, p.PurpleZone, new Vector3(0, 0.05f, 0), new Vector3(3.2f, 0.06f, 3.2f)).CastShadows = false;
        ModelParts.Mesh(zone, "Ring", PrimitiveMesh.Cylinder, p.Purple, new Vector3(0, 0.02f, 0), new Vector3(3.36f, 0.04f, 3.36f)).CastShadows = false;
        var volume = zone.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // Half of the disc's 3.2 width, so the trigger reaches exactly as far as the disc the
        // player sees.
        volume.Radius = 1.6f;
        volume.Center = new Vector3(0, 0.5f, 0);
        figure._colloderGlow = zone.AddComponent<GlowCollider>();
        figure._selectedZone = zone;
        zone.SetActive(false);
    }
}
