namespace Brekko.Net.Views;

/// <summary>A component whose state a view streams: the controller writes on each serialization tick, every other client reads.</summary>
public interface IStreamObserver
{
    void OnStream(NetStream stream, StreamInfo info);
}
