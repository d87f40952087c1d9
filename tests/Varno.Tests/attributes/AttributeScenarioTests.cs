namespace Varno.Tests.Attributes;

/// <summary>
/// Initial state and a sequence of game writes and server events, against the events the attributes raise and the
/// "attr.setMulti" batches that reach the wire. Steps are separated by "; ":
/// getAll k=v... (the read and its reply), refusedGetAll (the read, refused), write k=v, push k=v... ("attr.changed"),
/// wait ms, sent n (batches so far), reply code (to the last batch), drop (connection lost), giveup (reconnection
/// abandoned), login.
/// </summary>
[Collection("Backend")]
public sealed class AttributeScenarioTests
{
    public static TheoryData<string, string, string> Scenarios => new()
    {
        // A fresh attribute takes its first value silently, from either side.
        { "write maxLevel=7; wait 300", "", "" },
        { "getAll maxLevel=10 tipMoney=50; wait 300", "", "" },
        { "push maxLevel=12; wait 300", "", "" },
        // A game write before the read becomes the first value; the server's value then replaces it like a change.
        { "write maxLevel=7; getAll maxLevel=10; wait 300", "maxLevel 7>10", "maxLevel=10" },
        // Two int writes within the window leave together; repeated writes of a key send the last value.
        { "getAll maxLevel=10 tipMoney=5; write maxLevel=11; write tipMoney=6; wait 300", "maxLevel 10>11|tipMoney 5>6", "maxLevel=11 tipMoney=6" },
        { "getAll maxLevel=10; write maxLevel=11; write maxLevel=12; wait 300", "maxLevel 10>11|maxLevel 11>12", "maxLevel=12" },
        { "getAll maxLevel=10 tipMoney=5; write maxLevel=11; wait 200; write tipMoney=6; sent 0; wait 100; sent 1; write tipMoney=7; wait 300",
            "maxLevel 10>11|tipMoney 5>6|tipMoney 6>7", "maxLevel=11 tipMoney=6|tipMoney=7" },
        // The text attribute has its own batch.
        { "getAll maxLevel=10 facebookBlob=a; write maxLevel=11; write facebookBlob=b; wait 300", "maxLevel 10>11|facebookBlob a>b", "maxLevel=11|facebookBlob=b" },
        // Equal values send nothing and raise nothing.
        { "getAll maxLevel=10; write maxLevel=10; push maxLevel=10; wait 300", "", "" },
        // A pushed change is reported and, like every change after the first value, queued.
        { "getAll maxLevel=10; push maxLevel=12; wait 300", "maxLevel 10>12", "maxLevel=12" },
        // A batch lost with the connection goes out again after the next login...
        { "getAll maxLevel=10; write maxLevel=11; wait 300; drop; login; wait 300", "maxLevel 10>11", "maxLevel=11|maxLevel=11" },
        // ...unless the key was written again meanwhile, and then only the newer value leaves.
        { "getAll maxLevel=10; write maxLevel=11; wait 300; drop; write maxLevel=12; login; wait 300", "maxLevel 10>11|maxLevel 11>12", "maxLevel=11|maxLevel=12" },
        // A batch made offline and dropped when reconnection is given up leaves at the login that follows.
        { "getAll maxLevel=10; drop; write maxLevel=11; wait 300; giveup; sent 0; login; wait 300", "maxLevel 10>11", "maxLevel=11" },
        // A server refusal is final: the write is not repeated.
        { "getAll maxLevel=10; write maxLevel=11; wait 300; reply paramsWrong; drop; login; wait 300", "maxLevel 10>11", "maxLevel=11" },
        // An answered batch is not sent again at a later login.
        { "getAll maxLevel=10; write maxLevel=11; wait 300; reply ok; drop; login; wait 300", "maxLevel 10>11", "maxLevel=11" },
        // The server's old value, read again at the login that follows, leaves a write it has not answered alone:
        // one made offline and dropped...
        { "getAll maxLevel=10 tipMoney=50; drop; write maxLevel=11; write tipMoney=40; wait 300; giveup; login; getAll maxLevel=10 tipMoney=50; wait 300",
            "maxLevel 10>11|tipMoney 50>40", "maxLevel=11 tipMoney=40" },
        // ...one lost with the connection, read again before and after it has gone out again...
        { "getAll maxLevel=10; write maxLevel=11; wait 300; drop; login; getAll maxLevel=10; wait 300; getAll maxLevel=10; wait 300",
            "maxLevel 10>11", "maxLevel=11|maxLevel=11" },
        // ...and one still being collected, against a push too. Once the write is answered, server values count again.
        { "getAll maxLevel=10; write maxLevel=11; push maxLevel=15; wait 300; push maxLevel=16; reply ok; push maxLevel=17; wait 300",
            "maxLevel 10>11|maxLevel 11>17", "maxLevel=11|maxLevel=17" },
        // A refusal answers the write as well.
        { "getAll maxLevel=10; write maxLevel=11; wait 300; reply paramsWrong; getAll maxLevel=10; wait 300", "maxLevel 10>11|maxLevel 11>10", "maxLevel=11|maxLevel=10" },
        // An attribute the full read does not name has no value on the server: the game's first write is sent.
        { "getAll maxLevel=10; write dailyBonusTotal=1; write facebookBlob=b; wait 300", "dailyBonusTotal 0>1|facebookBlob >b", "dailyBonusTotal=1|facebookBlob=b" },
        { "getAll; write dailyBonusTotal=1; wait 300", "dailyBonusTotal 0>1", "dailyBonusTotal=1" },
        // A game write made before a read that does not name the key was never sent: it is the server's first value.
        { "write maxLevel=7; getAll tipMoney=5; wait 300", "", "maxLevel=7" },
        { "write maxLevel=7; write facebookBlob=b; getAll; wait 300", "", "maxLevel=7|facebookBlob=b" },
        // A refused read tells nothing about the server's keys.
        { "refusedGetAll; write dailyBonusTotal=1; wait 300", "", "" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Writes_and_server_events_give_these_events_and_batches(string steps, string events, string batches)
    {
        using var rig = AttributeRig.LoggedIn();
        foreach (var step in steps.Split("; "))
        {
            var (verb, rest) = (step.Split(' ', 2)[0], step.Split(' ', 2).ElementAtOrDefault(1) ?? "");
            switch (verb)
            {
                case "getAll":
                    Assert.True(rig.Module.GetAll(null));
                    rig.ReplyGetAll(rest);
                    break;
                case "refusedGetAll":
                    Assert.True(rig.Module.GetAll(null));
                    rig.Client.ReplyToLast("attr.getAll", "paramsWrong");
                    break;
                case "write": rig.Write(rest); break;
                case "push": rig.Push(rest); break;
                case "wait": rig.Wait(int.Parse(rest)); break;
                case "sent": Assert.True(int.Parse(rest) == rig.Batches().Count, $"after '{step}': {string.Join("|", rig.Batches())}"); break;
                case "reply": rig.Client.ReplyToLast("attr.setMulti", rest); break;
                case "drop": rig.Drop(); break;
                case "giveup": rig.GiveUp(); break;
                case "login": rig.Login(); break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(events, string.Join("|", rig.Events));
        Assert.Equal(batches, string.Join("|", rig.Batches()));
    }
}
