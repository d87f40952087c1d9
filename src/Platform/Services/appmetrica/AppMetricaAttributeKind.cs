namespace Tamsel.Platform.AppMetrica;

public enum AppMetricaAttributeKind { Text, Number, Boolean, Counter }
