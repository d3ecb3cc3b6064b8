using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>A networked test object: its owner slides it along X and streams the position; calls are counted.</summary>
public sealed class NetMover : Behaviour, IStreamObserver
{
    public float speed = 2f;
    public int pings;

    private NetworkView? view;

    protected override void OnCreate() => view = GetComponent<NetworkView>();

    protected override void OnUpdate()
    {
        if (view != null && view.IsMine) Transform.Position += new Vector3(speed * Time.Delta, 0, 0);
    }

    [NetCall(From.Anyone)]
    private void Ping() => pings++;

    public void OnStream(NetStream stream, StreamInfo info)
    {
        if (stream.IsWriting) stream.Send(Transform.Position);
        else if (stream.TryReceive<Vector3>(out var p)) Transform.Position = p;
    }
}
