/*
 * Tests the generator that turns the API table into module source, using the real table from the
 * repository plus one appended line per case. Generate returns file names with their text, so
 * comparing the output before and after shows what a line changes. Parse is used directly where a
 * line should be refused or the table's contents are counted. The table itself is never written
 * to.
 */
using Tamsel.Tools.VarnoApiGen;

namespace Varno.Tests.Api;

/// <summary>The table the request modules are generated from, and what one more line of it changes.</summary>
public sealed class ApiTableTests
{
    /// <summary>
    /// Read once for the class, by searching for the repository from the test's output folder. The
    /// tests append a line straight to this text, so the table has to end with a line break, or the
    /// new line would merge with the last one.
    /// </summary>
    private static readonly string table = File.ReadAllText(Path.Combine(Generator.FindRepository(AppContext.BaseDirectory), Generator.TablePath));

    [Fact]
    public void One_more_operation_line_adds_its_method_and_callback_to_its_module_alone()
    {
        var before = Generator.Generate(table);
        // The columns are the signature, the message type, the request keys and the callback
        // arguments. The question mark makes a key conditional: badgeID is written in any case,
        // all only when it is true.
        var after = Generator.Generate(table + "op Badge.Reset(int badgeID, bool all) | badge.reset | badgeID, all? | errorCode, int left\n");

        Assert.Equal(before.Keys, after.Keys);
        // The file set stays the same, and comparing texts by name leaves only the Badge module as
        // changed.
        Assert.Equal(["VarnoApiModuleBadge.g.cs"], after.Where(f => before[f.Key] != f.Value).Select(f => f.Key));
        var module = after["VarnoApiModuleBadge.g.cs"];
        Assert.Contains("public delegate void ResetCallback(string errorCode, int left);", module);
        Assert.Contains("public bool Reset(int badgeID, bool all, ResetCallback? callback)", module);
        Assert.Contains("        data[\"badgeID\"] = badgeID;\n        if (all) data[\"all\"] = all;\n        return Send(\"badge.reset\", data,", module);
        Assert.Contains("VarnoApiReads.Int(values, \"left\")", module);
    }

    [Fact]
    public void A_push_line_gives_a_module_its_event_and_push_handler()
    {
        var after = Generator.Generate(table + "push Vars.Changed | vars.changed | errorCode, List<GameVariable> data\n");
        var module = after["VarnoApiModuleVars.g.cs"];
        Assert.Contains("SubscribeOnMessageReceived(OnMessageReceived);", module);
        Assert.Contains("public event ChangedHandler? Changed;", module);
        Assert.Contains("if (string.Equals(messageType, \"vars.changed\", StringComparison.Ordinal))", module);
        // Without the added line the Vars module has no subscription, so the code found above must
        // come from that line.
        Assert.DoesNotContain("SubscribeOnMessageReceived", Generator.Generate(table)["VarnoApiModuleVars.g.cs"]);
    }

    /// <summary>
    /// Each row breaks one rule. The two "declared twice" rows rely on Badge.Get and the room.dead
    /// push being in the real table already, so removing either there would break its case.
    /// </summary>
    [Theory]
    [InlineData("op Shop.Buy(int id) | shop.buy | id | errorCode", "module Shop is not declared")]
    [InlineData("op Badge.Take(string id) | badge.take | id? | errorCode", "id? needs an int or a bool")]
    [InlineData("op Badge.Take(int id) | badge.take | count | errorCode", "request key count is no parameter")]
    [InlineData("op Badge.Get() | badge.get | | errorCode", "Badge.Get is declared twice")]
    [InlineData("push Room.Dead | room.dead | errorCode", "push \"room.dead\" is declared twice")]
    [InlineData("record Odd | errorCode", "errorCode stands only among callback and handler arguments")]
    [InlineData("op Badge.Take | badge.take | | errorCode", "no parameter list")]
    [InlineData("operation Badge.Take() | badge.take | | errorCode", "unknown row kind \"operation\"")]
    public void A_wrong_line_is_refused_with_its_reason(string line, string reason)
    {
        // Assert.Throws accepts exactly FormatException and no derived type. The reason is looked
        // for as a part of the message, so the message may hold more text around it.
        var error = Assert.Throws<FormatException>(() => ApiTable.Parse(table + line + "\n"));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void The_table_holds_the_thirteen_records_ten_modules_and_eight_pushes_in_order()
    {
        // These totals pin the real table, so adding a record, module or push there means updating
        // them. Modules are compared by name and order, records and pushes by count alone.
        var parsed = ApiTable.Parse(table);
        Assert.Equal(13, parsed.Records.Count);
        Assert.Equal(["Action", "Badge", "Logic", "Matchmaking", "UserAttr", "Vars", "Room", "Leaderboard", "Chat", "Clan"], parsed.Modules.Select(m => m.Name));
        Assert.Equal(8, parsed.Pushes.Count);
    }
}
