namespace Engine.Analytics;

/// <summary>One recorded event: when (game time), what, about what and how much.</summary>
public readonly record struct AnalyticsEvent(float time, string name, string subject, int value);
