using System.Numerics;
using Pimo.Desktop.Input;
using Pimo.Engine.Input;
using Raylib_cs;
using PadButton = Pimo.Engine.Input.GamepadButton;

namespace Pimo.Desktop.Tests.Input;

[Parallel]
public class DeviceMapTests
{
    [Fact]
    public void Every_key_and_button_of_the_game_has_its_own_device_key()
    {
        // If a key added to the game had no raylib key, it could never be pressed on the desktop.
        var keys = Enum.GetValues<Key>().Select(DeviceMaps.ToRaylib).ToList();
        Assert.DoesNotContain(KeyboardKey.Null, keys);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        foreach (var k in Enum.GetValues<Key>()) Assert.Equal(k, DeviceMaps.FromRaylib(DeviceMaps.ToRaylib(k)));
        Assert.Equal(Key.Enter, DeviceMaps.FromRaylib(KeyboardKey.KpEnter));
        Assert.Null(DeviceMaps.FromRaylib(KeyboardKey.PrintScreen));

        var buttons = Enum.GetValues<PadButton>().Select(DeviceMaps.ToRaylib).ToList();
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, buttons);
        Assert.Equal(buttons.Count, buttons.Distinct().Count());
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, DeviceMaps.ToRaylib(PadButton.A));
        Assert.Equal(Raylib_cs.GamepadButton.MiddleRight, DeviceMaps.ToRaylib(PadButton.Start));
    }

    [Theory]
    // raw x, raw y (y down, as pads report), game x, game y (y up)
    [InlineData(0, 0, 0, 0)]
    [InlineData(0.15, -0.1, 0, 0)]       // resting stick drift
    [InlineData(1, 0, 1, 0)]
    [InlineData(0, -1, 0, 1)]            // pushed up
    [InlineData(0, 1, 0, -1)]
    [InlineData(0.6, 0, 0.5, 0)]         // past the dead zone, stretched back to 0..1
    [InlineData(1, 1, 0.7071, -0.7071)]  // a corner is no faster than a side
    [InlineData(float.NaN, 0, 0, 0)]
    public void The_stick_reads_y_up_with_a_dead_zone(float rx, float ry, float x, float y)
    {
        var v = StickFilter.Apply(rx, ry);
        Assert.Equal(new Vector2(x, y), new Vector2(MathF.Round(v.X, 4), MathF.Round(v.Y, 4)));
    }
}
