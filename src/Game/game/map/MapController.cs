using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The level map: a tall path of chips, one per level (the first chip is level 1), each done, current or locked,
/// and the avatar standing on the current level's chip. After a newly reached level the avatar walks there from
/// the previous chip; the map's camera scrolls to it. Levels beyond the last chip are shown on the last chip.
/// </summary>
public class MapController : Behaviour
{
    public const float AvatarWalkSeconds = 1.5f;

    public MapCameraDragController? mapCameraDragController;
    public MapLevelAvatar? levelAvatar;
    public List<MapLevelChip> levelChips = new();
    private int lastRefreshLevel = -1;
    private Tween? walk;

    /// <summary>The level of the last refresh; −1 before the first.</summary>
    public int LastRefreshLevel => lastRefreshLevel;

    /// <summary>
    /// Places the avatar on <paramref name="user_level"/> (walking there from the previous chip when asked and the
    /// level changed), scrolls to it when asked, and rebuilds the chips' states when the level changed.
    /// </summary>
    public void RefreshLevelChips(int user_level, bool animateAvatar, bool mapScroll)
    {
        Debug.Log($"[MapController] RefreshLevelChips user_level={user_level} mapScroll={mapScroll}");
        var changed = lastRefreshLevel != user_level;
        lastRefreshLevel = user_level;
        if (!changed || user_level <= 1) animateAvatar = false;
        Debug.Log($"\tisLevelChanged={changed}");
        Debug.Log($"\tanimateAvatar={animateAvatar}");
        if (mapScroll) SrollToLevel(user_level, false);
        UpdateAvatarPosition(user_level, animateAvatar);
        if (!changed || levelChips is null) return;
        Debug.Log($"\trefresh all chips for user_level = {user_level}");
        for (var i = 0; i < levelChips.Count; i++)
        {
            var state = i < user_level - 1 ? MapLevelChip.StateDone : i == user_level - 1 ? MapLevelChip.StateCurrent : MapLevelChip.StateLocked;
            levelChips[i]?.SetState(i, state);
        }
    }

    public void SrollToLevel(int level, bool withTween)
    {
        if (mapCameraDragController is null || GetChipByLevel(level) is not { } chip) return;
        mapCameraDragController.ScrollToPosition(chip.Transform.Position, withTween);
    }

    /// <summary>The chip of a level, held to the map: beyond the last chip the last, at 0 or below the first.</summary>
    public MapLevelChip? GetChipByLevel(int level)
    {
        if (levelChips is null || levelChips.Count == 0) return null;
        return levelChips[Math.Clamp(level - 1, 0, levelChips.Count - 1)];
    }

    public void UpdateAvatarPosition(int user_level, bool withTween)
    {
        if (levelAvatar is null || GetChipByLevel(user_level) is not { } chip) return;
        var avatar = levelAvatar.Transform;
        // A walk still under way from an earlier refresh must not carry the avatar off its new place.
        walk?.Kill();
        walk = null;
        avatar.Position = chip.Transform.Position;
        if (!withTween || GetChipByLevel(user_level - 1) is not { } previous) return;
        var to = chip.Transform.Position;
        avatar.Position = previous.Transform.Position;
        walk = avatar.TweenMove(new Vector2(to.X, to.Y), AvatarWalkSeconds).SetEase(Ease.InOutQuad).OnComplete(chip.ShowFx);
    }
}
