using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A box, tagged "object-box": characters push it by plain physics. A character in its top area rides it, and
/// when the rider moves against something while grounded, the box slides the other way under it while the
/// rider keeps its place.
/// </summary>
public sealed class ObjectBox : Component
{
    const float SLIDE_SPEED = 2f;

    [LevelData] Body? m_body = null;

    readonly List<Player> m_riders = new(2);

    public IReadOnlyList<Player> Riders => m_riders;

    protected override void Awake() => m_body ??= GetComponent<Body>();

    protected override void OnDestroy()
    {
        foreach (var rider in m_riders)
            if (!rider.IsDestroyed && rider.controller != null) rider.controller.moveEvent -= OnMove;
        m_riders.Clear();
    }

    protected override void OnTriggerEnter(Shape other)
    {
        var player = LevelObjects.PlayerBodyOf(other);
        if (player == null || player.Transform.Parent == Transform) return;
        LevelObjects.Carry(Transform, player);
        if (m_riders.Contains(player) || player.controller == null) return;
        m_riders.Add(player);
        player.controller.moveEvent += OnMove;
    }

    protected override void OnTriggerExit(Shape other)
    {
        var player = LevelObjects.PlayerBodyOf(other);
        if (player == null) return;
        if (player.Transform.Parent == Transform) LevelObjects.Release(player);
        if (m_riders.Remove(player) && player.controller != null) player.controller.moveEvent -= OnMove;
    }

    void OnMove(int direction, string tag, SceneObject sender)
    {
        if (string.IsNullOrEmpty(tag) || sender.IsDestroyed) return;
        var keep = sender.Transform.Position;
        var step = Transform.Right * (-direction * SLIDE_SPEED * Time.DeltaTime);
        Transform.Position += step;
        sender.Transform.Position = keep;
    }
}
