namespace Corvane.Varno.Tables;

/// <summary>One table packaged with the application: its lower-case name and the version of the packaged copy.</summary>
public readonly record struct BuiltInTablesListItem(string name, long version);
