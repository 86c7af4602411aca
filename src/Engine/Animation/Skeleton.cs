using System.Numerics;

namespace Pimo.Engine.Animation;

/// <summary>What a rig draws: the animation applied last, where in it, and what played before it.</summary>
public readonly record struct SkeletonPose(AnimationData? Animation, float Time, float TrackTime, bool Loop, string? Previous)
{
    public string Name => Animation?.Name ?? "";

    /// <summary>How far through one play of the animation (0..1).</summary>
    public float Progress => Animation is { Duration: > 0 } a ? Math.Clamp(Time / a.Duration, 0f, 1f) : 0f;
}

/// <summary>One skeleton: its data, the skin it wears, its flip and tint, and the pose its animation state applied.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Skin = data.DefaultSkin;
        Size = data.Size;
    }

    public SkeletonData Data { get; }

    /// <summary>The size this one is drawn at; the data's size unless its object fits it to something (an area).</summary>
    public Vector2 Size { get; set; }
    public Skin? Skin { get; private set; }

    /// <summary>Horizontal scale: −1 faces the other way.</summary>
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public Color Color { get; set; } = Color.white;

    public SkeletonPose Pose { get; internal set; }

    /// <summary>Wears the data's skin of that name; an unknown name warns once and keeps the current skin.</summary>
    public bool SetSkin(string? name)
    {
        var skin = Data.FindSkin(name);
        if (skin == null)
        {
            Log.WarnOnce($"skin:{Data.Name}:{name}", $"Skeleton \"{Data.Name}\" has no skin \"{name}\"; it keeps \"{Skin?.Name ?? "(none)"}\".");
            return false;
        }
        Skin = skin;
        return true;
    }

    /// <summary>Wears a skin, one of the data's or one built from them.</summary>
    public void SetSkin(Skin? skin) => Skin = skin;

    /// <summary>Back to the pose before any animation; the next apply poses it again.</summary>
    public void SetSlotsToSetupPose() => Pose = default;

    public void SetToSetupPose()
    {
        Pose = default;
        Color = Color.white;
    }
}
