using Corvane.Varno;
using Corvane.Varno.Api;
using Varno.Tests.Core;
using Varno.Tests.Core.Communicator;

namespace Varno.Tests.Attributes;

/// <summary>
/// The game's API context on a scripted client and virtual time, with the steps attribute tests are made of:
/// read the attributes, write them, hear the server, lose and regain the connection.
/// </summary>
internal sealed class AttributeRig : IDisposable
{
    private AttributeRig(string? contextId = null, BackendHost? shared = null)
    {
        Backend = shared ?? new BackendHost();
        Context = VarnoApiContext.GetInstance(contextId, true)!;
        Context.Config.Initialize(new VarnoObject { ["client_key"] = "key-1234" });
        // The scripted client logs in when the test says so; the wire then holds only what the attributes send.
        Context.Auth.AutoLogin = false;
        Context.Communicator!.Start();
        Client = Backend.Clients.Last();
    }

    public BackendHost Backend { get; }
    public VarnoApiContext Context { get; }
    public ScriptedClient Client { get; }
    public VarnoApiModuleUserAttr Module => Context.Api!.UserAttr;
    public UserAttributes Attributes => Module.UserAttributes;
    public List<string> Events { get; } = new();

    /// <summary>A logged-in default context whose attributes report every change into <see cref="Events"/>.</summary>
    public static AttributeRig LoggedIn()
    {
        var rig = new AttributeRig();
        rig.Login();
        rig.Watch();
        return rig;
    }

    /// <summary>A second context on the same host (its own communicator, client and service).</summary>
    public AttributeRig Another(string id)
    {
        var other = new AttributeRig(id, Backend);
        other.Login();
        return other;
    }

    public void Watch()
    {
        foreach (var key in IntKeys) Int(key).ValueChanged += (old, now) => Events.Add($"{key} {old}>{now}");
        Attributes.facebookBlob.ValueChanged += (old, now) => Events.Add($"facebookBlob {old}>{now}");
    }

    public static readonly string[] IntKeys =
        ["regTS", "maxLevel", "tipMoney", "dailyBonusReceivedTS", "dailyBonusDay", "charLevel", "charProgress", "dailyBonusTotal"];

    public VarnoApiUserAttribute<int> Int(string key) => key switch
    {
        "regTS" => Attributes.regTS,
        "maxLevel" => Attributes.maxLevel,
        "tipMoney" => Attributes.tipMoney,
        "dailyBonusReceivedTS" => Attributes.dailyBonusReceivedTS,
        "dailyBonusDay" => Attributes.dailyBonusDay,
        "charLevel" => Attributes.charLevel,
        "charProgress" => Attributes.charProgress,
        "dailyBonusTotal" => Attributes.dailyBonusTotal,
        _ => throw new ArgumentException(key),
    };

    /// <summary>
    /// Runs frames for at least <paramref name="milliseconds"/> of virtual time: one frame more than the division
    /// gives, since sixtieths of a second in whole clock ticks add up to a little less.
    /// </summary>
    public void Wait(int milliseconds)
    {
        Backend.Advance(milliseconds);
        Backend.Host.Step();
    }

    public void Login()
    {
        Client.Open();
        Client.LogIn();
        Context.Auth.RaiseLoginSucceededEvent();
    }

    /// <summary>Closes the connection; sent requests answer "notReady".</summary>
    public void Drop()
    {
        Client.Close();
        Backend.Host.Step();
    }

    /// <summary>Lets every reconnection fail until the communicator gives up and drops its waiting requests.</summary>
    public void GiveUp()
    {
        if (Client.Connected) Client.Close();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Backend.Advance(2000);
            Client.Close();
        }
        Backend.Host.Step();
    }

    /// <summary>Applies "key=value" pairs as the server's elements (an int unless the key is the text attribute).</summary>
    public static List<object?> Elements(string pairs) => pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(pair =>
    {
        var (key, text) = (pair.Split('=')[0], pair.Split('=')[1]);
        object? value = key == "facebookBlob" ? text : long.Parse(text);
        return (object?)new VarnoObject { ["key"] = key, ["val"] = value };
    }).ToList();

    public void ReplyGetAll(string pairs, string code = "ok") =>
        Client.ReplyToLast("attr.getAll", code, new VarnoObject { ["data"] = Elements(pairs) });

    public void Push(string pairs) => Client.Reply("attr.changed", "ok", new VarnoObject { ["list"] = Elements(pairs) }, 0);

    public void Write(string pair)
    {
        var (key, text) = (pair.Split('=')[0], pair.Split('=')[1]);
        if (key == "facebookBlob") Attributes.facebookBlob.SetValue(text);
        else Int(key).SetValue(int.Parse(text));
    }

    /// <summary>Each "attr.setMulti" sent so far as "key=val key=val", checking every element's action.</summary>
    public List<string> Batches() => Client.Sent.Where(s => s.Type == "attr.setMulti").Select(s =>
    {
        var elements = ((List<object?>)s.Data!["data"]!).Cast<VarnoObject>().ToList();
        Assert.All(elements, e => Assert.Equal("set", e["action"]));
        return string.Join(" ", elements.Select(e => $"{e["key"]}={e["val"]}"));
    }).ToList();

    public void Dispose()
    {
        AttributeWriteBatches.Reset();
        Backend.Dispose();
    }
}
