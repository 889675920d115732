// This file's lower-case names are the game's contract: the scene and the game's own lookups use them as they are.
#pragma warning disable IDE1006
using System.Collections;
using System.Numerics;
using Frosting.Engine;

namespace Frosting.Game.KeyPrizes;

/// <summary>A burst of up to fifteen coins flying from a point to the coin icon; removes itself when the last lands.</summary>
public sealed class CoinAnimation : Behaviour
{
    // Shared by every effect and by the prize panel's counter; fixed, so games side by side cannot change each other's.
    public static readonly float afterBornMove = 0.5f;
    public static readonly float moveTocounter = 1.0f;
    public static readonly float coingenerateTime = 0.05f;
    public const int MaxCoins = 15;

    public SceneObject parentClass = null!;
    public SceneObject canvas = null!;
    public int totalRemove;
    public int resourceAdded;
    public List<SceneObject> resourceSprite = new();
    public Vector3 startPos, endPos;
    /// <summary>Spread points of the coins emitted so far, for tests.</summary>
    [NotCloned] public List<Vector3> SpreadPoints = new();

    public void Initialize(int _type, int _total, Vector3 _startPos, Vector3 _endPos)
    {
        totalRemove = Math.Min(_total, MaxCoins);
        startPos = _startPos;
        endPos = _endPos;
        showResourcefly();
    }

    public void showResourcefly()
    {
        resourceSprite.Clear();
        SpreadPoints = new List<Vector3>();
        StartRoutine(sequence(coingenerateTime));
    }

    public IEnumerator sequence(float waitTime)
    {
        resourceAdded = 0;
        while (resourceAdded < totalRemove)
        {
            addResource();
            yield return new WaitForSeconds(waitTime);
            resourceAdded += 1;
        }
    }

    public void addResource()
    {
        var scaler = canvas.RequireComponent<CanvasScaler>();
        float a = Scene.Screen.Width / scaler.ReferenceResolution.X * 175f;
        var rng = Scene.Random.NewGenerator();
        int x = rng.Next((int)MathF.Truncate(startPos.X - a), (int)MathF.Truncate(startPos.X + a));
        int y = rng.Next((int)MathF.Truncate(startPos.Y - a), (int)MathF.Truncate(startPos.Y + a));
        var spread = new Vector3(x, y, 100);
        SpreadPoints.Add(spread);

        var coin = Scene.Instantiate(Object, parentClass.Transform);
        // The copy is a coin, not another effect.
        var copyEffect = coin.GetComponent<CoinAnimation>();
        if (copyEffect != null) copyEffect.Enabled = false;
        coin.SetActive(true);
        coin.Name = resourceAdded.ToString();
        coin.Transform.Position = startPos;
        var img = coin.GetComponent<UIImage>() ?? coin.AddComponent<UIImage>();
        img.Sprite = Scene.Assets.Load<Sprite>("RewardPanel/Star-Coin");
        img.RaycastTarget = false;
        resourceSprite.Add(coin);

        var motion = Settings.GameSettings.Of(Scene);
        var flight = Scene.Tweens.Sequence();
        flight.Append(coin.Transform.TweenMove(spread, motion.Glide(afterBornMove)));
        flight.Append(coin.Transform.TweenMove(endPos, motion.Glide(moveTocounter)));
        flight.SetEase(Ease.Linear);
        flight.OnComplete(() => FinishFlying(coin));

        if (motion.ReducedMotion) return;
        var spin = Scene.Tweens.Sequence();
        spin.Append(coin.Transform.TweenRotate(new Vector3(0, 180, 0), 0.5f));
        spin.Append(coin.Transform.TweenRotate(new Vector3(0, 360, 0), 0.5f));
    }

    public void FinishFlying(SceneObject coin)
    {
        Scene.Destroy(coin);
        resourceSprite.Remove(coin);
        CheckRemain();
    }

    public void CheckRemain()
    {
        if (resourceSprite.Count == 0) Scene.Destroy(Object);
    }
}
