/*
 * Carries references from the code that builds scene objects to the code that uses them, as
 * positional records without methods. A builder such as Panels.Shop returns its own record, and
 * SceneParts gathers them into one value that SceneContract.Verify reads. Order matters in several
 * lists, where a position stands for a nozzle number or a colour code.
 */
using Frosting.Engine;
using Frosting.Game.Flow;
using Frosting.Game.Shop;
using Frosting.Game.Choosers;
using Frosting.Game.KeyPrizes;
using Frosting.Game.Nozzle;
using Frosting.Game.Customer;

namespace Frosting.Game.Composition;

// What each part builder made, so the builders can be wired together and the scene contract can check each part.

public sealed record Managers(SceneObject LevelManagerObject, GameManager Game, InputHandler Input);

public sealed record Cameras(Camera Main, Camera Side);

/// <summary>
/// Plain and the four Models share this Material, so tinting it recolours them all.
/// </summary>
public sealed record Creams(Material Material, SceneObject Plain, SceneObject Templates, IReadOnlyList<SceneObject> Models);

/// <summary>
/// Nozzles must follow the order of Level.players; SceneContract compares them index by index.
/// </summary>
public sealed record LevelPart(SceneObject Root, Level Level, SceneObject Cake, SceneObject Spatula, IReadOnlyList<NozzlePart> Nozzles, CustomerPart Customer);

/// <summary>
/// Colliders must be the very object the Controller refers to.
/// </summary>
public sealed record NozzlePart(SceneObject Colliders, PlayerController Controller, SceneObject Sticker, SceneObject Decoration, SceneObject Stencil);

public sealed record CustomerPart(SceneObject Root, CustomerCharacter Character, SceneObject Head, SceneObject Hearts);

public sealed record CanvasPart(SceneObject Canvas, UIManager UI);

public sealed record Hud(UIImage Reference, UIButton ReferenceButton, UIImage Timer, SceneObject PaintIcon, SceneObject FinishIcon,
    UIText LevelName, SceneObject Restart, UIText TapText, SceneObject Marker1, SceneObject Marker2, SceneObject Marker3);

/// <summary>
/// Cream swatch i shows cream code i + 1.
/// </summary>
public sealed record ColourPanel(SceneObject Root, chooserscript Chooser, IReadOnlyList<SceneObject> CreamSwatches, IReadOnlyList<SceneObject> Marks,
    IReadOnlyList<SceneObject> CakeSwatches);

public sealed record ShapePanel(SceneObject Root, ChooserScriptCream Chooser, SceneObject SpatulaButton);

/// <summary>
/// RewardImage sits on Reward itself, and RewardValue lies under a child that starts hidden.
/// </summary>
public sealed record LevelCompletePanel(SceneObject Panel, SceneObject Reward, UIImage RewardImage, UIText RewardValue, SceneObject Claim);

public sealed record ShopPanel(SceneObject Panel, ShopPanelUpgrade Shop);

public sealed record RewardPanel(SceneObject Panel, RandomRewardPanelManager Manager);

/// <summary>Every part of the scene, as its builders returned it.</summary>
public sealed record SceneParts(Managers Managers, Cameras Cameras, SceneObject Table, Creams Creams, IReadOnlyList<SceneObject> NozzleModels,
    IReadOnlyList<LevelPart> Levels, CanvasPart Canvas, Hud Hud, ColourPanel Colours, ShapePanel Shapes, SceneObject Confetti,
    LevelCompletePanel LevelComplete, ShopPanel Shop, RewardPanel Reward);
