using System.Numerics;

namespace Pimo.Engine.Input;

/// <summary>
/// One pointer in this frame: the mouse is pointer 0 (a held button is a finger on the screen), touches
/// keep their device ids. Positions are canvas coordinates of the 1920×1080 reference, origin at the
/// top left, y down.
/// </summary>
public readonly record struct PointerState(int Id, Vector2 Position, bool IsDown, bool WentDown, bool WentUp, bool Moved);
