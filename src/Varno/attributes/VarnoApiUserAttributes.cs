using System.Collections;
using Corvane.Logging;

namespace Corvane.Varno.Api;

/// <summary>
/// A player's attributes by key. Applies the values the server sends: the full set in the reply to
/// "attr.getAll" and single changes in the "attr.changed" push.
/// </summary>
public class VarnoApiUserAttributes
{
    private readonly Dictionary<string, VarnoApiUserAttribute> attributes = new(StringComparer.Ordinal);
    private readonly object registryLock = new();
    private ILogger? logger;

    public VarnoApiUserAttributes(AbstractVarnoApiService service) => service.SubscribeOnMessageReceived(OnMessageReceived);

    /// <summary>Stores the attribute under its key, replacing one registered earlier under that key.</summary>
    public TAttribute RegisterAttribute<TAttribute>(TAttribute attribute) where TAttribute : VarnoApiUserAttribute
    {
        lock (registryLock) attributes[attribute.Key] = attribute;
        return attribute;
    }

    private ILogger Logger => logger ??= VarnoServices.LogService.GetLogger("VarnoApiUserAttributes");

    protected virtual void OnMessageReceived(string messageType, string errorCode, VarnoObject? data, int requestId)
    {
        if (data is null) return;
        if (messageType == "attr.getAll")
        {
            UpdateValues(data["data"]);
            if (errorCode == VarnoErrorCodes.OK && data["data"] is IList all) InitializeUnnamed(all);
        }
        else if (messageType == "attr.changed") UpdateValues(data["list"]);
    }

    // The full read names every attribute the server holds. One it leaves out has no value there: it counts as
    // initialized at its default, or the game's first write to it would be taken for its first value and never sent.
    private void InitializeUnnamed(IList all)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in all)
            if (element is IDictionary<string, object?> pair && VarnoObject.SafeGetString(pair, "key", null) is { } key)
                named.Add(key);
        lock (registryLock)
        {
            foreach (var (key, attribute) in attributes)
                if (!named.Contains(key)) attribute.InitializeAtDefault();
        }
    }

    /// <summary>
    /// Applies each element {"key", "val"} in order to the attribute registered under its key. An element that is
    /// not an object, or whose value does not fit its attribute, is logged and skipped: letting it end the update
    /// would leave every later key unread while the read still counts as done.
    /// </summary>
    public void UpdateValues(object? rawList)
    {
        if (rawList is not IList list) return;
        lock (registryLock)
        {
            for (var index = 0; index < list.Count; index++)
            {
                if (list[index] is not IDictionary<string, object?> element)
                {
                    Logger.Warning($"UpdateValues - element {index} is not an object; skipped");
                    continue;
                }
                var key = VarnoObject.SafeGetString(element, "key", "") ?? "";
                if (!attributes.TryGetValue(key, out var attribute)) continue;
                try
                {
                    attribute.ApplyServerValue(element.TryGetValue("val", out var value) ? value : null);
                }
                catch (Exception ex)
                {
                    Logger.Warning($"UpdateValues - {key}: {ex.Message}; skipped");
                }
            }
        }
    }
}
