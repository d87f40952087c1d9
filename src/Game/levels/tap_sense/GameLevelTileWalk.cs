using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A figure walked room by room over a 10 × 8 board with four arrow buttons. Each room has doors on some of its
/// sides, and a door only lets the figure through when the room on the other side has its matching door too. The
/// level is won on reaching the target room; it never fails.
/// </summary>
public class GameLevelTileWalk : GameLevel
{
    public const int WALK_DIRECTION_UP = 1;
    public const int WALK_DIRECTION_RIGHT = 2;
    public const int WALK_DIRECTION_DOWN = 4;
    public const int WALK_DIRECTION_LEFT = 8;

    public int mTilesFieldSizeX = 10;
    public int mTilesFieldSizeY = 8;
    /// <summary>The door mask of each room, row by row: room (x, y) at x + 10 × y; y counts down from the top row.</summary>
    public int[] mTiles = [];
    public RectTransform? Pers;
    public int mPersX;
    public int mPersY;
    public int mStartPersX;
    public int mStartPersY;
    public int mTargetPersX = 8;
    public int mTargetPersY = 3;
    public Vector2 TopLeftPosition;
    public Vector2 BottomRightPosition;

    public void MoveLeft() => Move(-1, 0, WALK_DIRECTION_LEFT, WALK_DIRECTION_RIGHT);

    public void MoveRight() => Move(1, 0, WALK_DIRECTION_RIGHT, WALK_DIRECTION_LEFT);

    public void MoveUp() => Move(0, -1, WALK_DIRECTION_UP, WALK_DIRECTION_DOWN);

    public void MoveDown() => Move(0, 1, WALK_DIRECTION_DOWN, WALK_DIRECTION_UP);

    public override void CheckLevelFinished()
    {
        if (mPersX == mTargetPersX && mPersY == mTargetPersY) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mPersX = mStartPersX;
        mPersY = mStartPersY;
        Refresh();
    }

    public void Refresh()
    {
        if (Pers is null) return;
        var cell = new Vector2((float)mPersX / mTilesFieldSizeX, (float)mPersY / mTilesFieldSizeY);
        Pers.AnchoredPosition = TopLeftPosition + (BottomRightPosition - TopLeftPosition) * cell;
    }

    protected override void Start()
    {
        if (mTiles.Length != mTilesFieldSizeX * mTilesFieldSizeY)
            throw new InvalidOperationException($"{Name}: {nameof(mTiles)} holds {mTiles.Length} door masks, the board has {mTilesFieldSizeX * mTilesFieldSizeY} rooms");
        base.Start();
        ResetLevel();
    }

    // The arrows: a refused step does nothing at all; a step taken moves the figure and may end the walk.
    private void Move(int dx, int dy, int door, int facing)
    {
        if (!LevelActive || LevelFinished || IsDestroyed) return;
        if (!Opens(mPersX, mPersY, dx, dy, door, facing)) return;
        mPersX += dx;
        mPersY += dy;
        Refresh();
        CheckLevelFinished();
    }

    private bool Opens(int x, int y, int dx, int dy, int door, int facing)
    {
        int nx = x + dx, ny = y + dy;
        if (x < 0 || y < 0 || x >= mTilesFieldSizeX || y >= mTilesFieldSizeY) return false;
        if (nx < 0 || ny < 0 || nx >= mTilesFieldSizeX || ny >= mTilesFieldSizeY) return false;
        return (mTiles[x + mTilesFieldSizeX * y] & door) != 0 && (mTiles[nx + mTilesFieldSizeX * ny] & facing) != 0;
    }
}
