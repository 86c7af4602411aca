using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.UI;

/// <summary>A headless runtime with a canvas, held devices and helpers to build UI and write down what it heard.</summary>
sealed class UiFixture : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly Canvas Canvas;
    public readonly List<string> Heard = new();

    public UiFixture(int width = 1280, int height = 720)
    {
        StaticReset.ResetAll();
        Pimo.Engine.Rendering.Screen.SetSize(width, height);
        Game = new HeadlessGame();
        var root = SceneObject.Create("Canvas");
        Canvas = root.AddComponent<Canvas>();
    }

    public Runtime Runtime => Game.Runtime;

    /// <summary>The keys, buttons and pointer 0 the test holds; the pointer is away while <c>Pointer</c> is null.</summary>
    public HeldDevices Devices => Game.Devices;

    public void Dispose() => Runtime.Shutdown();

    public UiRect Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create(name, parent);
        var r = obj.AddComponent<UiRect>();
        r.anchorMin = r.anchorMax = anchor;
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    /// <summary>A button with an image, centred at a canvas point, that writes its events into <see cref="Heard"/>.</summary>
    public UiButton Button(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var r = Rect(name, parent ?? Canvas.Transform, Vector2.Zero, centre, size);
        r.SceneObject.AddComponent<UiImage>();
        var b = r.SceneObject.AddComponent<UiButton>();
        b.PointerEnter += _ => Heard.Add(name + " enter");
        b.PointerExit += _ => Heard.Add(name + " exit");
        b.PointerDown += _ => Heard.Add(name + " down");
        b.PointerUp += _ => Heard.Add(name + " up");
        b.Clicked += () => Heard.Add(name + " click");
        return b;
    }

    /// <summary>Moves the pointer to a canvas point (y up, as the layout) and runs a frame.</summary>
    public void At(Vector2 canvasPoint, bool down)
    {
        Devices.Pointer = Canvas.CanvasToPointer(canvasPoint);
        Devices.PointerDown = down;
        Game.Tick();
    }

    public string TakeHeard()
    {
        var s = string.Join(", ", Heard);
        Heard.Clear();
        return s;
    }
}
