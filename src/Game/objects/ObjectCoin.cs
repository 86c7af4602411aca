using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A level coin; once a magnet field catches it, it drifts after that field every frame.</summary>
public sealed class ObjectCoin : Component
{
    // The holder of this skeleton is what outlives the coin.
    [LevelData] SceneObject? m_effect = null;

    bool m_stop;
    SceneObject? m_target;

    public bool IsCaught => m_target != null;

    protected override void Awake()
    {
        m_stop = false;
        LevelObjects.PrepareEffect(EffectHolder(), this);
    }

    SceneObject? EffectHolder() => m_effect?.Transform.Parent?.SceneObject ?? m_effect;

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_stop || other.IsDestroyed) return;
        if (other.CompareTag(GameConstant.TAG_MAGNET))
        {
            if (m_target != null) return;
            m_target = other.SceneObject;
            SoundManager.PlaySound3D(GameConstant.SOUND_MAGNET, 5f, false, other.Transform.Position);
        }
        else if (LevelObjects.IsPlayer(other))
        {
            SoundManager.PlaySound(GameConstant.SOUND_COLLECT_COIN);
            m_stop = true;
            LevelObjects.PlayEffect(EffectHolder(), this);
            GameController.UpdateCoin(1);
            Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        if (m_stop || m_target == null) return;
        if (m_target.IsDestroyed)
        {
            m_target = null;
            return;
        }
        // A tenth of the way per frame: the pull eases in as the coin nears.
        var pos = Transform.Position;
        Transform.Position = pos + (m_target.Transform.Position - pos) * 0.1f;
    }
}
