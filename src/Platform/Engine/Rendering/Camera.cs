using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// An orthographic camera over a world-space layer (<see cref="WorldCanvas"/>): it looks along z at its object's
/// world position, shows <see cref="orthographicSize"/> world units from the centre to the top edge of the screen
/// and as many across as the screen's aspect gives. Switching it off (or its object) hides what it draws and keeps
/// the pointers from reaching it.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 960f;

    /// <summary>How many logical screen pixels one world unit spans.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var screen = Loop.ScreenSize;
            return orthographicSize > 0f ? screen.Y / (2f * orthographicSize) : 1f;
        }
    }

    /// <summary>World (units) to logical screen (px, y up, origin bottom-left).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var screen = Loop.ScreenSize;
            var at = Transform.Position;
            var scale = PixelsPerUnit;
            return Matrix3x2.CreateTranslation(-at.X, -at.Y) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(screen * 0.5f);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);
        return new Vector3(p.X, p.Y, world.Z - Transform.Position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inverse);
        var p = Vector2.Transform(new Vector2(screen.X, screen.Y), inverse);
        return new Vector3(p.X, p.Y, screen.Z + Transform.Position.Z);
    }

    /// <summary>World to view coordinates: (0, 0) the bottom-left corner of the view, (1, 1) the top-right.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var screen = Loop.ScreenSize;
        return new Vector3(s.X / screen.X, s.Y / screen.Y, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var screen = Loop.ScreenSize;
        return ScreenToWorldPoint(new Vector3(viewport.X * screen.X, viewport.Y * screen.Y, viewport.Z));
    }
}
