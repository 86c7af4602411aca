using Pimo.Engine.Input;

namespace Pimo.Game.Tests.Core;

public sealed class GameSettingsTests : ProfileFixture
{

    // If a key could do two actions, the second would silently stop working; a menu key bound to a move would
    // lock the player out of the pause panel.
    [Theory]
    [InlineData(LevelAction.Jump, Key.J, null)]
    [InlineData(LevelAction.Jump, Key.Space, null)]                               // its own key again
    [InlineData(LevelAction.Jump, Key.Tab, "Tab already does Switch")]
    [InlineData(LevelAction.Left, Key.D, "D already does Roll right")]
    [InlineData(LevelAction.Zoom, Key.Escape, "Esc is kept for the menus")]
    [InlineData(LevelAction.Switch, Key.Enter, "Enter is kept for the menus")]
    public void A_key_does_one_action_and_menu_keys_cannot_be_bound(LevelAction action, Key key, string? refused)
    {
        var b = ControlBindings.CreateDefault();
        var before = b.KeysText(action);
        Assert.Equal(refused, b.BindKey(action, key));
        Assert.Equal(refused == null ? ControlBindings.KeyName(key) : before, b.KeysText(action));
    }

    [Theory]
    [InlineData(LevelAction.Zoom, GamepadButton.Y, "Y already does Switch")]
    [InlineData(LevelAction.Jump, GamepadButton.Start, "Start is kept for the menus")]
    [InlineData(LevelAction.Jump, GamepadButton.B, "B is kept for the menus")]
    [InlineData(LevelAction.Jump, GamepadButton.DPadUp, null)]
    public void A_gamepad_button_does_one_action_too(LevelAction action, GamepadButton button, string? refused)
    {
        var b = ControlBindings.CreateDefault();
        Assert.Equal(refused, b.BindButton(action, button));
    }

    // If the settings text lost a remap or a volume, the player would set them again at every start.
    [Fact]
    public void Settings_come_back_as_they_were_saved()
    {
        var store = new MemorySettingsStore();
        GameSettings.Load(store);
        GameSettings.Change(s =>
        {
            s.musicVolume = 30;
            s.fullscreen = true;
            s.touchButtons = TouchButtonsMode.Never;
            s.antialiasing = false;
            Assert.Null(s.controls.BindKey(LevelAction.Jump, Key.J));
            Assert.Null(s.controls.BindButton(LevelAction.Zoom, GamepadButton.DPadDown));
        });
        GameStatics.ResetAll();
        Assert.Equal(100, GameSettings.Current.musicVolume);

        GameSettings.Load(store);
        var back = GameSettings.Current;
        Assert.Equal((30, 100, true, true, TouchButtonsMode.Never), (back.musicVolume, back.soundVolume, back.fullscreen, back.vsync, back.touchButtons));
        Assert.False(back.antialiasing);
        Assert.Equal([Key.J], back.controls.KeysOf(LevelAction.Jump));
        Assert.Equal([GamepadButton.DPadDown], back.controls.ButtonsOf(LevelAction.Zoom));
        Assert.Equal([Key.Tab], back.controls.KeysOf(LevelAction.Switch));
        Assert.Empty(Warnings);
    }

    // Smooth edges left to the game must stay left to it: a stored "on" would keep a software renderer slow.
    [Theory]
    [InlineData("""{ }""", null)]
    [InlineData("""{ "antialiasing": "auto" }""", null)]
    [InlineData("""{ "antialiasing": true }""", true)]
    [InlineData("""{ "antialiasing": false }""", false)]
    public void Smooth_edges_are_on_off_or_left_to_the_game(string text, bool? expected)
    {
        var s = GameSettings.Parse(text, "settings.json");
        Assert.Equal(expected, s.antialiasing);
        Assert.Equal(expected, GameSettings.Parse(s.ToJson(), "again").antialiasing);
        Assert.Empty(Warnings);
    }

    // If one bad value threw the whole file away, a hand edit would cost the player every other choice.
    [Theory]
    [InlineData("""{ "musicVolume": 150, "soundVolume": 20 }""", 100, 20, "musicVolume")]
    [InlineData("""{ "musicVolume": "loud", "soundVolume": 20, "vsync": 1 }""", 100, 20, "musicVolume, vsync")]
    [InlineData("""{ "musicVolume": 10, "touchButtons": "sometimes" }""", 10, 100, "touchButtons")]
    [InlineData("""{ "musicVolume": 10, "antialiasing": "maybe" }""", 10, 100, "antialiasing")]
    [InlineData("""{ "musicVolume": 10, "controls": { "jump": { "keys": ["Tab"], "buttons": [] } } }""", 10, 100, "two actions share a key")]
    [InlineData("""{ "musicVolume": 10, "controls": { "zoom": { "keys": ["Escape"], "buttons": [] } } }""", 10, 100, "controls.zoom")]
    [InlineData("""not json""", 100, 100, "cannot be read")]
    [InlineData("""[1, 2]""", 100, 100, "not a JSON object")]
    [InlineData("""null""", 100, 100, "not a JSON object")]
    [InlineData("", 100, 100, "cannot be read")]
    [InlineData("""{ "musicVolume": 10 } 7""", 100, 100, "cannot be read")]
    [InlineData("""{ "musicVolume": 10, "window": { "width": 900, "width": 1000 } }""", 100, 100, "twice")]
    [InlineData("""{ "musicVolume": 10, "glRenderer": "\ud800" }""", 100, 100, "half a character")]
    [InlineData("""{ "musicVolume": 10.0, "soundVolume": 1e1 }""", 100, 100, "musicVolume, soundVolume")]
    [InlineData("""{ "musicVolume": 10, "controls": { "jump": { "keys": [null], "buttons": [] } } }""", 10, 100, "controls.jump")]
    public void A_damaged_value_keeps_its_default_with_one_warning(string text, int music, int sound, string named)
    {
        var s = GameSettings.Parse(text, "settings.json");
        Assert.Equal((music, sound), (s.musicVolume, s.soundVolume));
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("settings.json: ", warning);
        Assert.Contains(named, warning);
        // Whatever was damaged, the controls still work and never share a key.
        Assert.Equal([Key.Tab], s.controls.KeysOf(LevelAction.Switch));
    }
}
