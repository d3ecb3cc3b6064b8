using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.modes.elitesquad;

/// <summary>
/// The co-operative mission: the squad leaves its lobby, collects the secret documents of the map while monsters
/// attack, and the rescue helicopter flies it out. What the room must agree on is the master's: it writes the
/// start, the rescue and the departure as master-only room keys (written once each, so a repeat or a second
/// master changes nothing, and a late joiner or a new master reads where the mission stands), and it decides
/// every document pick-up through the room's decisions, checking that the mission runs, the document is there
/// and the player's character is alive beside it. Completion and its reward are each client's own, once.
/// </summary>
public sealed class ElitSquadeGameManager : Behaviour, INetCallbacks
{
    /// <summary>Server time the mission started (absent in the lobby).</summary>
    public const string StartedKey = "esst";
    /// <summary>Server time the last document was collected: the rescue began.</summary>
    public const string RescueKey = "esres";
    /// <summary>Server time the rescue helicopter left for the base.</summary>
    public const string DepartKey = "esdep";
    /// <summary>The squad's document-marker setting.</summary>
    public const string SecretsLocationKey = "SSecLoc";
    public const string DocKind = "esdoc";
    /// <summary>Stored per map: scene name followed by this.</summary>
    public const string CompletionSuffix = "CompCount";

    public static readonly string[] RoomKeys = [StartedKey, RescueKey, DepartKey, SecretsLocationKey];

    public static ElitSquadeGameManager? instance;

    public static event Action? EliteSquadStarted;
    public static event Action? SecretDocCollected;
    public static event Action? AllSecretDocsCollected;

    public Transform? secretDocsContainer;
    [NonSerialized] public List<SecretDoc> secretDocs = new();
    [NonSerialized] public bool showSecretsLocations = true;
    public BasePreviewPrefabItem[] shopItemsMakeVisible = [];
    public BasePreviewPrefabItem[] shopItemsGifts = [];
    public EliteSquadmissionCompletedScreen? eliteSquadMissionFinishedWindow;
    /// <summary>How far from a document the master still accepts its pick-up (the trigger's reach plus a moving player's lag).</summary>
    public float docReach = 4f;
    public float menuDelay = 14f;
    public int firstCoins = 250, firstExp = 450, laterCoins = 83, laterExp = 150;

    private NetworkView? view;
    private MatchDecisions? decisions;
    private bool started, rescued, completed;

    static ElitSquadeGameManager() => EngineLoop.Resetting += () =>
    {
        instance = null;
        EliteSquadStarted = null;
        SecretDocCollected = null;
        AllSecretDocsCollected = null;
    };

    public static bool IsMission => MultiplayerController.gameType == GameMode.EliteSquad;

    public int TotalSecretsCount => secretDocs.Count;

    public int CollectedSecretsCount
    {
        get
        {
            var n = 0;
            foreach (var d in secretDocs)
                if (d == null || !d || !d.SceneObject.ActiveSelf) n++;
            return n;
        }
    }

    public static string CompletionKey => Engine.Core.Scenes.ActiveName + CompletionSuffix;

    public int MissionCompletedCount
    {
        get => Preferences.Plain.GetInt(CompletionKey, 0);
        set
        {
            Preferences.Plain.SetInt(CompletionKey, value);
            Preferences.Plain.Save();
        }
    }

    public bool IsStarted => started;
    public bool IsRescue => rescued;
    public bool IsCompleted => completed;

    protected override void OnCreate()
    {
        instance = this;
        showSecretsLocations = true;
        view = GetComponent<NetworkView>();
        decisions = GetComponent<MatchDecisions>();
        CollectDocs();
    }

    private void CollectDocs()
    {
        secretDocs.Clear();
        if (secretDocsContainer == null) return;
        for (var i = 0; i < secretDocsContainer.ChildCount; i++)
            if (secretDocsContainer.GetChild(i).SceneObject.GetComponent<SecretDoc>() is { } d) secretDocs.Add(d);
    }

    protected override void OnStart()
    {
        if (!IsMission)
        {
            // The documents belong to the mission: in another mode the map shows none of them.
            foreach (var d in secretDocs) d.SceneObject.SetActive(false);
            return;
        }
        decisions?.Rule(DocKind, CheckDoc, ApplyDoc);
        ReadRoom(Online.CurrentRoom?.Properties);
    }

    protected override void OnEnable() => Online.AddCallbacks(this);

    protected override void OnDisable() => Online.RemoveCallbacks(this);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- the start ----

    /// <summary>The master starts the mission once for the room; elsewhere this asks the master to.</summary>
    public void StartEliteSquadGame()
    {
        var room = Online.CurrentRoom;
        if (room == null || !IsMission) return;
        if (!Online.IsMasterClient)
        {
            view?.Rpc(nameof(StartNowR), CallTarget.Master);
            return;
        }
        room.SetPropertyIfAbsent(StartedKey, Online.Time);
    }

    /// <summary>A player pressed start-now: the master's lobby starts as if its own button had been pressed.</summary>
    [NetCall(From.Anyone)]
    private void StartNowR()
    {
        if (!Online.IsMasterClient || !EliteSquadLobby.isWaiting) return;
        if (SceneObject.FindFirst<EliteSquadLobby>() is { } lobby && lobby) lobby.OnStartNowBtn();
        else StartEliteSquadGame();
    }

    private void StartEliteSquadR()
    {
        if (!IsMission || started)
        {
            Log.Info("StartEliteSquadR Dublicated call");
            return;
        }
        started = true;
        Log.Info("StartEliteSquadR");
        if (Online.CurrentRoom is { } room && Online.IsMasterClient)
        {
            room.IsOpen = false;
            room.IsVisible = false;
        }
        EliteSquadStarted?.Invoke();
    }

    // ---- documents ----

    /// <summary>The own character touched a document: the master decides whether this player collected it.</summary>
    public void OnSecretDocCollected(SecretDoc secretDoc)
    {
        var index = secretDocs.FindIndex(d => ReferenceEquals(d, secretDoc));
        if (index < 0 || index > byte.MaxValue)
        {
            Log.Error("Invalid secret id");
            return;
        }
        if (!started || !secretDoc.SceneObject.ActiveSelf) return;
        var own = GameController.instance is { } hub && hub ? hub.OurPlayer : null;
        if (own == null || !own) return;
        decisions?.Request(DocKind, index, own.ViewID);
    }

    private bool CheckDoc(DecisionRequest r)
    {
        if (!started || rescued || r.Subject < 0 || r.Subject >= secretDocs.Count) return Refuse("a document pick-up outside the collection");
        var doc = secretDocs[r.Subject];
        if (doc == null || !doc || !doc.SceneObject.ActiveSelf) return Refuse("a document pick-up of a document already gone");
        var motor = Online.FindView(r.Value)?.GetComponent<CharacterMotor>();
        if (motor == null || !motor || motor.View == null || motor.View.OwnerActor != r.Requester.Actor || !motor.IsAlive)
            return Refuse("a document pick-up by no living character of the caller");
        if (Vector3.Distance(motor.Transform.Position, doc.Transform.Position) > docReach) return Refuse("a document pick-up from too far");
        return true;
    }

    private static bool Refuse(string why)
    {
        Log.Warning("OnSecretDocCollectedR refused: " + why);
        return false;
    }

    private void ApplyDoc(Decision d)
    {
        if (d.Subject < 0 || d.Subject >= secretDocs.Count) return;
        OnSecretDocCollectedR((byte)d.Subject);
    }

    private void OnSecretDocCollectedR(byte index)
    {
        var doc = secretDocs[index];
        if (doc == null || !doc) return;
        doc.SceneObject.SetActive(false);
        Log.Info("OnSecretDocCollectedR " + index.ToString(CultureInfo.InvariantCulture));
        SecretDocCollected?.Invoke();
        AnnounceIfAllCollected();
    }

    // The master announces the rescue once: the room keeps the first write and every client acts on it once.
    private void AnnounceIfAllCollected()
    {
        if (!Online.IsMasterClient || !started || rescued || secretDocs.Count == 0 || CollectedSecretsCount < secretDocs.Count) return;
        Online.CurrentRoom?.SetPropertyIfAbsent(RescueKey, Online.Time);
    }

    private void AllSecretDocsCollectedR()
    {
        if (rescued) return;
        rescued = true;
        AllSecretDocsCollected?.Invoke();
        Log.Warning("AllSecretDocsCollectedR");
    }

    // ---- the room ----

    private void ReadRoom(PropertyTable? p, NetPlayer? writer = null, bool checkWriter = false)
    {
        if (p == null || !IsMission) return;
        if (checkWriter && writer != null && writer.Actor != Online.CurrentRoom?.MasterActor)
        {
            Log.Warning("mission: a room key not written by the master dropped");
            return;
        }
        if (p.TryGetValue(SecretsLocationKey, out var loc))
        {
            if (loc is bool b)
            {
                showSecretsLocations = b;
                Log.Info("showSecretsLocations = " + (b ? "True" : "False"));
            }
        }
        if (p.TryGet<double>(StartedKey, out var st) && double.IsFinite(st) && !started) StartEliteSquadR();
        if (p.TryGet<double>(RescueKey, out var rt) && double.IsFinite(rt) && started && !rescued)
        {
            RescueStartTime = rt;
            AllSecretDocsCollectedR();
        }
        if (p.TryGet<double>(DepartKey, out var dt) && double.IsFinite(dt) && rescued && EliteSquadResqueManager.instance is { } m && m)
            m.OnDeparture(dt);
    }

    /// <summary>Server time of the rescue's start; NaN before.</summary>
    [NonSerialized] public double RescueStartTime = double.NaN;

    void INetCallbacks.OnRoomPropertiesUpdate(PropertyTable changed, NetPlayer? writer) => ReadRoom(changed, writer, checkWriter: true);

    void INetCallbacks.OnMasterClientSwitched(NetPlayer newMaster)
    {
        // A new master finishes what the old one may have left: the rescue after the last document.
        AnnounceIfAllCollected();
    }

    // ---- completion ----

    /// <summary>The helicopter delivered the documents: this client's player completes the mission, once.</summary>
    public void MissionCompleted()
    {
        if (completed) return;
        completed = true;
        var n = MissionCompletedCount;
        var (coins, exp) = n < 1 ? (firstCoins, firstExp) : (laterCoins, laterExp);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "MissionCompleted {0} {1}", coins, exp));
        eliteSquadMissionFinishedWindow?.Show(coins, exp);
        LocalStore.GiveMoney(coins);
        StatisticsManager.AddExp(exp);
        foreach (var item in shopItemsMakeVisible)
            if (item != null) item.UnlockedAndVisible = true;
        foreach (var item in shopItemsGifts)
            if (item != null) item.IsBought = true;
        MissionCompletedCount = MissionCompletedCount + 1;
        Invoke(nameof(GoToMenu), menuDelay);
    }

    public void GoToMenu()
    {
        if (GameController.instance is { } hub && hub) hub.GoToMainMenu();
    }
}
