using Ludo.Server.Accounts;

namespace Ludo.Server.Sms;

/// <summary>
/// The texting limits every text the server sends goes through, sign-in codes and KYC codes alike. One instance per
/// server, so no kind of text gets around the others' count.
/// <list type="bullet">
/// <item>Per number and asking address: <see cref="SignInSettings.CodeTextsPerWindow"/>, so strangers elsewhere cannot
/// use up the texts of the owner's own address.</item>
/// <item>Per number, texts whose link has not verified a code (yet), from all addresses together:
/// <see cref="SignInSettings.UnverifiedTextsPerNumberPerWindow"/>, so nobody floods a phone.</item>
/// <item>Per address: <see cref="SignInSettings.CodeTextsPerAddressPerWindow"/>.</item>
/// <item>Overall: <see cref="SignInSettings.TextsPerMinute"/>, the bound on the SMS bill, shared out fairly: an address
/// takes at most max(1, TextsPerMinute / (A + 2)) texts a minute, A (at least 1) being the other addresses texted within
/// the window; an address alone in the window may take the whole minute.
/// The one place kept free is for whoever comes next, so the addresses already there cannot fill the minute between
/// them until there are about TextsPerMinute of them. A counts over the whole window, so pausing at the turn of a
/// minute does not make an address count as gone.</item>
/// </list>
/// Only texts that were sent are kept, and only for the window, so memory is bounded by the overall limit whatever a
/// caller cycles through.
/// </summary>
public sealed class TextLimits(TimeProvider clock, SignInSettings settings)
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly Lock gate = new();
    // Every text sent within the kept span, oldest first; forgetting walks it from the front.
    private readonly Queue<Text> sent = new();
    private readonly Dictionary<string, List<DateTimeOffset>> byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Text>> byNumber = new(StringComparer.Ordinal);

    private TimeSpan Window => settings.CodeWindow;

    // The minute limits need a minute of history even under a shorter window.
    private TimeSpan Kept => Window > Minute ? Window : Minute;

    /// <summary>
    /// Counts one text to <paramref name="number"/> asked from <paramref name="address"/> by the sign-in link
    /// <paramref name="link"/>, or with <paramref name="link"/> null by the number's own signed-in account (it is the
    /// owner, so the text is not held against the number's unverified cap). Null when it may go.
    /// </summary>
    public TextRefusal? TryTake(string number, string address, string? link = null)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            Forget(now);
            var toNumber = byNumber.GetValueOrDefault(number);
            var fromAddress = byAddress.GetValueOrDefault(address);

            if (OldestOf(toNumber, now, Window, t => t.Address == address, settings.CodeTextsPerWindow) is { } pairFull)
                return new TextRefusal("number", pairFull + Window);
            if (link is not null && OldestOf(toNumber, now, Window, t => !t.Verified, settings.UnverifiedTextsPerNumberPerWindow) is { } numberFull)
                return new TextRefusal("number", numberFull + Window);
            if (OldestOf(fromAddress, now, Window, settings.CodeTextsPerAddressPerWindow) is { } addressFull)
                return new TextRefusal("address", addressFull + Window);
            if (OldestOf(sent, now, Minute, _ => true, settings.TextsPerMinute) is { } allFull)
                return new TextRefusal("overall", allFull + Minute);
            if (OldestOf(fromAddress, now, Minute, Share(address, now)) is { } shareFull)
                return new TextRefusal("share", shareFull + Minute);

            var text = new Text(now, number, address, link);
            sent.Enqueue(text);
            if (fromAddress is null)
                byAddress[address] = fromAddress = [];
            fromAddress.Add(now);
            if (toNumber is null)
                byNumber[number] = toNumber = [];
            toNumber.Add(text);
            return null;
        }
    }

    /// <summary>The link verified a code for the number: the texts it asked for no longer count against the number's unverified cap.</summary>
    public void Verified(string number, string link)
    {
        lock (gate)
        {
            if (byNumber.TryGetValue(number, out var texts))
                foreach (var text in texts.Where(t => t.Link == link))
                    text.Verified = true;
        }
    }

    /// <summary>The texts one address may take in a minute while <paramref name="others"/> other addresses were texted within the window.</summary>
    public static int ShareOf(int textsPerMinute, int others) =>
        // Alone there is nobody to be fair to, and whoever comes next makes the share apply at once.
        others == 0 ? textsPerMinute : Math.Max(1, textsPerMinute / (others + 2));

    /// <summary>The address part of a link's or request's remote end "address:port", as the limits key it.</summary>
    public static string AddressOf(string remote) => remote[..Math.Max(0, remote.LastIndexOf(':'))];

    private int Share(string address, DateTimeOffset now) =>
        ShareOf(settings.TextsPerMinute, byAddress.Count(p => p.Key != address && now - p.Value[^1] < Window));

    // The oldest of the last `limit` matching texts within the span when there are that many, else null.
    private static DateTimeOffset? OldestOf(IEnumerable<Text>? texts, DateTimeOffset now, TimeSpan span, Func<Text, bool> matches, int limit) =>
        OldestOf(texts?.Where(matches).Select(t => t.At), now, span, limit);

    private static DateTimeOffset? OldestOf(IEnumerable<DateTimeOffset>? times, DateTimeOffset now, TimeSpan span, int limit)
    {
        if (times is null)
            return null;
        var within = times.Where(t => now - t < span).ToList();
        return within.Count >= limit ? within[^limit] : null;
    }

    private void Forget(DateTimeOffset now)
    {
        while (sent.Count > 0 && now - sent.Peek().At >= Kept)
        {
            var text = sent.Dequeue();
            Drop(byAddress, text.Address);
            Drop(byNumber, text.Number);
        }
    }

    // Texts go in time order, so the one leaving is the first of its lists.
    private static void Drop<T>(Dictionary<string, List<T>> lists, string key)
    {
        if (!lists.TryGetValue(key, out var list))
            return;
        list.RemoveAt(0);
        if (list.Count == 0)
            lists.Remove(key);
    }

    private sealed class Text(DateTimeOffset at, string number, string address, string? link)
    {
        public DateTimeOffset At { get; } = at;
        public string Number { get; } = number;
        public string Address { get; } = address;
        public string? Link { get; } = link;

        // The owner's own texts (no link) never count against the unverified cap.
        public bool Verified { get; set; } = link is null;
    }
}
