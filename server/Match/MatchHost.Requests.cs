/*
 * Takes the match events that players' links send and turns them into calls on the match the
 * player is in. A handler first resolves the link to its account and stops if there is none.
 * Moves, joins and dice seeds are then offered to the cluster router; only when it does not answer
 * true does the handler look for a match held by this host. What a join, click or selection
 * returns goes to the ticker, which keeps the match's timers going. Waiting friend rooms are
 * shared with the rest of the host and read under its lock.
 */
using System.Globalization;
using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Events;

namespace Ludo.Server.Match;

/// <summary>The match requests of the players' links. Each acts on the account the link is bound to, never on a named one.</summary>
public sealed partial class MatchHost
{
    // A picture larger than a 512×512 PNG as Base64 is not an avatar.
    private const int MaxAvatarChars = 1_500_000;

    public void Register(EventRouter router)
    {
        router.On(GameEvents.PlayerJoin, OnPlayerJoin);
        router.On(GameEvents.Click, OnClick);
        router.On(GameEvents.SelectDice, OnSelectDice);
        router.On(GameEvents.Played, OnPlayed);
        router.On(GameEvents.FeeCallback, OnFeeCallback);
        // Registered raw, so the handler gets the argument as text and can log one that does not
        // parse.
        router.OnRaw(GameEvents.DiceSeed, (c, data) =>
        {
            OnDiceSeed(c, data);
            return ValueTask.CompletedTask;
        });
        router.On(GameEvents.MatchReceipt, OnMatchReceipt);
        router.OnDisconnected(OnDisconnected);
    }

    private void OnPlayerJoin(ILink connection, TestObject request)
    {
        if (Account(connection, GameEvents.PlayerJoin) is not { } id)
            return;
        // An oversized picture is dropped, not the join: the player goes on with an empty avatar.
        var avatar = request.avatarStr.Length <= MaxAvatarChars ? request.avatarStr : "";
        // Without a router the comparison is null == true, which is false, so a single server
        // falls through to its own matches. A router's false also falls through, since the player
        // may sit in a room still filling here.
        if (Router?.PlayerJoin(id, parts.Accounts.FindById(id)?.Key ?? "", avatar) == true)
            return;
        if (MatchOf(id) is { } match)
        {
            var key = parts.Accounts.FindById(id)?.Key ?? "";
            Ticker.Schedule(match, match.PlayerJoin(id, key, avatar, Ticker.Now));
            return;
        }
        IReadOnlyList<SeatedPlayer>? seated = null;
        // The lock covers finding the room and marking the player ready, because seating and
        // starting change the same entries. The seat list is taken out and sent after the lock is
        // released.
        lock (gate)
        {
            var gathering = gatherings.Values.FirstOrDefault(g => g.SeatOf(id) >= 0);
            if (gathering is not null)
            {
                gathering.Ready.Add(id);
                seated = gathering.Seated;
            }
        }
        if (seated is null)
        {
            log.LogInformation($"link {connection.Id}: PlayerJoin of account {id}, who is in no match or room");
            return;
        }
        // The room still fills: the waiting screen shows who is there; seats are told when it starts.
        for (var i = 0; i < seated.Count; i++)
        {
            var p = seated[i];
            // The sender's own picture fills in only where their seat has none, and only on this
            // link.
            connection.Emit(GameEvents.PlayerJoin, new PlayerJoinNotice(i, p.AccountId == id && p.Avatar.Length == 0 ? avatar : p.Avatar, 0, 0, p.Name));
        }
    }

    private void OnClick(ILink connection, TestObject request)
    {
        if (Account(connection, GameEvents.Click) is not { } id || Router?.Click(id) == true)
            return;
        if (MatchOf(id) is { } match)
            Ticker.Schedule(match, match.Click(id, Ticker.Now));
        else
            log.LogInformation($"link {connection.Id}: CLICK of account {id}, who is in no match");
    }

    private void OnSelectDice(ILink connection, TestObject request)
    {
        if (Account(connection, GameEvents.SelectDice) is not { } id)
            return;
        // Only these four strings pass, so the parse below cannot fail; "3" becomes token 2, while
        // "0", "5" or an empty string is logged and ignored.
        if (request.select_dice is not ("1" or "2" or "3" or "4"))
        {
            log.LogInformation($"link {connection.Id}: SelectDice with {LogText.Clip(request.select_dice)}, not a token 1 to 4");
            return;
        }
        var token = int.Parse(request.select_dice, CultureInfo.InvariantCulture) - 1;
        if (Router?.Select(id, token) == true)
            return;
        if (MatchOf(id) is { } match)
            Ticker.Schedule(match, match.Select(id, token, Ticker.Now));
        else
            log.LogInformation($"link {connection.Id}: SelectDice of account {id}, who is in no match");
    }

    private void OnPlayed(ILink connection, TestObject request)
    {
        if (Account(connection, GameEvents.Played) is not { } id || parts.Accounts.FindById(id) is not { } account)
            return;
        connection.Emit(GameEvents.Played, new PlayedNotice(account.Played));
    }

    private void OnFeeCallback(ILink connection, TestObject request)
    {
        if (Account(connection, GameEvents.FeeCallback) is not { } id)
            return;
        // The amount is only noted with the match; unlike a click, it schedules nothing.
        if (MatchOf(id) is { } match)
            match.NoteFee(id, request.commission);
        else
            log.LogInformation($"link {connection.Id}: fee_callback of account {id}, who is in no match");
    }

    private void OnDiceSeed(ILink connection, string? data)
    {
        if (Account(connection, GameEvents.DiceSeed) is not { } id)
            return;
        if (PayloadJson.TryRead<DiceSeedRequest>(data) is not { } request)
            log.LogInformation($"link {connection.Id}: ignored DiceSeed, its argument is not a seed record");
        else if (Router?.DiceSeed(id, request.room, request.clientSeed) == true)
            log.LogDebug($"link {connection.Id}: DiceSeed of account {id} went to its match's grain");
        else if (MatchOf(id) is { } match)
            match.DiceSeed(id, request.room, request.clientSeed);
        else
            log.LogInformation($"link {connection.Id}: DiceSeed of account {id}, who is in no match");
    }

    // Answered only to a player who sat in the match; anyone else learns nothing of it, not even that it exists.
    private void OnMatchReceipt(ILink connection, TestObject request)
    {
        if (Account(connection, GameEvents.MatchReceipt) is not { } id)
            return;
        var receipt = Receipts.For(id, request.room);
        if (receipt is null)
            log.LogInformation($"link {connection.Id}: no receipt of {LogText.Clip(request.room)} for account {id}");
        // A refusal echoes the requested room only up to 200 characters; a longer one comes back
        // as an empty string.
        connection.Emit(GameEvents.MatchReceipt, receipt ?? new MatchReceiptReply("no", request.room.Length <= 200 ? request.room : ""));
    }

    private void OnDisconnected(ILink connection)
    {
        // A player with two links who loses one is still present, so the match hears nothing until
        // the last is gone. This needs presence to have dropped the closed link from the account's
        // list while still knowing whose it was.
        if (Presence.AccountOf(connection) is not { } id || parts.Presence.LinksOf(id).Count > 0)
            return;
        MatchOf(id)?.Disconnected(id);
    }

    /// <summary>
    /// Null means the link has not signed in; the refusal is logged here, so callers just return.
    /// </summary>
    private long? Account(ILink connection, string eventName)
    {
        var id = Presence.AccountOf(connection);
        if (id is null)
            log.LogInformation($"link {connection.Id}: refused {eventName} before sign-in");
        return id;
    }
}
