using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>The particle effect that follows a finger over a drawing or scratch-off level.</summary>
internal static class StrokeParticle
{
    /// <summary>A copy of <paramref name="template"/> made inactive, unrotated, at the level's position, as a child of the level; null without a template.</summary>
    public static SceneObject? Make(SceneObject? template, RectTransform level)
    {
        if (template is null) return null;
        var instance = SceneObject.Instantiate(template, level, worldPositionStays: false);
        instance.SetActive(false);
        instance.Transform.Position = level.Position;
        instance.Transform.LocalEulerAngles = Vector3.Zero;
        return instance;
    }
}
