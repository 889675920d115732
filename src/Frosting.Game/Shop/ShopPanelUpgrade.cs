// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using System.Collections;
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Cues;
using Frosting.Game.Progress;
using Frosting.Game.Ui;

namespace Frosting.Game.Shop;

/// <summary>The ball shop: nine items bought with one random button at a doubling price; an owned item can be
/// selected, and the selected one becomes every nozzle's model from the next level on.</summary>
public sealed class ShopPanelUpgrade : Behaviour
{
    public static ShopPanelUpgrade? Instance => Frosting.Engine.Scene.CurrentOrNull?.Singleton<ShopPanelUpgrade>();
    public static readonly string basePriceKey = SavedProgress.BasePrice;
    public static readonly int priceIncreaseModifier = 2;
    public static readonly string selectedBallNoKey = SavedProgress.SelectedBallNo;
    /// <summary>
    /// Start of each item's sprite name: item 3 loads "ShopItems/icon-3".
    /// </summary>
    public static readonly string shopItemName = "icon-";

    public int totalCellNo;
    public int totalBallNo;
    public int perCellBallNo;
    /// <summary>
    /// The page being shown, not the chosen item; that is selectedBallNo.
    /// </summary>
    public int selectedIndex;
    public SceneObject ItemPreview = null!;
    public UIText coinLabel = null!;
    public UIText menuBallPrice = null!;
    public SceneObject ballButton = null!;
    public SceneObject PanelHolder = null!;
    public SceneObject OnlyPanel = null!;
    public SceneObject ScrollSnap = null!;
    public SceneObject RandomButton = null!;
    public int randomCountUnlocktoOpen;
    /// <summary>
    /// Item buttons in item order, so the index, the item number and the object's name are all the
    /// same number. The highlight methods index it by item number.
    /// </summary>
    public List<SceneObject> allBallItem = new();
    /// <summary>
    /// The items not owned on the page when buy was last pressed; both the glow and the winner are
    /// drawn from it.
    /// </summary>
    public List<SceneObject> tempAllBallItem = new();
    /// <summary>
    /// True while the glow runs: it blocks a second purchase and tells OnDisable that one is still
    /// to be finished.
    /// </summary>
    public bool isRandomLocked;
    /// <summary>
    /// The price last read or set. Refusals and PurchaseStarted report it without reading it again.
    /// </summary>
    public int basePrice;
    public int selectedBallNo;
    /// <summary>The line under the buy button that says why a purchase was refused.</summary>
    public UIText? refusalText;
    /// <summary>
    /// The buy button's resting place, taken at the first shake only, so a shake that starts during
    /// another doesn't take a shifted position for home.
    /// </summary>
    [NotCloned] private Vector3? _randomHome;
    [NotCloned] private Routine? _purchase;
    /// <summary>
    /// Numbers the refusals shown, so a shake routine can tell whether a later one has replaced it.
    /// </summary>
    [NotCloned] private int _refusals;

    public ShopPanelUpgrade()
    {
        totalCellNo = 1;
        totalBallNo = 9;
        perCellBallNo = 9;
    }

    private PlayerProgress Progress => PlayerProgress.Of(Scene);

    public override void Awake() => Scene.RegisterSingleton(this);
    /// <summary>
    /// Coins may have changed while the panel was hidden.
    /// </summary>
    public override void OnEnable() => updateCoin();
    public override void Start() => initializePanelInfo();
    public override void Update() => CheckCurrentPanel();

    // A first launch's coins, price, free item and selection are kept together too.
    public void initializePanelInfo() => Progress.Whole(() =>
    {
        // Comes first so that the buy button's colour and the coin label below already count these
        // coins.
        give10BucksForFirstTime();
        selectedBallNo = Progress.Selected;
        // The number indexes allBallItem, so with nine items only 0 to 8 may pass.
        if (selectedBallNo < 0 || selectedBallNo >= totalBallNo)
        {
            Scene.Log.Warn($"Saved item {selectedBallNo} does not exist; showing item 0.");
            selectedBallNo = 0;
        }
        // Must come before the highlight and setCharacter, which use the buttons it makes.
        loadPanel();
        // A price of 0 counts as none saved yet; the first price is stored before the buy button
        // reads it.
        if (Progress.StoredPrice(basePrice) == 0)
        {
            basePrice = SavedProgress.FirstPrice;
            Progress.SetPrice(SavedProgress.FirstPrice);
        }
        checkPurchaseButtonHighlight();
        updateCoin();
        setCharacter();
    });

    public void loadPanel()
    {
        for (int p = 0; p < totalCellNo; p++)
        {
            var page = Scene.Instantiate(OnlyPanel, PanelHolder.Transform);
            page.SetActive(true);
            page.Name = p.ToString();
            page.Transform.LocalPosition = getPanelPosition(p);
            loadBalls(page, p);
        }
        // Only after the pages are in the holder.
        ScrollSnap.RequireComponent<Frosting.Engine.ScrollSnap>().Setup();
    }

    public void loadBalls(SceneObject panel, int panelNo)
    {
        for (int k = 0; k < perCellBallNo; k++)
        {
            // Item number across pages: with nine to a page, place 2 on page 1 is 2 + 9 * 1 = 11.
            int n = k + perCellBallNo * panelNo;
            var b = Scene.Instantiate(ballButton, panel.Transform);
            b.SetActive(true);
            // The click handler and the purchase code read the item number back from this name.
            b.Name = n.ToString();
            b.Transform.LocalPosition = new Vector3(getItemPosition(k), 0);
            allBallItem.Add(b);
            var t = b.Transform;
            t.FindRequired("ballImage").Object.RequireComponent<UIImage>().Sprite = ItemSprite(n);
            if (Owned(n)) t.FindRequired("ballImage").Object.SetActive(true);
            else t.FindRequired("imgUnlocked").Object.SetActive(true);
        }
    }

    private Sprite ItemSprite(int n) => Scene.Assets.Load<Sprite>("ShopItems/" + shopItemName + n);

    /// <summary>
    /// Pages stand side by side, shifted left by half a width: at width 420, page 0 is at -210 and
    /// page 1 at 210.
    /// </summary>
    public Vector3 getPanelPosition(int index)
    {
        float w = OnlyPanel.RequireComponent<UIRect>().Width;
        return new Vector3(w * index - 0.5f * w, 0, 0);
    }

    /// <summary>
    /// Three columns, filled row by row from the top left and centred on the page. With a height of
    /// 112, item 0 is at (-132, 127), item 4 at (0, 0) and item 8 at (132, -127). The height serves
    /// both directions, so the button has to be square.
    /// </summary>
    public Vector2 getItemPosition(int index)
    {
        float h = ballButton.RequireComponent<UIRect>().Height;
        return new Vector2((h + 20) * (index % 3 - 1), (h + 15) * (1 - index / 3));
    }

    public void CheckCurrentPanel()
    {
        int page = ScrollSnap.RequireComponent<Frosting.Engine.ScrollSnap>().CurrentPage;
        // Runs each frame, so the button is worked out again only when the page has changed.
        if (page == selectedIndex) return;
        selectedIndex = page;
        checkPurchaseButtonHighlight();
    }

    /// <summary>
    /// The shown page's items, with To excluded. The last page runs to totalBallNo, and the cap at
    /// the buttons made so far gives an empty range before loadPanel has run.
    /// </summary>
    private (int From, int To) PageRange()
    {
        int from = selectedIndex * perCellBallNo;
        int to = selectedIndex == totalCellNo - 1 ? totalBallNo : from + perCellBallNo;
        return (from, Math.Min(to, allBallItem.Count));
    }

    private bool Owned(int n) => Progress.Owns(n, perCellBallNo);

    /// <summary>
    /// Shows the current price, and green only when the coins cover it and the page still has an
    /// item to win; otherwise red.
    /// </summary>
    public void checkPurchaseButtonHighlight()
    {
        int price = getPurchasePrice();
        menuBallPrice.Text = price.ToString();
        int coins = Progress.Coins;
        var red = RandomButton.Transform.FindRequired("ImageRed").Object;
        var green = RandomButton.Transform.FindRequired("ImageGreen").Object;
        if (coins < price)
        {
            red.SetActive(true);
            green.SetActive(false);
            return;
        }
        green.SetActive(true);
        red.SetActive(false);
        var (from, to) = PageRange();
        bool anyLocked = false;
        for (int i = from; i < to; i++)
            if (!Owned(int.Parse(allBallItem[i].Name))) { anyLocked = true; break; }
        green.SetActive(anyLocked);
        red.SetActive(!anyLocked);
    }

    /// <summary>
    /// Starts a random purchase or refuses it. Nothing is paid here: the coins go in itemPurchase,
    /// after the glow has finished.
    /// </summary>
    public void purchaseItemCallBack(UIButton btn)
    {
        if (isRandomLocked) return;
        Scene.Log.Write("InPurchase");
        int coins = Progress.Coins;
        var (from, to) = PageRange();
        tempAllBallItem = new List<SceneObject>();
        for (int i = from; i < to; i++)
            if (!Owned(int.Parse(allBallItem[i].Name))) tempAllBallItem.Add(allBallItem[i]);
        Scene.Log.Write("tempAllBallItem --> " + tempAllBallItem.Count);
        // An empty page is refused as such even when coins are short too. The price read here also
        // refreshes basePrice for the cue below.
        if (tempAllBallItem.Count > 0 && coins >= getPurchasePrice())
        {
            // Two flashes for each item that can be won: four items give 8 flashes, about 8 * 0.15
            // = 1.2 seconds.
            randomCountUnlocktoOpen = 2 * tempAllBallItem.Count;
            Scene.Cues.Raise(new PurchaseStarted(basePrice, tempAllBallItem.Count));
            _purchase = StartRoutine(coinUpdater());
        }
        else Refuse(tempAllBallItem.Count == 0 ? RefusalReason.NothingLeftToBuy : RefusalReason.NotEnoughCoins, coins);
    }

    public IEnumerator coinUpdater()
    {
        isRandomLocked = true;
        for (int k = 0; k < randomCountUnlocktoOpen; k++)
        {
            yield return new WaitForSeconds(0.15f);
            var rng = Scene.Random.NewGenerator();
            // Each flash is a draw of its own, so an item can light up more than once; none of
            // them decides the winner.
            var lit = tempAllBallItem[rng.Next(0, tempAllBallItem.Count)];
            var glow = lit.Transform.FindRequired("imgGlow").Object;
            glow.SetActive(true);
            Scene.Cues.Raise(new RouletteTick(int.TryParse(lit.Name, out var item) ? item : -1));
            var seq = Scene.Tweens.Sequence();
            // Out after 0.1 seconds, before the next flash at 0.15.
            seq.AppendInterval(0.1f);
            seq.OnComplete(() => glow.SetActive(false));
        }
        finishRandomPurchase();
    }

    /// <summary>The end of a random purchase: the lock is released and the winner bought.</summary>
    private void finishRandomPurchase()
    {
        // Reached from the end of the glow or from OnDisable. Both marks are cleared before
        // buying, so the purchase can't be finished a second time.
        _purchase = null;
        isRandomLocked = false;
        // A new draw, so the winner need not be the item that lit up last. The list can't be
        // empty, as the glow starts only with something to win.
        var winner = tempAllBallItem[Scene.Random.NewGenerator().Next(0, tempAllBallItem.Count)];
        Scene.Log.Write("purchase Item is -> " + winner.Name);
        itemPurchase(int.Parse(winner.Name));
    }

    public void itempurchase(UIButton btn) { }
    public void loadRandomRewardPanel() { }

    /// <summary>
    /// Checks ownership and coins again, since time has passed since the click. Refusing here
    /// changes nothing in the progress.
    /// </summary>
    public void itemPurchase(int tag)
    {
        var progress = Progress;
        if (progress.Claimed(tag, perCellBallNo)) { Refuse(RefusalReason.AlreadyOwned, progress.Coins); return; }
        // Kept in a local because setPurchasePrice overwrites basePrice, while the cue at the end
        // must report the price paid.
        int price = getPurchasePrice();
        if (progress.Coins < price) { Refuse(RefusalReason.NotEnoughCoins, progress.Coins); return; }
        // Coins, item, selection and price reach the disk together: a purchase stopped part-way by a crash or a
        // kill must never leave the coins spent and the item not owned. The price is the one worked out above.
        progress.Purchase(price, () =>
        {
            // Works on selectedBallNo, so it has to run before the new number is set, or the old
            // item would keep its ring.
            unhighLightSelectedButton();
            selectedBallNo = tag;
            progress.Pay(price);
            unlockAniamtion(tag);
            progress.Own(tag, perCellBallNo);
            setCharacter();
            ApplyToUnpipedNozzles();
            setPurchasePrice();
            updateCoin();
        });
        // Raised after the whole purchase, so the coins it carries are what is left.
        Scene.Cues.Raise(new PurchaseDone(tag, price, progress.Coins));
    }

    /// <summary>Announces a refused purchase at the last price read; a refusal the player asked for (the buy button)
    /// also shakes the button and says why.</summary>
    private void Refuse(RefusalReason why, int coins)
    {
        Scene.Cues.Raise(new PurchaseRefused(why, basePrice, coins));
        // For a price of 100 and 70 coins the line reads "30 more coins needed". AlreadyOwned has
        // no line, so it raises the cue and stops.
        string? why_ = why switch
        {
            RefusalReason.NotEnoughCoins => RefusalLine(basePrice - coins),
            RefusalReason.NothingLeftToBuy => "You own every nozzle here",
            _ => null,
        };
        // A purchase finished as the panel closed has no button on screen to shake.
        if (why_ == null || !Object.ActiveInHierarchy) return;
        if (refusalText != null)
        {
            refusalText.Text = why_;
            refusalText.Object.SetActive(true);
        }
        _refusals++;
        StartRoutine(ShakeBuyButton(_refusals));
    }

    public static string RefusalLine(int missing) => missing == 1 ? "1 more coin needed" : $"{missing} more coins needed";

    private IEnumerator ShakeBuyButton(int refusal)
    {
        var t = RandomButton.Transform;
        // Set once; later shakes reuse it.
        _randomHome ??= t.LocalPosition;
        var home = _randomHome.Value;
        // Reduced motion: the line says why, the button stays still.
        foreach (var dx in Settings.GameSettings.Of(Scene).ReducedMotion ? new[] { 0f } : new[] { -14f, 12f, -9f, 6f, -3f, 0f })
        {
            // Each offset counts from home, not from where the button is now, so the moves don't
            // add up. Six moves of 0.05 take 0.3 seconds, and the line stays 1.8 more.
            t.TweenLocalMove(home + new Vector3(dx, 0, 0), 0.05f);
            yield return new WaitForSeconds(0.05f);
        }
        // Sets the exact place, whatever the last move left.
        t.LocalPosition = home;
        yield return new WaitForSeconds(1.8f);
        // A later refusal keeps its own line up for its full time.
        if (refusal == _refusals) refusalText?.Object.SetActive(false);
    }

    public override void OnDisable()
    {
        // The panel closed under a running purchase: the glow is only a show, so the purchase the player asked for
        // is made now instead of being dropped with the routine (which would leave the buy button locked).
        if (isRandomLocked)
        {
            if (_purchase != null) StopRoutine(_purchase);
            foreach (var b in tempAllBallItem) b.Transform.FindRequired("imgGlow").Object.SetActive(false);
            finishRandomPurchase();
        }
        refusalText?.Object.SetActive(false);
        // Closing can cut a shake short, so the button is put back; there is nothing to do if it
        // never shook.
        if (_randomHome is { } home) RandomButton.Transform.LocalPosition = home;
    }

    /// <summary>Puts the selected nozzle model on the current cake's nozzles that have not piped yet, so a new
    /// choice shows at once instead of from the next cake.</summary>
    public void ApplyToUnpipedNozzles()
    {
        var lm = Flow.LevelManager.Instance;
        var level = lm?.selectedLevel?.GetComponent<Flow.Level>();
        // No level running, or no models to choose from: the saved selection is enough.
        if (lm == null || level == null || lm.nosels.Count == 0) return;
        int no = Progress.SelectedItem(lm.nosels.Count);
        foreach (var nozzle in level.players)
        {
            // Leaves alone nozzles that have finished or have a colcount above 0, and those with
            // no model to replace.
            if (nozzle.finishedPath || nozzle.colcount > 0 || nozzle.Transform.ChildCount == 0) continue;
            // The model is the nozzle's first child. The new one takes over its position, rotation
            // and active state, and then its place as first child, so the next change finds it
            // here again. The old one is destroyed last because all of that is read from it.
            var old = nozzle.Transform.GetChild(0);
            var model = Scene.Instantiate(lm.nosels[no], old.Position, old.Rotation);
            model.Transform.SetParent(nozzle.Transform, worldPositionStays: true);
            model.Transform.SetAsFirstSibling();
            model.SetActive(old.Object.ActiveSelf);
            Scene.Destroy(old.Object);
        }
    }

    public void ButtonBallCallBack(UIButton btn)
    {
        if (!int.TryParse(btn.Object.Name, out int n)) return;
        // Clicking an item that isn't owned does nothing, not even a refusal.
        if (!Progress.Claimed(n, perCellBallNo)) return;
        // The old item loses its ring before the number changes.
        unhighLightSelectedButton();
        selectedBallNo = n;
        setCharacter();
        ApplyToUnpipedNozzles();
    }

    /// <summary>
    /// Makes selectedBallNo the chosen item: preview, ring and saved selection. Start, a purchase
    /// and a click on an owned item all end up here, each having set the number first.
    /// </summary>
    public void setCharacter()
    {
        // Item 0 is the fallback selection, so it is granted here and the selected item is an
        // owned one.
        if (selectedBallNo == 0) giveFreeFirstBall();
        ItemPreview.RequireComponent<UIImage>().Sprite = ItemSprite(selectedBallNo);
        highLightSelectedButton();
        Progress.Select(selectedBallNo);
        Scene.Log.Write("===============> " + selectedBallNoKey);
    }

    public void highLightSelectedButton()
    {
        // Needs loadPanel to have run and the number to be in range. The cover goes too, since a
        // selected item is owned.
        var t = allBallItem[selectedBallNo].Transform;
        t.FindRequired("imgUnlocked").Object.SetActive(false);
        t.FindRequired("imgSelected").Object.SetActive(true);
        t.FindRequired("ballImage").Object.SetActive(true);
    }

    public void unhighLightSelectedButton()
    {
        var t = allBallItem[selectedBallNo].Transform;
        t.FindRequired("imgUnlocked").Object.SetActive(false);
        t.FindRequired("imgSelected").Object.SetActive(false);
        t.FindRequired("ballImage").Object.SetActive(true);
    }

    public void unlockAniamtion(int tag)
    {
        var t = allBallItem[tag].Transform;
        t.FindRequired("imgUnlocked").Object.SetActive(false);
        var img = t.FindRequired("ballImage");
        img.Object.SetActive(true);
        // Starts at half size and grows to full in 0.4 seconds.
        img.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        Scene.Tweens.Sequence().Append(img.TweenScale(Vector3.One, 0.4f));
        Scene.Hop(img);
        checkPurchaseButtonHighlight();
    }

    public void updateCoin() => coinLabel.Text = Progress.Coins.ToString();

    public string getKeyName(int no) => SavedProgress.ItemKey(no, perCellBallNo);

    /// <summary>
    /// Also stores the price in basePrice, which the refusals and the purchase cue rely on.
    /// </summary>
    public int getPurchasePrice()
    {
        basePrice = Progress.Price(totalBallNo, perCellBallNo);
        return basePrice;
    }

    /// <summary>
    /// Raises the price for the next purchase, saves it and shows it. It runs inside the purchase,
    /// so the new price is kept together with the item.
    /// </summary>
    public void setPurchasePrice()
    {
        // Within a purchase this is the price it paid, not worked out again.
        basePrice = SavedProgress.Raised(Progress.Price(totalBallNo, perCellBallNo), priceIncreaseModifier);
        Progress.SetPrice(basePrice);
        menuBallPrice.Text = basePrice.ToString();
    }

    public void give10BucksForFirstTime() => Progress.GiveFirstLaunchCoins();

    public void giveFreeFirstBall() => Progress.GiveFirstItem(perCellBallNo);
}
