namespace Ludo.Server.Accounts;

/// <summary>What the server knows about one link's player: the bound account, the device it named, and the numbers whose code it verified.</summary>
public sealed class PlayerSession
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, DateTimeOffset> verified = new(StringComparer.Ordinal);
    private long? accountId;
    private string? deviceId;

    /// <summary>The account this link acts for, once sign-in has succeeded on it.</summary>
    public long? AccountId
    {
        get { lock (gate) return accountId; }
    }

    /// <summary>The device the link's player named at sign-in.</summary>
    public string? DeviceId
    {
        get { lock (gate) return deviceId; }
    }

    internal void Bind(long account, string? device)
    {
        lock (gate)
        {
            accountId = account;
            deviceId = device;
        }
    }

    internal void Unbind()
    {
        lock (gate)
        {
            accountId = null;
            deviceId = null;
        }
    }

    internal void NoteDevice(string device)
    {
        lock (gate)
            deviceId = device;
    }

    /// <summary>Remembers that this link typed the right code for <paramref name="number"/>.</summary>
    internal void NoteVerified(string number, DateTimeOffset at)
    {
        lock (gate)
            verified[number] = at;
    }

    /// <summary>Whether this link verified a code for <paramref name="number"/> within <paramref name="window"/>, leaving the proof in place.</summary>
    internal bool HasVerified(string number, DateTimeOffset now, TimeSpan window)
    {
        lock (gate)
            return verified.TryGetValue(number, out var at) && now - at <= window && at <= now;
    }

    /// <summary>Whether this link verified a code for <paramref name="number"/> within <paramref name="window"/>; the proof is used up when it did.</summary>
    internal bool TakeVerified(string number, DateTimeOffset now, TimeSpan window)
    {
        lock (gate)
        {
            if (!verified.Remove(number, out var at))
                return false;
            return now - at <= window && at <= now;
        }
    }
}
