/*
 * Acts as the receiving end of network tests: its handlers write what arrived into public fields
 * that a test compares. Calls holds one text per handled call in order of arrival, Tally keeps
 * numbers instead, and OnStream both sends the values a test has set and stores those received.
 */
using System.Numerics;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Net.Tests;

/// <summary>A networked test component: records the calls and stream values it receives.</summary>
public sealed class Probe : Engine.Core.Behaviour, IStreamObserver
{
    public readonly List<string> Calls = [];
    public readonly List<(Vector3 Value, double Sent, int Sender)> Received = [];
    /// <summary>
    /// Null means that no vector is written to the stream; BlobToStream works the same way.
    /// </summary>
    public Vector3? ToStream;
    public byte[]? BlobToStream;
    public readonly List<int> BlobsReceived = [];
    public int Writes;

    [NetCall(From.Anyone)]
    private void Hit(int n, CallInfo info) => Calls.Add($"Hit({n}) from {info.Sender?.Nickname}");

    [NetCall(From.Anyone)]
    private void Hit(string s) => Calls.Add($"Hit(\"{s}\")");

    [NetCall(From.Anyone)]
    private void Aim(Vector3 at, float speed) => Calls.Add($"Aim({at.X},{at.Y},{at.Z} at {speed})");

    /// <summary>Calls counted without allocating: the allocation test measures what the network layer spends.</summary>
    public int Tallies;
    public double TallySum;

    [NetCall(From.Anyone)]
    private void Tally(int n, float f, Vector3 v, CallInfo info)
    {
        Tallies++;
        TallySum += n + f + v.X + v.Y + v.Z + (info.Sender?.Actor ?? 0);
    }

    [NetCall(From.Owner)]
    private void OwnerOnly(int n) => Calls.Add($"OwnerOnly({n})");

    [NetCall(From.Master)]
    private void MasterOnly() => Calls.Add("MasterOnly");

    /// <summary>
    /// Both Mark overloads accept null, so the words text and bytes in the record show which one
    /// ran.
    /// </summary>
    [NetCall(From.Anyone)]
    private void Mark(string? s) => Calls.Add($"Mark(text {s ?? "null"})");

    [NetCall(From.Anyone)]
    private void Mark(byte[]? b) => Calls.Add($"Mark(bytes {b?.Length.ToString() ?? "null"})");

    /// <summary>Records itself, then the controller's copy sends a call of its own from inside the handler.</summary>
    [NetCall(From.Anyone)]
    private void Relay(int n)
    {
        Calls.Add($"Relay({n})");
        var view = GetComponent<NetworkView>()!;
        // Only the controller's copy sends, so the other copies do not answer in turn; Relay(5)
        // leads to Hit(105) on the others.
        if (view.IsMine) view.Rpc("Hit", CallTarget.Others, n + 100);
    }

    [NetCall(From.Anyone)]
    private void Ints(int[] v) => Calls.Add($"Ints({v.Length})");

    [NetCall(From.Anyone)]
    private void Pair(byte[] a, byte[] b) => Calls.Add($"Pair({a.Length}+{b.Length})");

    /// <summary>
    /// Carries no NetCall attribute, so an entry from it in Calls would show that an unmarked
    /// method had been run.
    /// </summary>
    private void NotNetworked(int n) => Calls.Add($"NotNetworked({n})");

    public void OnStream(NetStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            // Counts each writing turn, even one in which nothing is sent.
            Writes++;
            if (ToStream is { } v) stream.Send(v);
            if (BlobToStream != null) stream.Send(BlobToStream);
        }
        else
        {
            // Reads are tried in the order of writing, vector before blob; keep the two branches
            // in step.
            if (stream.TryReceive<Vector3>(out var v)) Received.Add((v, info.SentServerTime, info.Sender?.Actor ?? 0));
            if (stream.TryReceive<byte[]>(out var blob)) BlobsReceived.Add(blob.Length);
        }
    }
}
