using System.Numerics;
using Brekko.Net.Views;

namespace Brekko.Net.Tests;

/// <summary>A networked test component: records the calls and stream values it receives.</summary>
public sealed class Probe : Engine.Behaviour, IStreamObserver
{
    public readonly List<string> Calls = [];
    public readonly List<(Vector3 Value, double Sent, int Sender)> Received = [];
    public Vector3? ToStream;
    public int Writes;

    [NetCall(From.Anyone)]
    private void Hit(int n, CallInfo info) => Calls.Add($"Hit({n}) from {info.Sender?.Nickname}");

    [NetCall(From.Anyone)]
    private void Hit(string s) => Calls.Add($"Hit(\"{s}\")");

    [NetCall(From.Owner)]
    private void OwnerOnly(int n) => Calls.Add($"OwnerOnly({n})");

    [NetCall(From.Master)]
    private void MasterOnly() => Calls.Add("MasterOnly");

    private void NotNetworked(int n) => Calls.Add($"NotNetworked({n})");

    public void OnStream(NetStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            Writes++;
            if (ToStream is { } v) stream.Send(v);
        }
        else if (stream.TryReceive<Vector3>(out var v))
        {
            Received.Add((v, info.SentServerTime, info.Sender?.Actor ?? 0));
        }
    }
}
