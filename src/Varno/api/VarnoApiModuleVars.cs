namespace Corvane.Varno.Api;

/// <summary>The game variables; the five "core…" ones are kept from the last "vars.getAll" reply.</summary>
public partial class VarnoApiModuleVars
{
    public int coreDebugUDPMinLatency { get; private set; }
    public int coreDebugUDPMaxLatency { get; private set; }
    public int coreProjectVersion { get; private set; }
    public int coreProjectDeployDate { get; private set; }
    public int coreDebugUDPPacketLossRate { get; private set; }

    // Runs before the callback, also without one. A value that is no integer throws: the request layer logs the
    // reply and calls nothing.
    private void StoreCoreVariables(List<GameVariable> data)
    {
        foreach (var variable in data)
        {
            switch (variable.key)
            {
                case "coreDebugUDPMinLatency": coreDebugUDPMinLatency = TypeConverter.Convert<int>(variable.val); break;
                case "coreDebugUDPMaxLatency": coreDebugUDPMaxLatency = TypeConverter.Convert<int>(variable.val); break;
                case "coreProjectVersion": coreProjectVersion = TypeConverter.Convert<int>(variable.val); break;
                case "coreProjectDeployDate": coreProjectDeployDate = TypeConverter.Convert<int>(variable.val); break;
                case "coreDebugUDPPacketLossRate": coreDebugUDPPacketLossRate = TypeConverter.Convert<int>(variable.val); break;
            }
        }
    }
}
