using System.Numerics;
using Pimo.Engine.Rendering;

namespace Pimo.Engine.UI;

/// <summary>
/// A triangle sink that can also draw pictures (the raylib batch with textures, a picture in memory).
/// The corners are in the sink's device space: top left, top right, bottom right, bottom left of the picture;
/// <paramref name="uvMin"/> and <paramref name="uvMax"/> pick the part of the picture shown (0..1, v down).
/// </summary>
public interface IPictureSink
{
    void AddPicture(UiSprite sprite, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Vector2 uvMin, Vector2 uvMax, Color32 tint);
}
