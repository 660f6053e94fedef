namespace Rubout.Platform.Services;

/// <summary>One text parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>
/// Receives the game's analytics events: a name and text parameters in the order given.
/// Called on the frame thread; an implementation never blocks it and never throws.
/// </summary>
public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
