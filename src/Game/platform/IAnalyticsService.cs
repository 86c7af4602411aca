using System.Globalization;

namespace Pimo.Game;

/// <summary>The analytics service. TrackingManager is its only caller, so event names live in one place.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, int value);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>A named event parameter holding either a text or an int.</summary>
public readonly record struct AnalyticsParameter
{
    AnalyticsParameter(string name, string? text, int number)
    {
        Name = name;
        TextValue = text;
        IntValue = number;
    }

    public string Name { get; }

    /// <summary>The text value; null for an int parameter.</summary>
    public string? TextValue { get; }

    public int IntValue { get; }

    public bool IsText => TextValue != null;

    public static AnalyticsParameter Text(string name, string value) => new(name, value ?? "", 0);
    public static AnalyticsParameter Int(string name, int value) => new(name, null, value);

    public override string ToString() =>
        IsText ? $"{Name}=\"{TextValue}\"" : $"{Name}={IntValue.ToString(CultureInfo.InvariantCulture)}";
}
