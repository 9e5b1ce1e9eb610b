namespace Ludo.Client.Net;

/// <summary>
/// Acknowledgements asked for and their answers. Ids run 1, 2, 3 … for the life of the table. The receiving
/// thread only checks and queues an answer; callbacks run on the main thread outside the lock.
/// </summary>
public sealed class AckTable
{
    private readonly TimeProvider clock;
    private readonly Parser parser = new();
    private readonly Lock gate = new();
    private readonly List<Ack> pending = [];
    private readonly HandOffQueue<SocketPacket> answers = new();
    private readonly Action<SocketPacket> answer;
    private int packetID;

    public AckTable(TimeProvider clock)
    {
        this.clock = clock;
        answer = Answer;
    }

    /// <summary>Acknowledgements neither answered nor forgotten.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return pending.Count;
        }
    }

    /// <summary>Lists the callback under a new id. Call before the packet goes out: the answer may come back before the send returns.</summary>
    public int Register(Action<string> action)
    {
        lock (gate)
        {
            var id = ++packetID;
            pending.Add(new Ack(id, action, clock));
            return id;
        }
    }

    /// <summary>From the receiving thread: keeps an answer whose id is pending, ignores any other.</summary>
    public void Offer(SocketPacket packet)
    {
        bool listed;
        lock (gate)
            listed = pending.Exists(a => a.packetID == packet.id);
        if (listed)
            answers.Post(packet);
    }

    /// <summary>On the main thread: calls each answered callback once with the text inside the answer's array.</summary>
    public void Deliver() => answers.Drain(answer);

    /// <summary>Forgets the oldest acknowledgement when it is at least <paramref name="limit"/> old; one per call.</summary>
    public void DropOldestStale(TimeSpan limit)
    {
        lock (gate)
        {
            if (pending.Count > 0 && clock.GetUtcNow() - pending[0].time >= limit)
                pending.RemoveAt(0);
        }
    }

    private void Answer(SocketPacket packet) => Take(packet.id)?.action(parser.ParseData(packet.json));

    // An answer counts once: a second answer to the same id (or one to a forgotten id) finds nothing.
    private Ack? Take(int id)
    {
        lock (gate)
        {
            var index = pending.FindIndex(a => a.packetID == id);
            if (index < 0)
                return null;
            var ack = pending[index];
            pending.RemoveAt(index);
            return ack;
        }
    }
}
