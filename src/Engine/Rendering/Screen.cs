namespace Pimo.Engine.Rendering;

/// <summary>The size of the surface the game draws to, in pixels; the host sets it, headless runs keep 1280×720.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static Screen() => StaticReset.Register(static () => SetSize(DefaultWidth, DefaultHeight));

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    public static float Aspect => (float)Width / Height;

    /// <summary>Takes the new size; a minimised window reports 0 and keeps the last good size.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }
}
