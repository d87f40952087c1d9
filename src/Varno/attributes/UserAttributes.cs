namespace Corvane.Varno.Api;

/// <summary>The game's attributes, each writable: a change after the first server value is sent back.</summary>
public class UserAttributes : VarnoApiUserAttributes
{
    public UserAttributes(VarnoApiService service) : base(service)
    {
        regTS = RegisterAttribute(new VarnoApiUserAttribute<int>(service, "regTS"));
        maxLevel = RegisterAttribute(new VarnoApiUserAttribute<int>(service, "maxLevel"));
        facebookBlob = RegisterAttribute(new VarnoApiUserAttribute<string>(service, "facebookBlob"));
        tipMoney = RegisterAttribute(new VarnoApiUserAttribute<int>(service, "tipMoney"));
        dailyBonusReceivedTS = RegisterAttribute(new VarnoApiUserAttribute<int>(service, "dailyBonusReceivedTS"));
        dailyBonusDay = RegisterAttribute(new VarnoApiUserAttribute<int>(service, "dailyBonusDay"));
        charLevel = RegisterAttribute(new VarnoApiUserAttribute<int>(service, "charLevel"));
        charProgress = RegisterAttribute(new VarnoApiUserAttribute<int>(service, "charProgress"));
        dailyBonusTotal = RegisterAttribute(new VarnoApiUserAttribute<int>(service, "dailyBonusTotal"));
    }

    /// <summary>Registration time, Unix seconds.</summary>
    public VarnoApiUserAttribute<int> regTS { get; }

    /// <summary>Highest level reached.</summary>
    public VarnoApiUserAttribute<int> maxLevel { get; }

    /// <summary>The raw profile text the game stores.</summary>
    public VarnoApiUserAttribute<string> facebookBlob { get; }

    /// <summary>The tip currency.</summary>
    public VarnoApiUserAttribute<int> tipMoney { get; }

    /// <summary>When the daily bonus was last received, Unix seconds.</summary>
    public VarnoApiUserAttribute<int> dailyBonusReceivedTS { get; }

    /// <summary>Position in the daily bonus cycle.</summary>
    public VarnoApiUserAttribute<int> dailyBonusDay { get; }

    public VarnoApiUserAttribute<int> charLevel { get; }

    public VarnoApiUserAttribute<int> charProgress { get; }

    /// <summary>Number of daily bonuses received.</summary>
    public VarnoApiUserAttribute<int> dailyBonusTotal { get; }
}
