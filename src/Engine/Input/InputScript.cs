using System.Numerics;

namespace Pimo.Engine.Input;

public enum ScriptCommandKind { KeyDown, KeyUp, KeyTap, Click, PointerDown, PointerMove, PointerUp, Quit, Sync }

/// <summary>
/// One line of an input script. <see cref="Time"/> counts from the run start or from the last sync;
/// <see cref="Key"/>, <see cref="Target"/>, <see cref="Position"/> and <see cref="Marker"/> are set for the kinds that use them.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptCommandKind Kind, double Time, Key Key = default, string? Target = null, Vector2 Position = default, string? Marker = null);

/// <summary>A parsed input script, ready to play.</summary>
public sealed class InputScript(string fileName, IReadOnlyList<ScriptCommand> commands)
{
    public string FileName { get; } = fileName;
    public IReadOnlyList<ScriptCommand> Commands { get; } = commands;
}

/// <summary>A script that cannot be read or played; the message reads "FILE:LINE: reason".</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string fileName, int line, string reason)
        : base(line > 0 ? $"{fileName}:{line}: {reason}" : $"{fileName}: {reason}")
    {
        FileName = fileName;
        Line = line;
        Reason = reason;
    }

    public string FileName { get; }

    /// <summary>1-based; 0 when the fault is the file as a whole.</summary>
    public int Line { get; }
    public string Reason { get; }
}
