using System.Numerics;
using System.Reflection;
using Pimo.Engine.Content;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>
/// Finds where a script's click lands: a `Component.m_field` reference (a field of a live component of that
/// type naming a UI element or a world object) or an object path such as "Canvas/Main/ButtonPlay". A UI
/// rectangle gives its centre; a world object its screen position through the main camera. The point is in
/// pointer coordinates (the 1920×1080 reference, top left, y down).
/// </summary>
public static class ClickTargets
{
    /// <summary>Lets the input system's script player resolve click targets in this runtime.</summary>
    public static void Install(Runtime runtime) => runtime.Input.TargetResolver = target => Resolve(runtime, target);

    public static Vector2? Resolve(Runtime runtime, string target) => Resolve(runtime, target, out _);

    /// <summary>The point, or null with the reason in <paramref name="error"/>.</summary>
    public static Vector2? Resolve(Runtime runtime, string target, out string? error)
    {
        var obj = Find(runtime, target, out error);
        if (obj == null) return null;
        var rect = obj.GetComponent<UiRect>();
        if (rect != null)
        {
            if (!UiFrame.LayoutChain(rect) || rect.Canvas == null)
            {
                error = $"\"{obj.Path}\" has a UI rectangle but no canvas above it";
                return null;
            }
            return rect.Canvas.CanvasToPointer(rect.CanvasCenter);
        }
        var camera = GameCamera.Main;
        if (camera == null)
        {
            error = $"\"{obj.Path}\" is a world object and there is no camera";
            return null;
        }
        return Canvas.ScreenToPointer(camera.WorldToScreenPoint(obj.Transform.Position));
    }

    /// <summary>The object a target names, or null with the reason.</summary>
    public static SceneObject? Find(Runtime runtime, string target, out string? error)
    {
        error = null;
        target = target?.Trim() ?? "";
        if (target.Length == 0) { error = "the click target is empty"; return null; }
        if (IsFieldReference(target, out var typeName, out var fieldName))
        {
            var type = ContentTypes.FindComponent(typeName, out _);
            if (type != null) return FindByField(runtime, type, fieldName, out error);
        }
        var found = runtime.Scenes.ActiveScene.Find(target) ?? runtime.Scenes.PersistentScene.Find(target);
        if (found == null) error = $"no object at the path \"{target}\"";
        return found;
    }

    static bool IsFieldReference(string s, out string type, out string field)
    {
        type = field = "";
        if (s.Contains('/')) return false;
        int dot = s.IndexOf('.');
        if (dot <= 0 || dot == s.Length - 1 || s.IndexOf('.', dot + 1) >= 0) return false;
        type = s[..dot];
        field = s[(dot + 1)..];
        return IsIdentifier(type) && IsIdentifier(field);
    }

    static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s)
            if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    static SceneObject? FindByField(Runtime runtime, Type type, string fieldName, out string? error)
    {
        var field = FindField(type, fieldName);
        if (field == null)
        {
            error = $"{type.Name} has no field {fieldName}";
            return null;
        }
        bool anyComponent = false;
        foreach (var scene in new[] { runtime.Scenes.ActiveScene, runtime.Scenes.PersistentScene })
        {
            foreach (var c in scene.FindAll<Component>(includeInactive: true))
            {
                if (!type.IsInstanceOfType(c) || c.IsDestroyed) continue;
                anyComponent = true;
                var obj = field.GetValue(c) switch
                {
                    SceneObject o => o,
                    Component comp => comp.SceneObject,
                    Transform t => t.SceneObject,
                    _ => null,
                };
                if (obj is { IsDestroyed: false })
                {
                    error = null;
                    return obj;
                }
            }
        }
        error = anyComponent ? $"{type.Name}.{fieldName} names no object" : $"no live {type.Name} in the scenes";
        return null;
    }

    static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }
}
