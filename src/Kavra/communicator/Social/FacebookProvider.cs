using Brannok.Engine;

namespace Kavra.Communicator.Social;

/// <summary>
/// The Facebook session as the client library sees it, one per engine runtime. The game's login service
/// reports into it: its initialisation, a login with its access token, a log-out.
/// </summary>
public sealed class FacebookProvider : SocialProvider
{
    public const string NETWORK_TYPE = "FB";

    public static readonly IReadOnlyList<string> SUPPORTED_READ_PERMISSIONS = ["public_profile"];

    private static readonly RuntimeLocal<FacebookProvider> s_instances = new(_ => new FacebookProvider());

    private Action? _initializationComplete;

    public static FacebookProvider Instance => s_instances.Value;

    public static FacebookProvider For(EngineRuntime runtime) => s_instances.Get(runtime);

    /// <summary>Raised when the login service has finished initialising.</summary>
    public static event Action? InstanceInitializationComplete
    {
        add => Instance._initializationComplete += value;
        remove => Instance._initializationComplete -= value;
    }

    public override string NetworkType => NETWORK_TYPE;

    public bool IsLoggedIn => AccessToken != null;

    public SocialAccessToken? AccessToken { get; private set; }

    public void ReportInitialized() => _initializationComplete?.Invoke();

    public void ReportLoggedIn(SocialAccessToken token) => AccessToken = token ?? throw new ArgumentNullException(nameof(token));

    public void ReportLoggedOut()
    {
        if (AccessToken == null)
        {
            return;
        }

        AccessToken = null;
        RaiseLoggedOut();
    }
}
