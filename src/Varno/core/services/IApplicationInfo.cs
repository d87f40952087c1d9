namespace Corvane.Varno;

/// <summary>Facts about the application and the device, read once.</summary>
public interface IApplicationInfo
{
    string ApplicationIdentifier { get; }
    string ApplicationVersion { get; }
    string ApplicationPlatform { get; }
    string DeviceIdentifier { get; }
    string PersistentDataPath { get; }
}
