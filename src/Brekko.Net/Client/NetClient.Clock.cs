/*
 * Estimates the server's time and the average round trip from time replies. Provisional sets a
 * rough offset when the welcome arrives, Sample replaces it with one chosen from a window of
 * recent replies, and Now applies it to a local time without letting the result step back. Reset
 * forgets it all, so that another server's clock can be followed.
 */
using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// The server clock, as the pings estimate it.
public sealed partial class NetClient
{
    private sealed class TimeSync
    {
        private const int Window = 8;
        private readonly Queue<(double Rtt, double Offset)> samples = new();
        private double offset;
        private double last = double.MinValue;
        private bool synced;

        public double RoundTrip { get; private set; }

        public void Reset()
        {
            samples.Clear();
            synced = false;
            offset = 0;
            RoundTrip = 0;
            last = double.MinValue;
        }

        /// <summary>A first guess from the welcome, until the pings answer.</summary>
        public void Provisional(double server, double nowLocal)
        {
            if (synced) return;
            offset = server - nowLocal;
            synced = true;
            // Times handed out before the first offset were plain local ones, perhaps far ahead of
            // the server's; keeping that floor would freeze Now.
            last = double.MinValue;
        }

        public void Sample(double sentLocal, double server, double nowLocal)
        {
            var rtt = Math.Max(0, nowLocal - sentLocal);
            // Assumes the reply took half the round trip: sent at 10.0, stamped 50.0 and received
            // at 10.2 gives 50.0 + 0.1 - 10.2 = 39.9.
            samples.Enqueue((rtt, server + rtt / 2 - nowLocal));
            while (samples.Count > Window) samples.Dequeue();
            // Loops rather than queries: this runs on every time reply, and the queries allocate.
            var best = (Rtt: double.MaxValue, Offset: 0.0);
            var sum = 0.0;
            foreach (var s in samples)
            {
                if (s.Rtt < best.Rtt) best = s;
                sum += s.Rtt;
            }
            // The half-trip assumption can be off by at most half the round trip, so the quickest
            // sample has the tightest bound.
            offset = best.Offset;
            RoundTrip = sum / samples.Count;
            synced = true;
        }

        public double Now(double local)
        {
            var t = synced ? local + offset : local;
            if (t < last) t = last;
            last = t;
            return t;
        }
    }
}
