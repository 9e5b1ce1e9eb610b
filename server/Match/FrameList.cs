using Ludo.Protocol.Payloads;

namespace Ludo.Server.Match;

/// <summary>Events to send, each written to JSON once however many links it goes to.</summary>
internal sealed class FrameList : List<(string Name, string Json)>
{
    public void Add<T>(string name, T payload) => Add((name, PayloadJson.Write(payload)));

    /// <summary>An event the client reads no data of; it still gets an empty object to parse.</summary>
    public void Add(string name) => Add((name, "{}"));
}
