using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.match;

/// <summary>
/// Fetches the remote app configuration document once per run and announces it. A failed fetch, an empty,
/// oversized or unreadable document caches nothing and announces nothing, so the next start of the menu scene
/// tries again.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    /// <summary>The document's address; a path is taken relative to the game services' address.</summary>
    public string configsUrl = "";

    /// <summary>Largest document accepted, in bytes.</summary>
    public int maxDocumentBytes = 256 * 1024;

    public static event Action<AppsData>? ConfigsLoaded;

    /// <summary>The document of this run once loaded.</summary>
    public static AppsData? CashedAppsData;

    static NetworkManager() => EngineLoop.Resetting += () => CashedAppsData = null;

    protected override void OnStart()
    {
        if (CashedAppsData != null)
        {
            ConfigsLoaded?.Invoke(CashedAppsData);
            return;
        }
        StartRoutine(LoadJsonData(ServicesAddress.Resolve(configsUrl)));
    }

    public IEnumerator LoadJsonData(string address)
    {
        yield return new WaitSeconds(0.5f);
        HttpResult? result = null;
        Http.Get(address, r => result = r);
        while (result == null) yield return null;
        if (!result.IsSuccess)
        {
            Log.Error(string.Format("error request [{0}, {1}]", address, result.Error));
            yield break;
        }
        if (result.Bytes.Length > maxDocumentBytes)
        {
            Log.Error($"NetworkManager: the configuration document is over {maxDocumentBytes} bytes; ignored");
            yield break;
        }
        var text = result.Text;
        if (string.IsNullOrEmpty(text)) yield break;
        if (!JNode.Parse(text).IsObject || !JsonMapper.TryFromJson<AppsData>(text, out var data))
        {
            Log.Error("NetworkManager: the configuration document is not readable; ignored");
            yield break;
        }
        CashedAppsData = data;
        ConfigsLoaded?.Invoke(data);
    }
}
