using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.Cues;

// Every moment the game announces on the scene's cue channel (Scene.Cues), in the order a level meets them. Behaviours
// raise these at the instant the thing happens; the host delivers them once a frame, after the step. Sounds, rumble
// and tests listen; nothing needs to watch the scene to learn what happened. What each one sounds like: CueSounds.cs.

// ---- level ------------------------------------------------------------------------------------------------------

/// <summary>The tap that starts decorating cake <paramref name="Level"/> (0-based index of the level list).</summary>
public sealed record LevelStarted(int Level) : ICue;

/// <summary>The stencil has slid onto the cake over sticker <paramref name="Sticker"/>; that nozzle may pipe now.</summary>
public sealed record StencilLanded(int Sticker) : ICue;

// ---- piping -----------------------------------------------------------------------------------------------------

/// <summary>Cream begins to leave the nozzle; <paramref name="Speed"/> is the stroke's speed in world units a second.</summary>
public sealed record CreamStarted(int Nozzle, float Speed) : ICue;

/// <summary>One deposit of cream laid on the cake (at most one per physics step while piping).</summary>
public sealed record DepositLaid(Vector3 Position, float Speed) : ICue;

/// <summary>Cream stops leaving the nozzle (the finger stopped, lifted or left the piping area). Always follows a start.</summary>
public sealed record CreamStopped(int Nozzle) : ICue;

/// <summary>The progress bar's value reached full: the last nozzle has covered its whole stencil.</summary>
public sealed record ProgressFull : ICue;

/// <summary>The spatula starts its sweep over the cake.</summary>
public sealed record SpatulaPass(int Sticker) : ICue;

/// <summary>The stencil sheet over sticker <paramref name="Sticker"/> starts lifting off the cake.</summary>
public sealed record StencilLifted(int Sticker) : ICue;

/// <summary>A nozzle's turn is over; <paramref name="ColourCode"/> is the cream colour it recorded (1..10, 0 for none).</summary>
public sealed record NozzleFinished(int Nozzle, int ColourCode) : ICue;

// ---- choices ----------------------------------------------------------------------------------------------------

/// <summary>A cream colour chosen (1..10); also when the stencil lands and the first colour is preselected.</summary>
public sealed record CreamColourPicked(int Code) : ICue;

/// <summary>A cream shape chosen for the next deposits (1 Star, 2 Pearl, 3 Shell, 4 Ribbon), or kept.</summary>
public sealed record ShapePicked(int Shape) : ICue;

/// <summary>The cake repainted in one of the five cake colours (index into the cake chooser's colours).</summary>
public sealed record CakeColourPicked(int Colour) : ICue;

// ---- level end --------------------------------------------------------------------------------------------------

/// <summary>The customer's comment appears; <paramref name="Points"/> of <paramref name="Nozzles"/> colours matched.</summary>
public sealed record CommentShown(string Text, int Points, int Nozzles) : ICue;

/// <summary>Cake <paramref name="Level"/> is complete and scored.</summary>
public sealed record LevelCompleted(int Level, int Points, int Nozzles) : ICue;

/// <summary>The level-complete panel shows how well cake <paramref name="Level"/> was piped: its match
/// <paramref name="Percent"/>, the <paramref name="Stars"/> it earned and the cake's <paramref name="Best"/> so far.</summary>
public sealed record ScoreShown(int Level, int Percent, int Stars, int Best) : ICue;

/// <summary>The confetti bursts over the screen.</summary>
public sealed record Confetti : ICue;

/// <summary>The gift on the level-complete panel opens to show the tip.</summary>
public sealed record GiftOpened(int Coins) : ICue;

/// <summary>"Next cake" pressed while the gift was still closed: its tip stays behind and nothing is paid.</summary>
public sealed record TipLeftBehind : ICue;

// ---- coins and keys ---------------------------------------------------------------------------------------------

/// <summary>Coins paid into the player's wallet (a tip, a prize box); <paramref name="Total"/> is the new total.</summary>
public sealed record CoinsPaid(int Amount, int Total) : ICue;

/// <summary>A flying coin reached the prize panel's counter; <paramref name="Shown"/> is the count it now shows.</summary>
public sealed record CoinArrived(int Index, int Of, int Shown) : ICue;

/// <summary>Keys added to the key counter; <paramref name="Keys"/> is how many the player now holds.</summary>
public sealed record KeyGained(int Added, int Keys) : ICue;

/// <summary>A prize box springs open after its key arrives, showing <paramref name="Coins"/>.</summary>
public sealed record PrizeBoxOpened(int Slot, int Coins, int KeysLeft) : ICue;

// ---- shop -------------------------------------------------------------------------------------------------------

/// <summary>The shop's random pick starts rolling over the <paramref name="Candidates"/> items not yet owned.</summary>
public sealed record PurchaseStarted(int Price, int Candidates) : ICue;

/// <summary>A shop roulette step lights up item <paramref name="Item"/>.</summary>
public sealed record RouletteTick(int Item) : ICue;

/// <summary>Item <paramref name="Item"/> bought for <paramref name="Price"/>; <paramref name="Total"/> coins are left.</summary>
public sealed record PurchaseDone(int Item, int Price, int Total) : ICue;

/// <summary>Why the shop would not sell.</summary>
public enum RefusalReason { NotEnoughCoins, NothingLeftToBuy, AlreadyOwned }

/// <summary>A purchase asked for and refused; nothing was spent or unlocked.</summary>
public sealed record PurchaseRefused(RefusalReason Reason, int Price, int Coins) : ICue;

// ---- interface --------------------------------------------------------------------------------------------------

/// <summary>A panel (the shop, the key prizes, the level-complete card) appears, by its object's name.</summary>
public sealed record PanelOpened(string Panel) : ICue;

/// <summary>A panel is put away, by its object's name.</summary>
public sealed record PanelClosed(string Panel) : ICue;

/// <summary>A UI button clicked by the player, by its object's name; raised before the button's handlers run.</summary>
public sealed record ButtonPressed(string Button) : ICue;

/// <summary>The game asks the device to vibrate for <paramref name="Milliseconds"/> (a nozzle finishing, a key counter tick).</summary>
public sealed record VibrationRequested(int Milliseconds) : ICue;
