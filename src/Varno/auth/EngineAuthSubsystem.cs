using Tamsel.Engine;
namespace Corvane.Varno.Engine;

/// <summary>
/// The auth subsystem of the engine build: the device id, advertising id, Facebook and Amazon bindings, and a
/// registration that names the device id and the advertising id it could gather.
/// </summary>
public class EngineAuthSubsystem : AuthSubsystem
{
    /// <summary>How long a registration waits for the device-level ids before it goes ahead with those it has.</summary>
    public static readonly TimeSpan IdFetchTimeout = TimeSpan.FromSeconds(5);

    public EngineAuthSubsystem(VarnoCommunicator? communicator, VarnoConfig config) : base(communicator, config) { }

    protected override void InitDefaultBindings()
    {
        AddMissing<DeviceIdBinding>();
        AddMissing<AdvertisingIdBinding>();
        AddMissing<FacebookBinding>();
        AddMissing<AmazonBinding>();
    }

    private void AddMissing<T>() where T : AuthBinding
    {
        if (FindBinding<T>(false) is null) AddBinding(CreateBinding<T>());
    }

    protected override void RegisterAndLogin() => GatherIdsAndRegister().Forget();

    private async Task GatherIdsAndRegister()
    {
        if (Communicator is null) return;
        var providers = new List<VarnoObject>();
        var fetches = new List<Task>();
        foreach (var binding in Bindings.ToArray())
            if (binding.Fetcher is { } fetcher && binding is DeviceIdBinding or AdvertisingIdBinding)
                fetches.Add(FetchLoginId(binding.ProviderId, fetcher, providers));
        if (fetches.Exists(f => !f.IsCompleted))
        {
            // An id service that never answers must not hold the registration back for good.
            var all = Task.WhenAll(fetches);
            var finished = await Task.WhenAny(all, Task.Delay(IdFetchTimeout, Communicator.TimeProvider));
            if (finished != all)
                Logger.Warning($"({Communicator.InstanceId}) RegisterAndLogin - not every id arrived in time, registering with {providers.Count}");
        }
        // A list of its own: an id arriving late must not change the request once it is made.
        RequestRegisterAndLogin(providers.ToList());
    }
}
