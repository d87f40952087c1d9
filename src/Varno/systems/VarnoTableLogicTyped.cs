/*
 * Turns the raw checks, requirements, results and variables of a logic node into typed objects, so
 * that callers can branch on the class instead of on the type text. Four base classes each hold
 * their type texts and an implicit conversion from the raw class; the text picks the subclass, and
 * the fields that subclass declares are copied over. Each conversion builds a new object, so later
 * changes to it do not reach the raw one. A raw check has two conversions, one to a check and one
 * to a variable, and the target type decides which runs.
 */
namespace Corvane.Varno.Api;

/// <summary>A node's check, typed by its type text.</summary>
public class VarnoTableLogicNodeCheck
{
    /// <summary>
    /// The texts are matched exactly, case included: "Attr" would be an unknown type. They must
    /// equal what the table data holds, and as public constants they are compiled into other
    /// assemblies, which need a rebuild after a change.
    /// </summary>
    public const string TYPE_ATTR = "attr";
    public const string TYPE_CLIENT = "client";
    public const string TYPE_RELATIVE = "relative";
    public const string TYPE_COUNTER = "counter";
    public const string TYPE_COND_COUNTER = "condCounter";
    public const string TYPE_TIMER = "timer";
    public const string TYPE_TIMEOUT = "timeout";

    public string? type;

    /// <summary>The typed check of <paramref name="raw"/>; null for none or an unknown type text.</summary>
    public static implicit operator VarnoTableLogicNodeCheck?(VarnoTableLogicRawNodeCheck? raw)
    {
        // This return lets the code below read the raw fields without null tests.
        if (raw is null) return null;
        VarnoTableLogicNodeCheck? check = raw.type switch
        {
            TYPE_ATTR => new VarnoTableLogicNodeCheckAttr(),
            TYPE_CLIENT => new VarnoTableLogicNodeCheckClient(),
            TYPE_RELATIVE => new VarnoTableLogicNodeCheckRelative(),
            TYPE_COUNTER => new VarnoTableLogicNodeCheckCounter(),
            TYPE_COND_COUNTER => new VarnoTableLogicNodeCheckCondCounter(),
            TYPE_TIMER => new VarnoTableLogicNodeCheckTimer(),
            TYPE_TIMEOUT => new VarnoTableLogicNodeCheckTimeout(),
            _ => null,
        };
        if (check is null) return null;
        check.type = raw.type;
        // Fields are filled by base class, so a new subclass of the counter or timer check gets
        // its values here without a case of its own.
        switch (check)
        {
            // Catches the counter, condCounter, relative, client and attr checks, since all of
            // them derive from the counter check.
            case VarnoTableLogicNodeCheckCounter counter:
                counter.name = raw.name;
                counter.value = raw.value;
                // Only the relative family has an operator; for a counter or condCounter the raw
                // operator is dropped.
                if (counter is VarnoTableLogicNodeCheckRelative relative) relative.@operator = raw.@operator;
                break;
            // Covers timeout too. A raw "timer" with value 30 gives a timer check with value 30,
            // and its raw name is not kept.
            case VarnoTableLogicNodeCheckTimer timer:
                timer.value = raw.value;
                break;
        }
        return check;
    }
}

public class VarnoTableLogicNodeCheckCounter : VarnoTableLogicNodeCheck
{
    public string? name;
    public int value;
}

public class VarnoTableLogicNodeCheckCondCounter : VarnoTableLogicNodeCheckCounter
{
}

/// <summary>
/// Base of the client and attr checks as well, so a type test for this class matches those two;
/// test for them first where the difference matters.
/// </summary>
public class VarnoTableLogicNodeCheckRelative : VarnoTableLogicNodeCheckCounter
{
    public string? @operator;
}

public class VarnoTableLogicNodeCheckClient : VarnoTableLogicNodeCheckRelative
{
}

public class VarnoTableLogicNodeCheckAttr : VarnoTableLogicNodeCheckRelative
{
}

public class VarnoTableLogicNodeCheckTimer : VarnoTableLogicNodeCheck
{
    /// <summary>The countdown in seconds.</summary>
    public int value;
}

/// <summary>
/// Also matches a type test for the timer check, so code that treats the two differently must test
/// for this class first.
/// </summary>
public class VarnoTableLogicNodeCheckTimeout : VarnoTableLogicNodeCheckTimer
{
}

/// <summary>A node's requirement, typed by its type text.</summary>
public class VarnoTableLogicNodeRequire
{
    public const string TYPE_ATTR = "attr";
    public const string TYPE_ITEM = "item";

    public string? type;
    public string? @operator;
    public int value;

    /// <summary>The typed requirement of <paramref name="raw"/>; null for none or an unknown type text.</summary>
    public static implicit operator VarnoTableLogicNodeRequire?(VarnoTableLogicRawNodeRequire? raw)
    {
        // A null raw object yields a null text here and falls to the default arm, so no separate
        // null test is needed.
        VarnoTableLogicNodeRequire? require = raw?.type switch
        {
            TYPE_ATTR => new VarnoTableLogicNodeRequireAttr { name = raw.name },
            TYPE_ITEM => new VarnoTableLogicNodeRequireItem { itemID = raw.itemID },
            _ => null,
        };
        if (require is null) return null;
        // The raw object cannot be null here, because only a matched type text gives a non-null
        // requirement.
        require.type = raw!.type;
        require.@operator = raw.@operator;
        require.value = raw.value;
        return require;
    }
}

public class VarnoTableLogicNodeRequireAttr : VarnoTableLogicNodeRequire
{
    public string? name;
}

public class VarnoTableLogicNodeRequireItem : VarnoTableLogicNodeRequire
{
    public int itemID;
}

/// <summary>A node's result, typed by its type text.</summary>
public class VarnoTableLogicNodeResult
{
    public const string TYPE_ATTR = "attr";
    public const string TYPE_ATTR_SET = "attrSet";
    public const string TYPE_BADGE = "badge";
    public const string TYPE_ITEM = "item";
    public const string TYPE_ACTION = "action";
    public const string TYPE_EXIT_TREE = "exitTree";
    public const string TYPE_NODE = "node";

    public string? type;

    /// <summary>The typed result of <paramref name="raw"/>; null for none or an unknown type text.</summary>
    public static implicit operator VarnoTableLogicNodeResult?(VarnoTableLogicRawNodeResult? raw)
    {
        // Each arm copies only the raw fields its class declares. An "item" result with itemID 7,
        // amount 3 and value 9 keeps the 7 and the 3 and loses the 9.
        VarnoTableLogicNodeResult? result = raw?.type switch
        {
            TYPE_ATTR => new VarnoTableLogicNodeResultAttr { name = raw.name, value = raw.value },
            TYPE_ATTR_SET => new VarnoTableLogicNodeResultAttrSet { name = raw.name, value = raw.value },
            TYPE_BADGE => new VarnoTableLogicNodeResultBadge { itemID = raw.itemID, value = raw.value },
            TYPE_ITEM => new VarnoTableLogicNodeResultItem { itemID = raw.itemID, amount = raw.amount },
            TYPE_ACTION => new VarnoTableLogicNodeResultAction { stringID = raw.stringID, custom = raw.custom },
            TYPE_EXIT_TREE => new VarnoTableLogicNodeResultExitTree { onFail = raw.onFail },
            TYPE_NODE => new VarnoTableLogicNodeResultNode { onFail = raw.onFail, nodeID = raw.nodeID },
            _ => null,
        };
        if (result is not null) result.type = raw!.type;
        return result;
    }
}

public class VarnoTableLogicNodeResultAttr : VarnoTableLogicNodeResult
{
    public string? name;
    public int value;
}

/// <summary>
/// Derives from the attr result, so a type test for that one matches this too; the copied type text
/// still tells "attr" from "attrSet".
/// </summary>
public class VarnoTableLogicNodeResultAttrSet : VarnoTableLogicNodeResultAttr
{
}

public class VarnoTableLogicNodeResultBadge : VarnoTableLogicNodeResult
{
    public int itemID;
    public int value;
}

public class VarnoTableLogicNodeResultItem : VarnoTableLogicNodeResult
{
    public int itemID;
    public int amount;
}

public class VarnoTableLogicNodeResultAction : VarnoTableLogicNodeResult
{
    public string? stringID;
    public string? custom;
}

public class VarnoTableLogicNodeResultExitTree : VarnoTableLogicNodeResult
{
    public bool onFail;
}

/// <summary>
/// Inherits onFail from the exit-tree result and therefore passes a type test for it; test for this
/// class first.
/// </summary>
public class VarnoTableLogicNodeResultNode : VarnoTableLogicNodeResultExitTree
{
    public int nodeID;
}

/// <summary>A node's variable, typed by its type text; made from a raw variable or from a raw check.</summary>
public class VarnoTableLogicNodeVar
{
    /// <summary>
    /// The first four texts are accepted from a raw variable and the last three from a raw check. A
    /// raw check of type "counter" thus gives a check but no variable.
    /// </summary>
    public const string TYPE_ATTR = "attr";
    public const string TYPE_CLIENT = "client";
    public const string TYPE_COUNTER = "counter";
    public const string TYPE_COND_COUNTER = "condCounter";
    public const string TYPE_RELATIVE = "relative";
    public const string TYPE_TIMER = "timer";
    public const string TYPE_TIMEOUT = "timeout";

    public string? type;
    /// <summary>
    /// Stays null for timer and timeout variables, whose conversion does not copy the raw name.
    /// </summary>
    public string? name;

    /// <summary>The variable a raw variable declares; null for none or a type text that only checks give.</summary>
    public static implicit operator VarnoTableLogicNodeVar?(VarnoTableLogicRawNodeVar? raw) => raw?.type switch
    {
        TYPE_ATTR => new VarnoTableLogicNodeVarAttr { type = raw.type, name = raw.name },
        TYPE_CLIENT => new VarnoTableLogicNodeVarClient { type = raw.type, name = raw.name, value = raw.value },
        TYPE_COUNTER => new VarnoTableLogicNodeVarCounter { type = raw.type, name = raw.name },
        TYPE_COND_COUNTER => new VarnoTableLogicNodeVarCondCounter { type = raw.type, name = raw.name, @operator = raw.@operator, condValue = raw.condValue },
        _ => null,
    };

    /// <summary>The variable a raw check reports; null for none or a check type that keeps no variable.</summary>
    public static implicit operator VarnoTableLogicNodeVar?(VarnoTableLogicRawNodeCheck? raw) => raw?.type switch
    {
        TYPE_RELATIVE => new VarnoTableLogicNodeVarCheckRelative { type = raw.type, name = raw.name, @operator = raw.@operator, value = raw.value },
        TYPE_TIMER => new VarnoTableLogicNodeVarTimer { type = raw.type, value = raw.value },
        TYPE_TIMEOUT => new VarnoTableLogicNodeVarTimeout { type = raw.type, value = raw.value },
        _ => null,
    };
}

public class VarnoTableLogicNodeVarAttr : VarnoTableLogicNodeVar
{
}

public class VarnoTableLogicNodeVarClient : VarnoTableLogicNodeVar
{
    public int value;
}

/// <summary>
/// Holds no number: the raw variable's value is not carried over.
/// </summary>
public class VarnoTableLogicNodeVarCounter : VarnoTableLogicNodeVar
{
}

public class VarnoTableLogicNodeVarCondCounter : VarnoTableLogicNodeVar
{
    public string? @operator;
    /// <summary>
    /// Taken from the raw condValue, a float; the raw integer value is left out for this type.
    /// </summary>
    public float condValue;
}

public class VarnoTableLogicNodeVarCheckRelative : VarnoTableLogicNodeVar
{
    public string? @operator;
    public int value;
}

public class VarnoTableLogicNodeVarTimer : VarnoTableLogicNodeVar
{
    public int value;
}

public class VarnoTableLogicNodeVarTimeout : VarnoTableLogicNodeVarTimer
{
}
