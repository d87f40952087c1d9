namespace Tamsel.Platform.AppMetrica;

/// <summary>How a user-profile attribute is changed: set as text, number or boolean, or a counter moved by the value.</summary>
public enum AppMetricaAttributeKind { Text, Number, Boolean, Counter }
