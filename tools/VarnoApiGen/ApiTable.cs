/*
 * Turns the table's text into typed rows, which Generator hands on to ApiWriter. Parse walks the
 * lines, ParseLine chooses a row shape by the first word and cuts the rest into cells at '|', and
 * Slots and DataKey turn the cells' lists into Slot values. Rules that span rows wait for Check,
 * which runs after the last line, so a module may be declared below the rows that name it.
 */
namespace Tamsel.Tools.VarnoApiGen;

/// <summary>A typed name: a field, parameter, callback or handler argument.</summary>
/// <param name="Key">The data key it is read from or written under.</param>
/// <param name="Json">Read from a JSON text (or, for a list, from a list of them).</param>
/// <param name="Optional">Written only when non-zero or true.</param>
public sealed record Slot(string Type, string Name, string Key, bool Json = false, bool Optional = false)
{
    public const string ErrorCode = "errorCode";

    /// <summary>
    /// True for the bare word errorCode, which Slots stores with an empty type. A slot written "int
    /// errorCode" has a type and stays an ordinary one.
    /// </summary>
    public bool IsErrorCode => Type.Length == 0 && Name == ErrorCode;
    public bool IsList => Type.StartsWith("List<", StringComparison.Ordinal);
    /// <summary>
    /// Cuts the five characters of "List&lt;" and the closing bracket, so "List&lt;int&gt;" gives
    /// "int"; other types come back whole.
    /// </summary>
    public string Element => IsList ? Type[5..^1] : Type;
}

public sealed record RecordRow(string Name, IReadOnlyList<Slot> Fields);

/// <summary>
/// A module row has a single flag cell, so ParseLine sets at most one of the two flags.
/// </summary>
public sealed record ModuleRow(string Name, bool IgnoresPushes, bool Handwritten);

/// <summary>
/// Data holds copies of entries in Parameters, in the order the data cell lists them. Arguments is
/// empty both for an ignored operation and for a blank cell; Ignored tells them apart. Hook is null
/// when the fifth cell is absent, but empty when it is there and blank.
/// </summary>
public sealed record OperationRow(
    string Module, string Name, IReadOnlyList<Slot> Parameters, string MessageType, IReadOnlyList<Slot> Data,
    IReadOnlyList<Slot> Arguments, bool Ignored, string? Hook);

public sealed record PushRow(string Module, string Event, string MessageType, IReadOnlyList<Slot> Arguments);

/// <summary>The parsed table: rows in the order they stand.</summary>
public sealed class ApiTable
{
    public List<RecordRow> Records { get; } = new();
    public List<ModuleRow> Modules { get; } = new();
    public List<OperationRow> Operations { get; } = new();
    public List<PushRow> Pushes { get; } = new();

    public static ApiTable Parse(string text)
    {
        var table = new ApiTable();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and # lines are skipped, so error messages give the line's real
            // position, starting at 1.
            number++;
            // Trimming also drops the '\r' that splitting on '\n' leaves in a file with Windows
            // line ends.
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                table.ParseLine(line);
            }
            catch (FormatException e)
            {
                throw new FormatException($"line {number}: {e.Message}", e);
            }
        }
        table.Check();
        return table;
    }

    private void ParseLine(string line)
    {
        var space = line.IndexOf(' ');
        if (space < 0) throw new FormatException($"no row kind in \"{line}\"");
        var kind = line[..space];
        // "op M.Get(int id) | get | id | int total" gives the cells "M.Get(int id)", "get", "id"
        // and "int total". Blank cells are kept and count towards the limits in Need.
        var cells = line[(space + 1)..].Split('|').Select(c => c.Trim()).ToArray();
        switch (kind)
        {
            case "record":
                Need(cells, 2, 2, kind);
                Records.Add(new RecordRow(cells[0], Slots(cells[1], allowErrorCode: false)));
                break;
            case "module":
                Need(cells, 1, 2, kind);
                var flag = cells.Length > 1 ? cells[1] : "";
                if (flag is not ("" or "pushes ignored" or "written by hand")) throw new FormatException($"unknown module flag \"{flag}\"");
                Modules.Add(new ModuleRow(cells[0], flag == "pushes ignored", flag == "written by hand"));
                break;
            case "op":
                Need(cells, 4, 5, kind);
                var open = cells[0].IndexOf('(');
                // The ')' must come last because the parameter slice below drops exactly one final
                // character.
                if (open < 0 || !cells[0].EndsWith(')')) throw new FormatException($"no parameter list in \"{cells[0]}\"");
                var (module, name) = Qualified(cells[0][..open]);
                var parameters = Slots(cells[0][(open + 1)..^1], allowErrorCode: false);
                // Needs the parameters parsed just above. A blank cell is handled apart, since
                // splitting it would yield one empty key to look up.
                var data = cells[2].Length == 0 ? [] : cells[2].Split(',').Select(c => DataKey(c.Trim(), parameters)).ToList();
                // Tested before Slots runs, which would reject the lone word for having no space.
                var ignored = cells[3] == "ignored";
                Operations.Add(new OperationRow(module, name, parameters, cells[1], data,
                    ignored ? [] : Slots(cells[3], allowErrorCode: true), ignored, cells.Length > 4 ? cells[4] : null));
                break;
            case "push":
                Need(cells, 3, 3, kind);
                var (pushModule, eventName) = Qualified(cells[0]);
                Pushes.Add(new PushRow(pushModule, eventName, cells[1], Slots(cells[2], allowErrorCode: true)));
                break;
            default:
                throw new FormatException($"unknown row kind \"{kind}\"");
        }
    }

    private void Check()
    {
        var modules = Modules.Select(m => m.Name).ToHashSet();
        foreach (var module in Operations.Select(o => o.Module).Concat(Pushes.Select(p => p.Module)))
            if (!modules.Contains(module)) throw new FormatException($"module {module} is not declared");
        // Parameters are not part of the key, so overloads count as duplicates.
        foreach (var group in Operations.GroupBy(o => (o.Module, o.Name)).Where(g => g.Count() > 1))
            throw new FormatException($"{group.Key.Module}.{group.Key.Name} is declared twice");
        // Grouped by message type alone, so two modules cannot share one.
        foreach (var group in Pushes.GroupBy(p => p.MessageType).Where(g => g.Count() > 1))
            throw new FormatException($"push \"{group.Key}\" is declared twice");
    }

    private static void Need(string[] cells, int min, int max, string kind)
    {
        if (cells.Length < min || cells.Length > max) throw new FormatException($"a {kind} row has {min} to {max} cells, not {cells.Length}");
    }

    private static (string, string) Qualified(string text)
    {
        var parts = text.Trim().Split('.');
        if (parts.Length != 2) throw new FormatException($"\"{text}\" is not MODULE.NAME");
        return (parts[0], parts[1]);
    }

    /// <summary>
    /// With the parameter "int count=n", "count?" finds it by name and returns a copy with key "n"
    /// and Optional set; the entry in the parameter list stays unchanged.
    /// </summary>
    private static Slot DataKey(string text, List<Slot> parameters)
    {
        var optional = text.EndsWith('?');
        var name = optional ? text[..^1] : text;
        var parameter = parameters.FirstOrDefault(p => p.Name == name) ?? throw new FormatException($"request key {name} is no parameter");
        if (optional && parameter.Type is not ("int" or "bool")) throw new FormatException($"{name}? needs an int or a bool");
        return parameter with { Optional = optional };
    }

    // "type name", "type name=key", "type name:json" or "errorCode", comma-separated (commas inside <> excluded).
    private static List<Slot> Slots(string text, bool allowErrorCode)
    {
        var slots = new List<Slot>();
        if (text.Trim().Length == 0) return slots;
        foreach (var item in text.Split(',').Select(s => s.Trim()))
        {
            if (item == Slot.ErrorCode)
            {
                if (!allowErrorCode) throw new FormatException("errorCode stands only among callback and handler arguments");
                slots.Add(new Slot("", Slot.ErrorCode, ""));
                continue;
            }
            // The last space separates type from name, so a type may contain spaces but "name=key"
            // may not.
            var space = item.LastIndexOf(' ');
            if (space < 0) throw new FormatException($"\"{item}\" is not \"type name\"");
            var type = item[..space].Trim();
            var rest = item[(space + 1)..];
            // The suffix comes off before the '=' split, or it would end up in the key: "string
            // data=d:json" gives name "data", key "d" and Json true.
            var json = rest.EndsWith(":json", StringComparison.Ordinal);
            if (json) rest = rest[..^5];
            var equals = rest.IndexOf('=');
            var name = equals < 0 ? rest : rest[..equals];
            var key = equals < 0 ? rest : rest[(equals + 1)..];
            slots.Add(new Slot(type, name, key, json));
        }
        return slots;
    }
}
