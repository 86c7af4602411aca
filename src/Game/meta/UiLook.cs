using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>Keeps the look of a UI image to put back later (the gray of a passed day swapped in and out).</summary>
public static class UiLook
{
    /// <summary>A detached copy of an image's look.</summary>
    public static UiImage Snapshot(UiImage from)
    {
        var copy = new UiImage();
        copy.CopyLookFrom(from);
        return copy;
    }
}
