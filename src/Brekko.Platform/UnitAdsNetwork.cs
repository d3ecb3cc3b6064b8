using Brekko.Engine;

namespace Brekko.Platform;

/// <summary>
/// The unit-based advert network, addressed by ad-unit identifiers. On the desktop it is a stand-in: it
/// initialises at the next frame, loads after a delay, may fail to fill, and shows our own full-window panel
/// (<see cref="Options"/>). Every request is recorded with its extras, so the consent's effect can be seen.
/// </summary>
public static class UnitAdsNetwork
{
    /// <summary>The network's published test units.</summary>
    public const string TestInterstitialUnit = "test-unit/interstitial";
    public const string TestRewardedUnit = "test-unit/rewarded";

    private static readonly List<UnitAdRequestRecord> requests = new();
    private static IReadOnlyList<string> testDevices = [];

    static UnitAdsNetwork() => EngineLoop.Resetting += Reset;

    public static AdStandInOptions Options { get; private set; } = new();

    /// <summary>Times the network was initialised in this run.</summary>
    public static int Initializations { get; private set; }

    /// <summary>Every load request so far, oldest first.</summary>
    public static IReadOnlyList<UnitAdRequestRecord> Requests => requests;

    /// <summary>Declares the devices that get test adverts.</summary>
    public static void SetTestDevices(IReadOnlyList<string> devices) => testDevices = devices?.ToArray() ?? [];

    /// <summary>Starts the network; <paramref name="onComplete"/> hears the status text at the next frame.</summary>
    public static void Initialize(Action<string>? onComplete)
    {
        Initializations++;
        AdClock.After(0f, () => onComplete?.Invoke("Ready"));
    }

    internal static void Record(string unitId, bool rewarded, UnitAdRequest request) =>
        requests.Add(new UnitAdRequestRecord(unitId, rewarded, new Dictionary<string, string>(request.Extras), testDevices));

    /// <summary>Forgets the requests and initialisations and puts the default behaviour back.</summary>
    public static void Reset()
    {
        requests.Clear();
        testDevices = [];
        Initializations = 0;
        Options = new AdStandInOptions();
    }
}
