using System.Collections;
using System.Globalization;
using Corvane.Framework;
using Corvane.Varno;
using Corvane.Varno.Api;
using Tamsel.Engine;
using Tamsel.Platform.Advertising;

namespace Tamsel;

/// <summary>
/// The game's side of the backend connection: starts it, follows the first login (analytics, the stored user id)
/// and merges the server's attributes into the local game state once, the larger value winning, then writes the
/// merged values back. With no backend configured it starts nothing and the game keeps to its local data.
/// </summary>
public sealed class Network : SceneSingleton<Network>
{
    /// <summary>
    /// The first-login merge is still to be done. Only the merge clears it: a run that started offline, or whose
    /// first read failed, still merges at a later login, or its next local write would lower the server's values.
    /// </summary>
    public bool ProcessingLogin = true;

    private bool _loginReported;
    private AuthSubsystem? _auth;
    private VarnoCommunicator? _communicator;

    protected override void InitSingleton()
    {
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    /// <summary>Starts the backend connection and login and asks for the advertising identifier; nobody waits for them.</summary>
    public void StartWork()
    {
        InitServer();
        AdvertisingIdentifier.Current.RequestAdvertisingIdentifierAsync((id, _, _) =>
            AnalyticsTracker.Instance.SetUserProperty("advertisingId", id ?? ""));
    }

    public void InitServer()
    {
        var server = Server.Instance;
        if (!Server.BackendConfigured)
        {
            BackendSettings.Address(BackendSettings.Current, Game.DebugMode, out var problem);
            Debug.Log($"[Network] StartWork - {problem}, playing offline");
            return;
        }
        server.PlayerInfoUpdated -= OnPlayerInfoUpdated;
        server.PlayerInfoUpdated += OnPlayerInfoUpdated;
        server.StartCommunicator();
        var context = server.Varno!;
        Unsubscribe();
        _auth = context.Auth;
        _communicator = context.Communicator;
        _auth.LoginSucceeded += OnLogin;
        _communicator!.ConnectionFailed += OnConnectionFailed;
    }

    /// <summary>
    /// A login. The first one is reported and its user id recorded (one frame later); every login asks for the
    /// attributes while the merge is still to be done, so a read that failed is made again at the next login.
    /// </summary>
    private void OnLogin()
    {
        if (!_loginReported)
        {
            _loginReported = true;
            AnalyticsTracker.Instance.TrackServerLogin("success", "n/a");
            StartCoroutine(RecordUserAfterLogin());
        }
        if (!ProcessingLogin) return;
        if (Server.HasInstance && Server.Instance.Varno?.Communicator is { Connected: true, LoggedIn: true })
            Server.Instance.Player?.Update();
    }

    private IEnumerator RecordUserAfterLogin()
    {
        yield return null;
        if (_auth is not { } auth) yield break;
        var id = auth.UserID;
        var stored = Prefs.Store.GetInt(Prefs.UserId, 0);
        if (stored != 0 && stored != id) AnalyticsTracker.Instance.TrackChangeUser(id);
        Prefs.Store.SetInt(Prefs.UserId, id);
        Debug.Log("Logged in, userID = " + id.ToString(CultureInfo.InvariantCulture));
        AnalyticsTracker.Instance.SetUserId(id.ToString(CultureInfo.InvariantCulture));
        if (auth.JustRegistered && AppConfig.Instance.Fetched) FirebaseHelper.LogEvent("first_session");
    }

    /// <summary>The first-login merge of the highest level, the character, the tip money and the daily-bonus claim.</summary>
    public void OnPlayerInfoUpdated(VarnoObject? data)
    {
        var userData = UserData.Instance;
        if (ProcessingLogin && Server.HasInstance && Server.Instance.Varno is { IsDisposed: false, Api: { } api })
        {
            Merge(api.UserAttr.UserAttributes, userData);
            ProcessingLogin = false;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[UserData] CharLevel : {0} , CharProgress {1}", userData.CharLevel.Value, userData.CharProgress.Value));
    }

    private static void Merge(UserAttributes attributes, UserData userData)
    {
        Game.MaxLevel = Math.Max(Game.MaxLevel, attributes.maxLevel.GetValue());
        attributes.maxLevel.SetValue(Game.MaxLevel);

        if (Game.MaxLevel >= 2 && userData.CharLevel.Value <= 1 && userData.CharProgress.Value == 0)
        {
            var (level, progress) = DeriveCharacter(Game.MaxLevel, CharacterLevels.Levels);
            userData.CharLevel.Value = level;
            userData.CharProgress.Value = progress;
            // The texts are refreshed as well: the character refresh skips them when the level shown is unchanged.
            if (SceneObject.FindObjectOfType<StartScreen>() is { } start)
            {
                start.RefreshCharacter();
                start.RefreshTexts();
            }
        }

        var tips = Math.Max(Game.TipMoney.Value, attributes.tipMoney.GetValue());
        Game.TipMoney.Value = tips;
        attributes.tipMoney.SetValue(tips);

        AnalyticsTracker.Instance.RefreshFields(attributes.regTS.GetValue());

        Game.SetDailyBonusReceivedTime(attributes.dailyBonusReceivedTS.GetValue());
        // A later claim made on this device goes to the server with its day; otherwise a reinstall could claim again.
        var claimed = Game.GetTimestamp(Game.DailyBonusReceivedTime);
        if (claimed > attributes.dailyBonusReceivedTS.GetValue() && claimed <= int.MaxValue)
        {
            attributes.dailyBonusReceivedTS.SetValue((int)claimed);
            attributes.dailyBonusDay.SetValue(Prefs.Store.GetInt(Prefs.DailyBonusDay, 0));
        }

        Game.Save();
    }

    /// <summary>
    /// The character of a player who has progress but no character yet, from the highest level m: of the c = m − 1
    /// completed levels, the level is the number of thresholds not above c (at least 1) and the progress the levels
    /// beyond that level's threshold; 0 at the top level.
    /// </summary>
    public static (int Level, int Progress) DeriveCharacter(int maxLevel, IReadOnlyList<int> thresholds)
    {
        var completed = maxLevel - 1;
        var level = 0;
        while (level < thresholds.Count && thresholds[level] <= completed) level++;
        if (level == 0) return (1, 0);
        var progress = level == thresholds.Count ? 0 : completed - thresholds[level - 1];
        return (level, progress);
    }

    /// <summary>The communicator gave up or will retry; the game's own reconnect (the server's) goes on either way.</summary>
    private void OnConnectionFailed(bool willRestore)
    {
        if (!willRestore) Debug.Log("Connection failed");
    }

    private void Unsubscribe()
    {
        if (_auth is not null) _auth.LoginSucceeded -= OnLogin;
        if (_communicator is not null) _communicator.ConnectionFailed -= OnConnectionFailed;
        _auth = null;
        _communicator = null;
    }

    protected override void OnDestroySingleton() => Unsubscribe();
}
