using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.Tests.Scenes;

/// <summary>Runs inside a headless player: a real map scene in a room, and what its sky shows.</summary>
public static class SkyPlayer
{
    public const string Map = "Farmyard";

    public static bool Connect(int port) => Online.ConnectToServer("127.0.0.1", port, "sky-test");
    public static bool Ready => Online.IsConnectedAndReady;
    public static bool InRoom => Online.InRoom;
    public static bool CreateRoom(string name) => Online.CreateRoom(name, new RoomOptions { MaxPlayers = 4 });
    public static bool JoinRoom(string name) => Online.JoinRoom(name);

    /// <summary>Loads the map and makes its circle short, so a clock apart by a second shows as degrees.</summary>
    public static bool LoadMap(float secondsPerCircle)
    {
        if (!Engine.Core.Scenes.LoadNow(Map)) return false;
        var sky = SceneObject.FindFirst<DayNightSystem>();
        if (sky == null) return false;
        sky.SecondsPerFullCircle = secondsPerCircle;
        return true;
    }

    public static double ServerTime => Online.Time;

    /// <summary>The sun container's angle about the world z axis, 0..360.</summary>
    public static float SkyAngle => Quat.ToEuler(SceneObject.FindFirst<DayNightSystem>()!.lightContainer!.Rotation).Z;

    public static float SunIntensity => SceneObject.FindFirst<DayNightSystem>()!.dirLight!.intensity;
}
