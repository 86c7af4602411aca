using Pimo.Engine;
using Pimo.Engine.Animation;

namespace Pimo.Game;

/// <summary>Helpers shared by the screens and the level: dressing a character skeleton in a named skin.</summary>
public static class GameExtension
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Skeleton, Skin> s_dressed = new();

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
        // Each skeleton keeps one skin of its own to dress, so a screen that changes looks often makes no garbage.
        var skin = s_dressed.GetValue(skeleton, static _ => new Skin("new-skin"));
        skin.Clear();
        skin.AddSkin(source);
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();
        // Posed again at once, so the new look shows this frame rather than the next.
        state.Apply(skeleton);
    }
}
