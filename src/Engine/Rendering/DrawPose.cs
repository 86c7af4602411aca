using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Rendering;

/// <summary>Where an object is drawn this frame: a body's pose between its last two physics steps.</summary>
public static class DrawPose
{
    public static bool TryGet(SceneObject obj, out Vector2 position, out float rotation)
    {
        var body = obj.GetComponent<Body>();
        if (body == null || !body.Enabled)
        {
            position = default;
            rotation = 0;
            return false;
        }
        position = body.DrawPosition;
        rotation = body.DrawRotation;
        return true;
    }
}
