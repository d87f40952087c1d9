using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.Platform.Consent;

/// <summary>
/// Stand-in of the consent-management platform. Outside the consent region consent is not required; inside it,
/// consent is required until the player answers the form: "Consent" gives Obtained, "Do not consent" leaves it
/// Required (<see cref="CanRequestAds"/> says no and the form comes again at the next start; the ad service still
/// starts the mediation, telling it there is no consent, and its formats load but show nothing). The answer is kept in
/// "sdk/consent.json" in the data folder. Completions come on the main thread on the loop's clock; calls are
/// recorded in "sdk/consent.jsonl".
/// </summary>
public sealed class ConsentPlatform
{
    public const string DecisionFileName = "consent.json";

    private static ConsentPlatform? s_shared;

    private readonly EngineLoop _loop;
    private readonly SdkTimers _timers;
    private readonly SdkRecorder _recorder;
    private readonly string _decisionPath;

    public ConsentPlatform(ConsentKnobs knobs, EngineLoop loop, string dataFolder)
    {
        Knobs = knobs;
        _loop = loop;
        _timers = new SdkTimers(loop);
        _recorder = new SdkRecorder(dataFolder, "consent", loop.TimeProvider);
        _decisionPath = Path.Combine(dataFolder, "sdk", DecisionFileName);
    }

    /// <summary>
    /// The platform of the running application, made on first use with the knobs of the data folder's settings file
    /// (and made again for a new loop in the same process, as tests start them).
    /// </summary>
    public static ConsentPlatform Shared =>
        s_shared is { } platform && ReferenceEquals(platform._loop, EngineLoop.Current) ? platform : s_shared = CreateDefault();

    public static ConsentPlatform CreateDefault()
    {
        var data = Application.PersistentDataPath;
        return new ConsentPlatform(ConsentKnobs.Load(Path.Combine(data, "sdk", ConsentKnobs.FileName)), EngineLoop.Require(), data);
    }

    internal static void Reset(ConsentPlatform? platform = null) => s_shared = platform;

    public ConsentKnobs Knobs { get; }

    /// <summary>The status as of the last information update (Unknown before the first).</summary>
    public PlatformConsentStatus ConsentStatus { get; private set; } = PlatformConsentStatus.Unknown;

    /// <summary>The form on screen, if any.</summary>
    public ConsentForm? Form { get; private set; }

    public int UpdateRequests { get; private set; }

    public bool CanRequestAds() => ConsentStatus is PlatformConsentStatus.NotRequired or PlatformConsentStatus.Obtained;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        UpdateRequests++;
        _recorder.Record("requestConsentInfoUpdate", new Dictionary<string, object?> { ["tagForUnderAgeOfConsent"] = parameters.TagForUnderAgeOfConsent });
        _timers.After(Knobs.Latency, () =>
        {
            if (Knobs.UpdateError is { } error)
            {
                completion(error);
                return;
            }
            ConsentStatus = Knobs.Region == ConsentRegion.Other
                ? PlatformConsentStatus.NotRequired
                : ReadDecision() == true ? PlatformConsentStatus.Obtained : PlatformConsentStatus.Required;
            completion(null);
        });
    }

    /// <summary>Shows the form when consent is required, and completes when it is dismissed (at once when not needed).</summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _recorder.Record("loadAndShowConsentFormIfRequired");
        if (ConsentStatus != PlatformConsentStatus.Required || Form != null)
        {
            _timers.After(TimeSpan.Zero, () => completion(null));
            return;
        }
        if (Knobs.FormError is { } error)
        {
            _timers.After(TimeSpan.Zero, () => completion(error));
            return;
        }
        Form = new ConsentForm(_loop, consent =>
        {
            Form = null;
            _recorder.Record("formAnswered", new Dictionary<string, object?> { ["consent"] = consent });
            WriteDecision(consent);
            ConsentStatus = consent ? PlatformConsentStatus.Obtained : PlatformConsentStatus.Required;
            _timers.After(TimeSpan.Zero, () => completion(null));
        });
        if (Knobs.AutoAnswer != ConsentAutoAnswer.None)
        {
            var form = Form;
            _timers.After(Knobs.AutoAnswerDelay, () => form.Answer(Knobs.AutoAnswer == ConsentAutoAnswer.Consent));
        }
    }

    private bool? ReadDecision()
    {
        try
        {
            if (!File.Exists(_decisionPath))
                return null;
            using var document = JsonDocument.Parse(File.ReadAllText(_decisionPath), new JsonDocumentOptions { MaxDepth = 2 });
            return document.RootElement.GetProperty("consent").GetBoolean();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogWarning($"[ConsentStandIn] Ignoring '{_decisionPath}': {e.Message}");
            return null;
        }
    }

    private void WriteDecision(bool consent)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_decisionPath)!);
            File.WriteAllText(_decisionPath, JsonSerializer.Serialize(new Dictionary<string, object> { ["consent"] = consent }));
        }
        catch (IOException e)
        {
            Debug.LogWarning($"[ConsentStandIn] Could not keep the answer in '{_decisionPath}': {e.Message}");
        }
    }
}
