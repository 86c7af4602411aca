using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Rendering;

/// <summary>
/// A rectangle that clips sprites set to show only inside or only outside masks (a sliding door leaf
/// disappears into its frame). It turns and scales with its object.
/// </summary>
public sealed class SpriteMask : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);

    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            var min = -pivot * size;
            return (min, min + size);
        }
    }
}
