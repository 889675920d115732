// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using System.Collections;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Progress;
using Frosting.Game.Ui;

namespace Frosting.Game.KeyPrizes;

/// <summary>The key reward panel: nine prize slots dealt afresh each time the panel is shown; a key opens one and
/// pays its coins at once, then the opening plays: flying key, burst, hop, flying coins, counting counter.</summary>
public sealed class RandomRewardPanelManager : Behaviour
{
    /// <summary>
    /// Null when there is no current scene; otherwise it looks up the singleton that Awake
    /// registers, so it depends on Awake having run in that scene.
    /// </summary>
    public static RandomRewardPanelManager? Instance => Frosting.Engine.Scene.CurrentOrNull?.Singleton<RandomRewardPanelManager>();

    public const int puzzleGameUnlockedKeysAmount = 3;
    public const int puzzleGameTotalItems = 9;

    /// <summary>
    /// One prize of the deal. Rows are handed out from the front whichever slot is tapped, and
    /// drawn goes from 0 to 1 when a row is paid.
    /// </summary>
    public struct DrawRow { public int amount; public int drawn; }
    /// <summary>
    /// What a slot has shown, indexed by slot rather than by draw order. Both fields are -1 until
    /// the slot is opened; then opened is 1 and amount is the prize paid.
    /// </summary>
    public struct SlotRecord { public int opened; public int amount; }

    /// <summary>
    /// The prize amounts before shuffling. loadAllData reads one for each of the nine rows, so a
    /// shorter array would throw; the largest, 18, is the reward the panel advertises.
    /// </summary>
    public int[] puzzleGameItemsArray;
    public DrawRow[] itemsArray = new DrawRow[9];
    public SlotRecord[] collectedItemsArray = new SlotRecord[9];
    public List<SceneObject> itemBtn = new();
    /// <summary>
    /// False from an accepted tap until the flown key has been used up, so a second tap in that
    /// time can't start another opening.
    /// </summary>
    public bool canItemOpenNow;
    /// <summary>
    /// Working copy of the stored key count. The tap handler lowers it first and then hands it to
    /// the save, so it must be read again whenever the stored keys change by another route.
    /// </summary>
    public int numberOfUnlockedKeys;
    private Random rnd = new(1);

    public SceneObject btnItems = null!;
    public SceneObject KeyHolder = null!;
    public SceneObject adWatchBtn = null!;
    public SceneObject unlockDragonBtn = null!;
    public UIText lblReward = null!;
    public UIText tapToOpen = null!;
    public UIText coinCounterText = null!;
    public UIText lblNoAd = null!;
    public SceneObject CoinImage = null!;
    public SceneObject CoinFly = null!;
    public SceneObject imgKeys = null!;

    public RandomRewardPanelManager()
    {
        puzzleGameItemsArray = new[] { 1, 2, 4, 5, 18, 5, 6, 2, 7 };
    }

    public override void Awake() => Scene.RegisterSingleton(this);

    private PlayerProgress Progress => PlayerProgress.Of(Scene);

    /// <summary>
    /// Dealing here means that every time the panel is enabled, all slots are closed and the prizes
    /// reshuffled.
    /// </summary>
    public override void OnEnable() => InititalizeAgain();

    /// <summary>
    /// The order matters: free keys are granted before the count is read, old slots are destroyed
    /// before the list holding them is replaced, and the records are reset before loadAllItems
    /// draws slots from them. loadUnlockedKeys comes last because it needs both the key count and
    /// the fresh rows.
    /// </summary>
    public void InititalizeAgain()
    {
        rnd = Scene.Random.NewGenerator();
        itemsArray = new DrawRow[puzzleGameTotalItems];
        collectedItemsArray = new SlotRecord[puzzleGameTotalItems];
        giveTwoKeyFree();
        removePreviousItem();
        itemBtn = new List<SceneObject>();
        unlockDragonBtn.SetActive(false);
        lblReward.Text = puzzleGameItemsArray.Max().ToString();
        numberOfUnlockedKeys = getUnlockedKeysAmount();
        canItemOpenNow = true;
        updateCoinCounter();
        loadAllData();
        loadAllItems();
        loadUnlockedKeys();
    }

    public void giveTwoKeyFree()
    {
        // Tests whether a key count has been saved at all, not how many keys there are, so the
        // gift is for progress with no such entry.
        if (Progress.Has(SavedProgress.Keys)) return;
        addUnlockedKeysAmount(2);
        numberOfUnlockedKeys = getUnlockedKeysAmount();
    }

    public void removePreviousItem()
    {
        foreach (var b in itemBtn) Scene.Destroy(b);
    }

    public void loadAllData()
    {
        for (int i = 0; i < puzzleGameTotalItems; i++)
        {
            itemsArray[i] = new DrawRow { amount = puzzleGameItemsArray[i], drawn = 0 };
            collectedItemsArray[i] = new SlotRecord { opened = -1, amount = -1 };
        }
        suffleItem();
    }

    /// <summary>
    /// Nine swaps of two randomly picked rows. Only amounts move, so the same nine prizes stay in
    /// the deal; if the first swap picks rows 0 and 4, row 0 now pays 18 and row 4 pays 1. Picking
    /// the same row twice changes nothing.
    /// </summary>
    public void suffleItem()
    {
        for (int k = 0; k < puzzleGameTotalItems; k++)
        {
            int a = rnd.Next(0, puzzleGameTotalItems);
            int b = rnd.Next(0, puzzleGameTotalItems);
            (itemsArray[a].amount, itemsArray[b].amount) = (itemsArray[b].amount, itemsArray[a].amount);
        }
    }

    public void loadAllItems()
    {
        // Start delay of the idle pulse, growing by 0.08 s a slot: 0.08 s for the first and 0.72 s
        // for the ninth, so the pulses run across the grid instead of beating together.
        float s = 0;
        for (int i = 0; i < puzzleGameTotalItems; i++)
        {
            var slot = Scene.Instantiate(btnItems, Transform);
            slot.SetActive(true);
            // The name is the slot's index, and OnClickedItemBtnClicked parses it back to learn
            // which slot was tapped; renaming a slot would make its taps ignored or misdirected.
            slot.Name = i.ToString();
            slot.Transform.LocalPosition = getItemPosition(i);
            itemBtn.Add(slot);
            var t = slot.Transform;
            if (collectedItemsArray[i].opened == -1)
            {
                t.FindRequired("imgLocked").Object.SetActive(true);
                t.FindRequired("imgUnlocked").Object.SetActive(false);
                s += 0.08f;
                StartRoutine(scaleAniamtion(s, t.FindRequired("imgLocked").Object));
            }
            else
            {
                t.FindRequired("imgLocked").Object.SetActive(false);
                t.FindRequired("imgUnlocked").Object.SetActive(false);
                t.FindRequired("coinImage").Object.SetActive(true);
                t.FindRequired("lblAmount").Object.SetActive(true);
                t.FindRequired("lblAmount").Object.RequireComponent<UIText>().Text = collectedItemsArray[i].amount.ToString();
            }
        }
    }

    public Vector3 getItemPosition(int _index)
    {
        float h = btnItems.RequireComponent<UIRect>().Height;
        // Three columns and three rows centred on the panel's origin, with the slot's height used
        // for both directions. For a height of 100, index 0 lies at (-120, 115), index 4 at (0, 0)
        // and index 5 at (120, 0).
        return new Vector3((h + 20) * (_index % 3 - 1), (h + 15) * (1 - _index / 3), 0);
    }

    public IEnumerator scaleAniamtion(float waitTime, SceneObject target)
    {
        yield return new WaitForSeconds(waitTime);
        // The panel may have been dealt again during the wait, which destroys the old slots.
        if (target.IsDestroyed) yield break;
        var seq = Scene.Tweens.Sequence();
        // The pause is part of the loop, so each round is 2 s of rest, 0.4 s of shrinking and 0.4
        // s of growing back.
        seq.AppendInterval(2f);
        seq.Append(target.Transform.TweenScale(Settings.GameSettings.Of(Scene).Swing(Vector3.One, new Vector3(0.9f, 0.9f, 1)), 0.4f));
        seq.Append(target.Transform.TweenScale(new Vector3(1, 1, 1), 0.4f));
        seq.SetLoops(-1);
    }

    /// <summary>
    /// Call this after every change to the keys or the rows. The key icons follow the stored count,
    /// while the choice between "tap to open" and "get more keys" follows numberOfUnlockedKeys, so
    /// the two must agree by then.
    /// </summary>
    public void loadUnlockedKeys()
    {
        CheckKeyLeft();
        if (numberOfUnlockedKeys > 0)
        {
            adWatchBtn.SetActive(false);
            tapToOpen.Object.SetActive(true);
            KeyHolder.SetActive(true);
        }
        else
        {
            adWatchBtn.SetActive(true);
            tapToOpen.Object.SetActive(false);
            KeyHolder.SetActive(false);
        }
        // Checked last because it overrides the choice above: once all nine rows are drawn,
        // neither keys nor the offer of more are of use.
        if (isCollectCompleted())
        {
            tapToOpen.Object.SetActive(false);
            adWatchBtn.SetActive(false);
            unlockDragonBtn.SetActive(true);
            KeyHolder.SetActive(false);
            Scene.Log.Write("unlockdargon btn is set visible");
        }
    }

    public void CheckKeyLeft()
    {
        int count = getUnlockedKeysAmount();
        // Lights the places from the first up: with two keys stored, Keyplace1 and Keyplace2 show
        // a key and Keyplace3 is empty.
        for (int k = 1; k <= 3; k++)
            KeyHolder.Transform.FindRequired("Keyplace" + k).FindRequired("key").Object.SetActive(count >= k);
    }

    /// <summary>
    /// The first row not yet paid. Each opening uses up one row and one closed slot, so while a
    /// slot is still closed a row is left for it; the 0 at the end only covers a finished deal.
    /// </summary>
    public int currentCollectableItemsIndex()
    {
        for (int i = 0; i < puzzleGameTotalItems; i++)
            if (itemsArray[i].drawn == 0) return i;
        return 0;
    }

    public bool isCollectCompleted() => itemsArray.All(r => r.drawn == 1);

    /// <summary>
    /// Settles the whole opening at once: the prize is picked, recorded and saved before anything
    /// moves, and the animation only shows it. Closing the panel halfway therefore costs the player
    /// nothing. With two keys and 18 in the next row, 18 coins are paid and one key is left.
    /// </summary>
    public void OnClickedItemBtnClicked(UIButton button)
    {
        if (!int.TryParse(button.Object.Name, out int slot) || slot < 0 || slot >= puzzleGameTotalItems) return;
        if (collectedItemsArray[slot].opened == 1 || !canItemOpenNow || numberOfUnlockedKeys < 1) return;
        canItemOpenNow = false;
        int row = currentCollectableItemsIndex();
        itemsArray[row].drawn = 1;
        int amount = itemsArray[row].amount;
        collectedItemsArray[slot] = new SlotRecord { opened = 1, amount = amount };
        numberOfUnlockedKeys -= 1;
        // The prize's coins and the key it cost reach the disk together.
        int total = Progress.OpenPrize(amount, numberOfUnlockedKeys);
        Scene.Cues.Raise(new CoinsPaid(amount, total));
        // Must follow OpenPrize, since the icons are drawn from the stored count. The coin counter
        // is left at its old figure on purpose here; coinUpdater raises it when the coins land.
        loadUnlockedKeys();
        startAnimation(0.2f, slot, amount, button);
        vibrate();
    }

    public int getUnlockedKeysAmount()
    {
        int n = Progress.StoredKeys;
        Scene.Log.Write("amount -->" + n);
        return n;
    }

    public void setUnlockedKeysAmount(int _amount) => Progress.SetKeys(_amount);

    public void addUnlockedKeysAmount(int _amount) => Progress.AddKeys(_amount, puzzleGameUnlockedKeysAmount);

    public bool isUnlockedKeysFulled() => Progress.StoredKeys == puzzleGameUnlockedKeysAmount;

    public void provideContentForViewAdd(bool completed)
    {
        if (!completed) return;
        addUnlockedKeysAmount(3);
        // Read back rather than added up here, because AddKeys is given the limit of three and may
        // store fewer than were offered.
        numberOfUnlockedKeys = getUnlockedKeysAmount();
        loadUnlockedKeys();
    }

    /// <summary>What the "Get more keys" button says for a moment: there are no videos in this game; keys are earned.</summary>
    public const string HowKeysAreEarned = "Every 3-star cake earns a key (you can hold 3)";

    /// <summary>The "Get more keys" button: says for a moment how keys are earned.</summary>
    public void watchForKeys() => StartRoutine(adNotAvailable(2f));

    public IEnumerator adNotAvailable(float waitTime)
    {
        lblNoAd.Object.SetActive(true);
        yield return new WaitForSeconds(waitTime);
        lblNoAd.Object.SetActive(false);
    }

    public void updateCoinCounter() => coinCounterText.Text = Progress.Coins.ToString();

    public void crossCallBack() => Panels.Set(Object, false);

    // ---- the opening sequence --------------------------------------------------------------------------------

    public void startAnimation(float waitTime, int tag, int resCount, UIButton button)
    {
        // The key is already spent in the store, so one more than the stored count is the place it
        // came from: going from three keys to two, it flies from Keyplace3. The clamp keeps to the
        // places that exist.
        int k = Math.Clamp(getUnlockedKeysAmount() + 1, 1, 3);
        var source = KeyHolder.Transform.FindRequired("Keyplace" + k).FindRequired("key");
        var key = Scene.Instantiate(source.Object, Transform);
        // The source icon has just been switched off by CheckKeyLeft, so its copy has to be
        // switched on to be seen.
        key.SetActive(true);
        key.Transform.Position = source.Position;
        var seq = Scene.Tweens.Sequence();
        seq.Append(key.Transform.TweenMove(button.Transform.Position, Settings.GameSettings.Of(Scene).Glide(0.5f)));
        seq.OnComplete(() =>
        {
            // If the panel was closed while the key flew, the rest of the show is dropped. The
            // gate must still be reopened, or no slot could be tapped; the coins were paid at the
            // tap.
            if (Object.IsDestroyed || !Object.ActiveInHierarchy) { Scene.Destroy(key); canItemOpenNow = true; return; }
            StartRoutine(sequence(waitTime, tag, collectedItemsArray[tag].amount, button, key));
        });
    }

    public IEnumerator sequence(float waitTime, int tag, int resCount, UIButton button, SceneObject key)
    {
        yield return new WaitForSeconds(waitTime);
        Scene.Destroy(key);
        // Reopened before the reveal, so the next slot can be tapped while this one's coins are
        // still flying.
        canItemOpenNow = true;
        var slot = itemBtn[tag].Transform;
        slot.FindRequired("imgLocked").Object.SetActive(false);
        slot.FindRequired("imgUnlocked").Object.SetActive(true);
        addImageExplosion(button);
        Scene.Cues.Raise(new PrizeBoxOpened(tag, collectedItemsArray[tag].amount, numberOfUnlockedKeys));
        // As long as the burst takes to grow, so the amount appears when the burst ends.
        yield return new WaitForSeconds(0.3f);
        slot.FindRequired("coinImage").Object.SetActive(true);
        slot.FindRequired("lblAmount").Object.SetActive(true);
        slot.FindRequired("imgUnlocked").Object.SetActive(false);
        slot.FindRequired("lblAmount").Object.RequireComponent<UIText>().Text = collectedItemsArray[tag].amount.ToString();
        button.Object.RequireComponent<UIImage>().Sprite = Scene.Assets.Load<Sprite>("RewardPanel/puzzle-game-slot");
        Scene.Hop(slot.FindRequired("coinImage"));
        showCoinAnimationAndUpdateCounter(resCount, button);
    }

    public void addImageExplosion(UIButton btn)
    {
        var burst = Scene.Instantiate(imgKeys, btn.Transform);
        burst.Transform.LocalPosition = Vector3.Zero;
        var img = burst.RequireComponent<UIImage>();
        img.Sprite = Scene.Assets.Load<Sprite>("RewardPanel/star-blust");
        burst.SetActive(true);
        var seq = Scene.Tweens.Sequence();
        seq.Append(burst.Transform.TweenScale(Settings.GameSettings.Of(Scene).Swing(burst.Transform.LocalScale, new Vector3(3, 3, 1)), 0.3f));
        // The burst is hidden, not destroyed, and stays as an inactive child of the slot.
        seq.OnComplete(() => burst.SetActive(false));
        img.TweenFade(0.7f, 0.2f);
    }

    public void showCoinAnimationAndUpdateCounter(int resCount, UIButton button)
    {
        var fly = Scene.Instantiate(CoinFly, Transform);
        fly.SetActive(true);
        fly.Transform.Position = button.Transform.Position;
        fly.RequireComponent<CoinAnimation>().Initialize(1, resCount, button.Transform.Position, CoinImage.Transform.Position);
        // One tick for each coin that flies, as CoinAnimation caps its burst at the same number: a
        // prize of 18 gives 15 ticks.
        int ticks = Math.Min(resCount, CoinAnimation.MaxCoins);
        var pause = Scene.Tweens.Sequence();
        // The count starts as the coins land, which is sooner when their flight is shortened.
        pause.AppendInterval(Settings.GameSettings.Of(Scene).Glide(CoinAnimation.afterBornMove + CoinAnimation.moveTocounter));
        pause.OnComplete(() =>
        {
            // With the panel hidden there is nobody to count for, so the final total is written
            // straight away.
            if (!Object.IsDestroyed && Object.ActiveInHierarchy) StartRoutine(coinUpdater(CoinAnimation.coingenerateTime, ticks));
            else updateCoinCounter();
        });
    }

    /// <summary>
    /// Counts the shown figure up by one per coin, at the pace the coins were sent out, then
    /// replaces it with the stored total. From 40 with a prize of 18 it ticks to 55 and ends on 58,
    /// so the last step makes up what the cap left out.
    /// </summary>
    public IEnumerator coinUpdater(float waitTime, int res)
    {
        for (int i = 0; i < res; i++)
        {
            var pulse = Scene.Tweens.Sequence();
            pulse.Append(coinCounterText.Transform.TweenScale(Settings.GameSettings.Of(Scene).Swing(Vector3.One, new Vector3(1.2f, 1.2f, 1)), 0.02f));
            pulse.Append(coinCounterText.Transform.TweenScale(new Vector3(1, 1, 1), 0.02f));
            vibrate();
            updateScoreberIncremently();
            Scene.Cues.Raise(new CoinArrived(i, res, int.TryParse(coinCounterText.Text, out var shown) ? shown : 0));
            yield return new WaitForSeconds(waitTime);
        }
        updateCoinCounter();
    }

    /// <summary>
    /// Changes only the text, not the saved coins. Text that isn't a number counts as 0, so it
    /// becomes 1.
    /// </summary>
    public void updateScoreberIncremently()
    {
        int shown = int.TryParse(coinCounterText.Text, out var v) ? v : 0;
        coinCounterText.Text = (shown + 1).ToString();
    }

    public void vibrate()
    {
        Scene.Vibration.Vibrate(200);
        Scene.Cues.Raise(new VibrationRequested(200));
    }
}
