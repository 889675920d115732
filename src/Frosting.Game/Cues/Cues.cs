using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cues;

// Every moment the game announces on the scene's cue channel (Scene.Cues), in the order a level meets them. Behaviours
// raise these at the instant the thing happens; the host delivers them once a frame, after the step. Sounds, rumble
// and tests listen; nothing needs to watch the scene to learn what happened. What each one sounds like: CueSounds.cs.

// ---- level ------------------------------------------------------------------------------------------------------

/// <summary>The tap that starts decorating cake <paramref name="Level"/> (0-based index of the level list).</summary>
public readonly record struct LevelStarted(int Level) : ICue;

/// <summary>The stencil has slid onto the cake over sticker <paramref name="Sticker"/>; that nozzle may pipe now.</summary>
public readonly record struct StencilLanded(int Sticker) : ICue;

// ---- piping -----------------------------------------------------------------------------------------------------

/// <summary>Cream begins to leave the nozzle; <paramref name="Speed"/> is the stroke's speed in world units a second.</summary>
public readonly record struct CreamStarted(int Nozzle, float Speed) : ICue;

/// <summary>One deposit of cream laid on the cake (at most one per physics step while piping).</summary>
public readonly record struct DepositLaid(Vector3 Position, float Speed) : ICue;

/// <summary>Cream stops leaving the nozzle (the finger stopped, lifted or left the piping area). Always follows a start.</summary>
public readonly record struct CreamStopped(int Nozzle) : ICue;

/// <summary>The progress bar's value reached full: the last nozzle has covered its whole stencil.</summary>
public readonly record struct ProgressFull : ICue;

/// <summary>The spatula starts its sweep over the cake.</summary>
public readonly record struct SpatulaPass(int Sticker) : ICue;

/// <summary>The stencil sheet over sticker <paramref name="Sticker"/> starts lifting off the cake.</summary>
public readonly record struct StencilLifted(int Sticker) : ICue;

/// <summary>A nozzle's turn is over; <paramref name="ColourCode"/> is the cream colour it recorded (1..10, 0 for none).</summary>
public readonly record struct NozzleFinished(int Nozzle, int ColourCode) : ICue;

// ---- choices ----------------------------------------------------------------------------------------------------

/// <summary>A cream colour chosen (1..10); also when the stencil lands and the first colour is preselected.</summary>
public readonly record struct CreamColourPicked(int Code) : ICue;

/// <summary>A cream shape chosen for the next deposits (1 Star, 2 Pearl, 3 Shell, 4 Ribbon), or kept.</summary>
public readonly record struct ShapePicked(int Shape) : ICue;

/// <summary>The cake repainted in one of the five cake colours (index into the cake chooser's colours).</summary>
public readonly record struct CakeColourPicked(int Colour) : ICue;

// ---- level end --------------------------------------------------------------------------------------------------

/// <summary>The customer's comment appears; <paramref name="Points"/> of <paramref name="Nozzles"/> colours matched.</summary>
public readonly record struct CommentShown(string Text, int Points, int Nozzles) : ICue;

/// <summary>Cake <paramref name="Level"/> is complete and scored.</summary>
public readonly record struct LevelCompleted(int Level, int Points, int Nozzles) : ICue;

/// <summary>The level-complete panel shows how well cake <paramref name="Level"/> was piped: its match
/// <paramref name="Percent"/>, the <paramref name="Stars"/> it earned and the cake's <paramref name="Best"/> so far.</summary>
public readonly record struct ScoreShown(int Level, int Percent, int Stars, int Best) : ICue;

/// <summary>The confetti bursts over the screen.</summary>
public readonly record struct Confetti : ICue;

/// <summary>The gift on the level-complete panel opens to show the tip.</summary>
public readonly record struct GiftOpened(int Coins) : ICue;

/// <summary>"Next cake" pressed while the gift was still closed: its tip stays behind and nothing is paid.</summary>
public readonly record struct TipLeftBehind : ICue;

// ---- coins and keys ---------------------------------------------------------------------------------------------

/// <summary>Coins paid into the player's wallet (a tip, a prize box); <paramref name="Total"/> is the new total.</summary>
public readonly record struct CoinsPaid(int Amount, int Total) : ICue;

/// <summary>A flying coin reached the prize panel's counter; <paramref name="Shown"/> is the count it now shows.</summary>
public readonly record struct CoinArrived(int Index, int Of, int Shown) : ICue;

/// <summary>Keys added to the key counter; <paramref name="Keys"/> is how many the player now holds.</summary>
public readonly record struct KeyGained(int Added, int Keys) : ICue;

/// <summary>A prize box springs open after its key arrives, showing <paramref name="Coins"/>.</summary>
public readonly record struct PrizeBoxOpened(int Slot, int Coins, int KeysLeft) : ICue;

// ---- shop -------------------------------------------------------------------------------------------------------

/// <summary>The shop's random pick starts rolling over the <paramref name="Candidates"/> items not yet owned.</summary>
public readonly record struct PurchaseStarted(int Price, int Candidates) : ICue;

/// <summary>A shop roulette step lights up item <paramref name="Item"/>.</summary>
public readonly record struct RouletteTick(int Item) : ICue;

/// <summary>Item <paramref name="Item"/> bought for <paramref name="Price"/>; <paramref name="Total"/> coins are left.</summary>
public readonly record struct PurchaseDone(int Item, int Price, int Total) : ICue;

/// <summary>Why the shop would not sell.</summary>
public enum RefusalReason { NotEnoughCoins, NothingLeftToBuy, AlreadyOwned }

/// <summary>A purchase asked for and refused; nothing was spent or unlocked.</summary>
public readonly record struct PurchaseRefused(RefusalReason Reason, int Price, int Coins) : ICue;

// ---- interface --------------------------------------------------------------------------------------------------

/// <summary>A panel (the shop, the key prizes, the level-complete card) appears, by its object's name.</summary>
public readonly record struct PanelOpened(string Panel) : ICue;

/// <summary>A panel is put away, by its object's name.</summary>
public readonly record struct PanelClosed(string Panel) : ICue;

/// <summary>A UI button clicked by the player, by its object's name; raised before the button's handlers run.</summary>
public readonly record struct ButtonPressed(string Button) : ICue;

/// <summary>The game asks the device to vibrate for <paramref name="Milliseconds"/> (a nozzle finishing, a key counter tick).</summary>
public readonly record struct VibrationRequested(int Milliseconds) : ICue;
