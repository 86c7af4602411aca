using Pimo.Engine;
using Pimo.Engine.Animation;

namespace Pimo.Game;

/// <summary>Helpers shared by the screens and the level: dressing a character skeleton in a named skin.</summary>
public static class GameExtension
{
    /// <summary>Dresses a skeleton drawn in the user interface in the data's skin of that name; an unknown name changes nothing.</summary>
    public static void SetSkin(this SkeletonGraphic skeleton, string skinName) =>
        Dress(skeleton.Skeleton, skeleton.AnimationState, skinName);

    /// <summary>Dresses a skeleton in the level in the data's skin of that name; an unknown name changes nothing.</summary>
    public static void SetSkin(this SkeletonAnimation skeleton, string skinName) =>
        Dress(skeleton.Skeleton, skeleton.AnimationState, skinName);

    static void Dress(Skeleton skeleton, AnimationState state, string skinName)
    {
        var source = skeleton.Data.FindSkin(skinName);
        if (source == null)
        {
            Log.WarnOnce($"skin:{skeleton.Data.Name}:{skinName}",
                $"Skeleton \"{skeleton.Data.Name}\" has no skin \"{skinName}\"; it keeps \"{skeleton.Skin?.Name ?? "(none)"}\".");
            return;
        }
        var skin = new Skin("new-skin");
        skin.AddSkin(source);
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();
        // Posed again at once, so the new look shows this frame rather than the next.
        state.Apply(skeleton);
    }
}
