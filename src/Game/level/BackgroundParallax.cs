using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// One layer of the level background, which hangs under the camera: it slides against the camera's movement by a
/// share of it, so far layers drift slowly and near ones faster. A tiled sprite scrolls its repeats sideways, so
/// the layer never runs out however far the level goes, and a lone shape (a cloud) can wrap around; vertically the
/// layer moves within a range of its design position.
/// </summary>
[ExecutionOrder(100)]
public sealed class BackgroundParallax : Component
{
    /// <summary>Share of the camera's sideways movement the layer shows: 0 moves with the camera, 1 stands in the world.</summary>
    [LevelData] float m_followX = 0.2f;

    /// <summary>Share of the camera's vertical movement the layer shows.</summary>
    [LevelData] float m_followY = 0.1f;

    /// <summary>How far the layer may slide up or down from its design position, in world units.</summary>
    [LevelData] float m_rangeY = 1.5f;

    /// <summary>When above 0, an untiled layer that slides past half this width (in the background's units) comes back in on the other side.</summary>
    [LevelData] float m_wrapWidth = 0f;

    Transform? m_camera;
    ShapeSprite? m_sprite;
    Vector2 m_cameraStart;
    Vector2 m_localStart;

    protected override void Start()
    {
        m_camera = FindCamera();
        m_sprite = GetComponent<ShapeSprite>();
        m_localStart = Transform.LocalPosition;
        if (m_camera != null) m_cameraStart = m_camera.Position;
        else Log.Warn($"background layer \"{SceneObject.Path}\" is not under a camera; it will not move");
    }

    Transform? FindCamera()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<GameCamera>() != null) return t;
        return null;
    }

    protected override void LateUpdate()
    {
        if (m_camera == null) return;
        var moved = m_camera.Position - m_cameraStart;
        var parentScale = Transform.Parent?.LossyScale ?? Vector2.One;
        float sx = MathF.Abs(parentScale.X) > 1e-6f ? parentScale.X : 1f;
        float sy = MathF.Abs(parentScale.Y) > 1e-6f ? parentScale.Y : 1f;

        var local = m_localStart;
        float slideY = Math.Clamp(-moved.Y * m_followY, -m_rangeY, m_rangeY);
        local.Y += slideY / sy;

        if (m_sprite is { drawMode: SpriteDrawMode.Tiled, tileWidth: > 0 } sprite)
        {
            float tileWorld = sprite.tileWidth * MathF.Abs(Transform.LossyScale.X);
            if (tileWorld > 1e-6f) sprite.textureOffset.X = moved.X * m_followX / tileWorld;
        }
        else
        {
            local.X -= moved.X * m_followX / sx;
            if (m_wrapWidth > 0)
            {
                float half = m_wrapWidth * 0.5f;
                local.X = ((local.X + half) % m_wrapWidth + m_wrapWidth) % m_wrapWidth - half;
            }
        }

        Transform.LocalPosition = local;
    }
}
