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
    // The characters' movement is heard from the level's start on and acted on for riders only, so boarding
    // and leaving in play subscribe nothing.
    readonly List<CharacterController2D> m_heard = new(2);
    Action<int, string, SceneObject> m_onMove = null!;

    public IReadOnlyList<Player> Riders => m_riders;

    protected override void Awake()
    {
        m_body ??= GetComponent<Body>();
        m_onMove = OnMove;
        LevelObjects.PrepareCarrier(Transform);
    }

    protected override void Start()
    {
        if (SceneObject.Scene == null) return;
        foreach (var player in SceneObject.Scene.FindAll<Player>()) Hear(player.controller);
    }

    protected override void OnDestroy()
    {
        foreach (var controller in m_heard)
            if (!controller.IsDestroyed) controller.moveEvent -= m_onMove;
        m_heard.Clear();
        m_riders.Clear();
    }

    void Hear(CharacterController2D? controller)
    {
        if (controller == null || LevelObjects.Holds(m_heard, controller)) return;
        m_heard.Add(controller);
        controller.moveEvent += m_onMove;
    }

    bool CarriesMover(SceneObject mover)
    {
        foreach (var rider in m_riders)
            if (rider.SceneObject == mover) return true;
        return false;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        var player = LevelObjects.PlayerBodyOf(other);
        if (player == null || player.Transform.Parent == Transform) return;
        LevelObjects.Carry(Transform, player);
        if (LevelObjects.Holds(m_riders, player) || player.controller == null) return;
        m_riders.Add(player);
        Hear(player.controller);
    }

    protected override void OnTriggerExit(Shape other)
    {
        var player = LevelObjects.PlayerBodyOf(other);
        if (player == null) return;
        if (player.Transform.Parent == Transform) LevelObjects.Release(player);
        LevelObjects.Drop(m_riders, player);
    }

    void OnMove(int direction, string tag, SceneObject sender)
    {
        if (string.IsNullOrEmpty(tag) || sender.IsDestroyed || !CarriesMover(sender)) return;
        var keep = sender.Transform.Position;
        var step = Transform.Right * (-direction * SLIDE_SPEED * Time.DeltaTime);
        Transform.Position += step;
        sender.Transform.Position = keep;
    }
}
