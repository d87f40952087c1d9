/*
 * Start hooks the coins and the small wallet to the drag and release handlers, then runs the reset
 * that locks the wallet. While something is dragged, OnObjectDrag holds it inside the corners
 * stored by Start. Releasing a coin raises one of two counts, and comparing them unlocks the
 * wallet, fails the level or leaves play going. Releasing the unlocked wallet is what can win.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Coins go into a big and a small wallet. Once both hold the same number of coins (at least one) the small
/// wallet may be picked up, and dropping it over the big one wins; unequal counts adding up to more than three
/// fail the level. The small wallet stays unlocked until the next reset.
/// </summary>
public class GameLevelWalletInWallet : GameLevel
{
    /// <summary>Coins in the wallets beyond which unequal counts fail.</summary>
    public const int MaxUnequalCoins = 3;

    public DraggableItem?[] Coins = [];
    public DraggableItem? SmallWallet;
    public RectTransform? SmallWalletFront;
    public RectTransform? BigWalletRect;
    public RectTransform? SmallWalletRect;
    public SceneObject?[] BigWalletSlots = [];
    public SceneObject?[] SmallWalletSlots = [];
    public RectTransform? _boundaries;

    /// <summary>
    /// Also picks the slot to light: the nth coin in a wallet shows slot n - 1.
    /// </summary>
    public int mBigCoinsCount;
    public int mSmallCoinsCount;
    public Vector2[] _screenCorners = new Vector2[4];
    public bool _isScreenCornersAssigned;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mBigCoinsCount = 0;
        mSmallCoinsCount = 0;
        foreach (var coin in Coins)
        {
            if (coin is null) continue;
            coin.SceneObject.SetActive(true);
            coin.ResetLevel();
        }
        foreach (var slot in BigWalletSlots) slot?.SetActive(false);
        foreach (var slot in SmallWalletSlots) slot?.SetActive(false);
        if (SmallWallet is not null && SmallWalletFront is not null)
        {
            // While locked, the front hangs beside the wallet instead of under it; keeping the
            // world position means it does not jump when its parent changes.
            var grandparent = SmallWallet.GetRectTransform().Parent?.Parent;
            SmallWalletFront.SetParent(grandparent, worldPositionStays: true);
            SmallWallet.Enabled = false;
        }
    }

    /// <summary>Keeps a dragged coin or wallet inside the boundaries.</summary>
    public void OnObjectDrag(DraggableItem item)
    {
        if (!_isScreenCornersAssigned) return;
        var rect = item.GetRectTransform();
        var p = rect.Position;
        // Math.Clamp throws when its minimum exceeds its maximum, so the two opposite corners are
        // ordered first: with corner X values 300 and 100, a pointer at 350 ends at 300.
        var x = Math.Clamp(p.X, Math.Min(_screenCorners[0].X, _screenCorners[2].X), Math.Max(_screenCorners[0].X, _screenCorners[2].X));
        var y = Math.Clamp(p.Y, Math.Min(_screenCorners[0].Y, _screenCorners[2].Y), Math.Max(_screenCorners[0].Y, _screenCorners[2].Y));
        rect.Position = new Vector3(x, y, p.Z);
    }

    public void OnCoinEndDrag(DraggableItem coin)
    {
        if (!LevelActive || LevelFinished) return;
        var rect = coin.GetRectTransform();
        // The big wallet is tested first, so a coin touching both counts only there. A coin
        // touching neither stays in play and changes no count.
        if (BigWalletRect is not null && RectTransformOverlapUtil.RectOverlaps(rect, BigWalletRect))
        {
            mBigCoinsCount++;
            ShowSlot(BigWalletSlots, mBigCoinsCount - 1);
            coin.SceneObject.SetActive(false);
        }
        else if (SmallWalletRect is not null && RectTransformOverlapUtil.RectOverlaps(rect, SmallWalletRect))
        {
            mSmallCoinsCount++;
            ShowSlot(SmallWalletSlots, mSmallCoinsCount - 1);
            coin.SceneObject.SetActive(false);
        }
        // Equality is tested before the limit: 2 and 2 unlocks although the sum is 4, 2 and 1
        // plays on, 3 and 1 fails.
        if (mBigCoinsCount == mSmallCoinsCount && mBigCoinsCount > 0)
        {
            if (SmallWallet is not null && SmallWalletFront is not null)
            {
                // As a child of the wallet, the front now moves with it when dragged.
                SmallWalletFront.SetParent(SmallWallet.GetRectTransform(), worldPositionStays: true);
                SmallWallet.Enabled = true;
            }
        }
        else if (mBigCoinsCount + mSmallCoinsCount > MaxUnequalCoins) LevelFailed();
    }

    public void OnSmallWalletEndDrag(DraggableItem wallet)
    {
        // The counts are not compared again here; the lock rests on SmallWallet.Enabled alone.
        if (!LevelActive || LevelFinished || BigWalletRect is null) return;
        if (RectTransformOverlapUtil.RectOverlaps(wallet.GetRectTransform(), BigWalletRect)) FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        if (_boundaries is not null)
        {
            // Read once, so moving the boundaries later does not move the limits.
            _boundaries.GetWorldCorners(_screenCorners);
            _isScreenCornersAssigned = true;
        }
        foreach (var coin in Coins)
        {
            if (coin is null) continue;
            coin.DragCallback = OnObjectDrag;
            coin.EndDragCallback = OnCoinEndDrag;
        }
        if (SmallWallet is not null)
        {
            SmallWallet.DragCallback = OnObjectDrag;
            SmallWallet.EndDragCallback = OnSmallWalletEndDrag;
        }
        ResetLevel();
    }

    private static void ShowSlot(SceneObject?[] slots, int index)
    {
        // A coin beyond the last slot lights nothing but is still counted.
        if (index >= 0 && index < slots.Length) slots[index]?.SetActive(true);
    }
}
