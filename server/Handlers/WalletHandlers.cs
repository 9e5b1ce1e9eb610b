/*
 * Turns wallet and roulette events into calls on the Cashier and the Roulette, and sends their
 * outcome back to the asking link. Transfers and withdrawals both read their amount with
 * ReadWithdrawAmount and reply under the Withdraw event, through Answer unless a held withdrawal
 * has to wait. A roulette session runs from OnVerifyChips, which stakes and hands out a ticket,
 * through OnRouletteSpin to OnGameEnd, which closes it and returns the seed. New balances travel
 * separately: PushBalances is subscribed to the wallet's BalancesChanged by Register and taken off
 * by Unregister. Amounts are handled in paise and converted to rupees for the replies.
 */
using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Protocol.Roulette;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.Events;
using Ludo.Server.Hosting;
using Ludo.Server.Money;

namespace Ludo.Server.Handlers;

/// <summary>Transfers, withdrawals, the roulette's sessions and spins, and the balance pushes after every change.</summary>
internal sealed class WalletHandlers : Handlers
{
    // Pushes of one account go out in the order their balances were read, so a slow push never overwrites a newer one.
    private readonly Lock[] pushGates = [.. Enumerable.Range(0, 64).Select(_ => new Lock())];

    public WalletHandlers(GameServices services) : base(services, "wallet")
    {
    }

    public void Register(EventRouter router)
    {
        // Subscribed as a method and not a lambda, so that Unregister can remove the very same
        // delegate. A second Register would push every change twice.
        S.Wallet.BalancesChanged += PushBalances;
        router.On(GameEvents.TransferWallet, OnTransferWallet);
        // Withdraw carries its own details record instead of a TestObject, so the handler takes
        // the raw text and parses it itself.
        router.OnRaw(GameEvents.Withdraw, (c, data) =>
        {
            OnWithdraw(c, data);
            return ValueTask.CompletedTask;
        });
        router.On(GameEvents.VerifyChips, OnVerifyChips);
        router.On(GameEvents.GameWin, OnGameWin);
        router.On(GameEvents.GameEnd, OnGameEnd);
        router.OnRaw(GameEvents.RouletteSpin, (c, data) =>
        {
            OnRouletteSpin(c, data);
            return ValueTask.CompletedTask;
        });
    }

    /// <summary>
    /// Stops the balance pushes only; the handlers given to the router stay registered, and a push
    /// already under way still finishes.
    /// </summary>
    public void Unregister() => S.Wallet.BalancesChanged -= PushBalances;

    /// <summary>Sends both balances to every link of the account.</summary>
    public void PushBalances(long accountId)
    {
        // This runs as a subscriber of BalancesChanged, so an exception let out of here could
        // reach the code that changed the balance. A failed push is logged instead.
        try
        {
            // The account id modulo 64 picks the gate: accounts 66 and 130 share gate 2 and merely
            // wait for each other. The ulong cast keeps the index from going negative. The
            // balances must be read inside the lock; read before it, an older figure could be sent
            // after a newer one.
            lock (pushGates[(int)((ulong)accountId % (ulong)pushGates.Length)])
            {
                var links = S.Presence.LinksOf(accountId);
                // With nobody connected there is no one to tell, so the balances are not even
                // read.
                if (links.Count == 0)
                    return;
                var balances = S.Cashier.BalancesOf(accountId);
                // The deposit goes out as chips and the winnings as cash. Each is serialized once
                // and the same text is sent on every link.
                var chips = PayloadJson.Write(new ChipsUpdate(Rupees.FromPaise(balances.DepositPaise)));
                var cash = PayloadJson.Write(new CashUpdate(Rupees.FromPaise(balances.WinningsPaise)));
                foreach (var link in links)
                {
                    link.Emit(GameEvents.Updated_Chips, chips);
                    link.Emit(GameEvents.Updated_Cash, cash);
                }
            }
        }
        catch (Exception e)
        {
            Log.LogError(e, $"balance push to account {accountId} failed");
        }
    }

    /// <summary>
    /// Moves winnings to the deposit. Refusals and success are both emitted as Withdraw, not as
    /// TransferWallet.
    /// </summary>
    private void OnTransferWallet(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.TransferWallet) is not { } account)
            return;
        if (!ReadWithdrawAmount(request.withdrawAmt, out var paise, out var problem))
        {
            connection.Emit(GameEvents.Withdraw, new WithdrawReply(problem));
            return;
        }
        // Asked before any money moves. TransferBar also returns a text when the cool-down cannot
        // be read, so only null lets the transfer go on.
        if (TransferBar(account) is { } barred)
        {
            Log.LogInformation($"account {account}: transfer of winnings refused during a cool-down");
            connection.Emit(GameEvents.Withdraw, new WithdrawReply(barred));
            return;
        }
        Answer(connection, S.Cashier.TransferWinnings(account, paise));
    }

    private void OnWithdraw(ILink connection, string? data)
    {
        var details = WithdrawalDetailsObject.TryParse(data);
        // An argument that does not parse is logged and gets no reply.
        if (details is null)
        {
            Log.LogWarning($"link {connection.Id}: ignored Withdraw, its argument is not a details record");
            return;
        }
        if (AccountOf(connection, GameEvents.Withdraw) is not { } id)
            return;
        // An exact, case-sensitive match: any other type text gives false and is not rejected
        // here.
        var toPaytm = details.wTypeStr == "PayTM";
        if (!ReadWithdrawAmount(details.withdrawAmt, out var paise, out var amountProblem))
        {
            // What the account lacks is told before what is wrong with the amount.
            connection.Emit(GameEvents.Withdraw, new WithdrawReply(S.Cashier.WithdrawalRefusal(id, toPaytm) ?? amountProblem));
            return;
        }
        // Holds the amount and reports three things: the result with the balances, the request's
        // id, and the time it must wait for, or null if it need not wait.
        var (result, requestId, waitsUntil) = S.Cashier.HoldWithdrawal(id, paise, toPaytm);
        if (result.Ok)
            Log.LogInformation($"account {id}: withdrawal {requestId} of {Rupees.Text(paise)} held for payout"
                + (waitsUntil is { } at ? $", waiting until {at:O}" : ""));
        // Only a hold that succeeded and must wait gets the longer reply with reason and time; a
        // refusal or a hold without a wait goes to Answer.
        if (result.Ok && waitsUntil is { } until)
        {
            // ForSupport marks a wait that ends with a review instead of at a set time, so the
            // time field is left empty.
            connection.Emit(GameEvents.Withdraw, new WithdrawReply(WithdrawReply.Held, Rupees.FromPaise(result.Balances.WinningsPaise), Rupees.FromPaise(result.Balances.DepositPaise),
                WaitingText(id, until), until == PayoutCoolDown.ForSupport ? "" : S.Settings.Shown(until)));
            return;
        }
        Answer(connection, result);
    }

    private void OnVerifyChips(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.VerifyChips) is not { } account)
            return;
        // The upper limit is given to the parser, so text it cannot accept is refused before the
        // roulette sees a stake.
        if (!Rupees.TryParsePaise(request.entryFee, S.Settings.Money.MaxRequestPaise, out var paise))
        {
            Log.LogInformation($"link {connection.Id}: VerifyChips with a malformed stake");
            // The roulette waits for an answer; a refusal lets it say so instead of hanging.
            connection.Emit(GameEvents.VerifyChips, new RouletteTicketReply("no"));
            return;
        }
        if (paise == 0)
            return; // Free play: nothing is staked and nothing is reported.
        // A null ticket means the stake was refused. Otherwise the reply holds the seed's hash
        // only; the seed itself is sent when GameEnd closes the session.
        var ticket = S.Roulette.Stake(account, paise, RemoteAddress(connection));
        connection.Emit(GameEvents.VerifyChips, ticket is null
            ? new RouletteTicketReply("no")
            : new RouletteTicketReply("yes", ticket.Ticket, ticket.SeedHash));
    }

    // The roulette link never signs in: the ticket, known only to the link that staked, names the session.
    private void OnRouletteSpin(ILink connection, string? data)
    {
        var request = PayloadJson.TryRead<RouletteSpinRequest>(data);
        // A record can parse with fields missing, so each one that may be null is checked before
        // Spin gets it.
        if (request is null || request.ticket is null || request.clientSeed is null || request.bets is null)
        {
            Log.LogInformation($"link {connection.Id}: ignored RouletteSpin, its argument is not a spin record");
            connection.Emit(GameEvents.RouletteSpin, new RouletteSpinReply(status: "not a spin record"));
            return;
        }
        var outcome = S.Roulette.Spin(request.ticket, request.spin, request.clientSeed, request.bets);
        // A refusal is a text, sent to the client as the status; the numbers below are meaningful
        // only without one.
        if (outcome.Refusal is { } why)
        {
            Log.LogInformation($"link {connection.Id}: refused RouletteSpin {request.spin}: {why}");
            connection.Emit(GameEvents.RouletteSpin, new RouletteSpinReply(status: why));
            return;
        }
        // The credit is cut to int.MaxValue before the cast, so 3,000,000,000 is reported as
        // 2,147,483,647 and not as a negative number. Only the reported figure is capped.
        connection.Emit(GameEvents.RouletteSpin, new RouletteSpinReply(outcome.Number, outcome.Value, outcome.Win, (int)Math.Min(int.MaxValue, outcome.Credit)));
    }

    // The server counts every win itself; the phone's figure is only heard.
    private void OnGameWin(ILink connection, TestObject request) =>
        Log.LogDebug($"link {connection.Id}: GameWin heard, the server counts the wins itself");

    // Pays back the chips the server counted, whatever figure the phone sends: for the session the record's
    // room names by its ticket, or the signed-in link's own session.
    private void OnGameEnd(ILink connection, TestObject request)
    {
        string? seed;
        // A room that looks like a ticket takes precedence over the signed-in account: if its
        // session is not open, the account's own is not tried.
        if (SpinDraw.IsHex(request.room, 32))
            seed = S.Roulette.End(request.room);
        else if (Presence.AccountOf(connection) is { } account)
            seed = S.Roulette.EndFor(account);
        else
            seed = null;
        // The client gets no GameEnd reply in this case, only the log tells of it.
        if (seed is null)
        {
            Log.LogInformation($"link {connection.Id}: refused GameEnd, no open roulette session of its ticket or player");
            return;
        }
        connection.Emit(GameEvents.GameEnd, new RouletteEndReply(seed));
    }

    /// <summary>
    /// Why winnings may not move to the deposit now, as the player reads it, or null. Moved there, a taken-over
    /// account's winnings could be lost on purpose to an accomplice in a paid friend room.
    /// </summary>
    private string? TransferBar(long account)
    {
        PayoutWait? wait;
        try
        {
            wait = S.Cashier.CoolDown.TransferBarredUntil(account);
        }
        catch (Exception e)
        {
            // Null would mean the transfer is allowed, so an unreadable cool-down has to answer
            // with a refusal.
            Log.LogError(e, $"account {account}: cool-down unreadable");
            return "Please try again later";
        }
        // The last arm takes every reason but DeviceChange, so a reason newly returned by
        // TransferBarredUntil would be worded as a prize hold until it gets its own arm.
        return wait switch
        {
            null => null,
            { Reason: PayoutWaitReason.DeviceChange } =>
                $"Your account moved to a new device recently. For your safety winnings cannot be moved to the deposit until {S.Settings.Shown(wait.Until)}. " +
                "If this was not you, contact support.",
            _ => $"Prizes you won against an account that moved to a new device wait until {S.Settings.Shown(wait.Until)}; " +
                "until then winnings cannot be moved to the deposit.",
        };
    }

    /// <summary>Why a withdrawal waits, as the player reads it: the reason that lasts until <paramref name="until"/>.</summary>
    private string WaitingText(long account, DateTimeOffset until)
    {
        PayoutWaitReason reason;
        try
        {
            // The account's current wait explains this withdrawal only if it ends at the same
            // moment. If the withdrawal waits until 18:00 and the account's wait ends at 15:00,
            // something else holds it longer, and that is put down to the changed payout details.
            reason = until == PayoutCoolDown.ForSupport ? PayoutWaitReason.Review
                : S.Cashier.CoolDown.Wait(account) is { } wait && wait.Until == until ? wait.Reason : PayoutWaitReason.PayoutChange;
        }
        catch (Exception e)
        {
            // The withdrawal is already held by now, so the player must still get a reply; the
            // general text stands in when the reason cannot be read.
            Log.LogError(e, $"account {account}: cool-down unreadable");
            reason = PayoutWaitReason.PayoutChange;
        }
        return reason switch
        {
            PayoutWaitReason.Review =>
                "This withdrawal waits for a review by support of your recent friend-room games and is paid out once it is done. Contact support with any questions.",
            PayoutWaitReason.PrizeHold =>
                $"You recently won a paid friend room against an account that had just moved to a new device. For everyone's safety this withdrawal waits until {S.Settings.Shown(until)} and is paid out after that.",
            _ => $"Your payout details were changed recently. For your safety this withdrawal waits until {S.Settings.Shown(until)} and is paid out after that. " +
                "If you did not change them, contact support.",
        };
    }

    /// <summary>
    /// Returns true exactly when problem is empty, and paise may be used only then. With a minimum
    /// of 10000 paise, "50" parses to 5000 and gets the minimum message, while "100" passes.
    /// </summary>
    private bool ReadWithdrawAmount(string text, out long paise, out string problem)
    {
        var money = S.Settings.Money;
        problem = "";
        if (!Rupees.TryParseWholePaise(text, money.MaxRequestPaise, out paise))
            problem = "Enter a whole number of rupees";
        else if (paise < money.MinWithdrawPaise)
            problem = $"Minimum is {Rupees.Text(money.MinWithdrawPaise)} Rupees";
        return problem.Length == 0;
    }

    /// <summary>
    /// Success carries both balances, winnings first; a failure carries just the status text, which
    /// the player's client receives in the same event.
    /// </summary>
    private static void Answer(ILink connection, MoneyResult result)
    {
        var reply = result.Ok
            ? new WithdrawReply("success", Rupees.FromPaise(result.Balances.WinningsPaise), Rupees.FromPaise(result.Balances.DepositPaise))
            : new WithdrawReply(result.Status);
        connection.Emit(GameEvents.Withdraw, reply);
    }

    /// <summary>
    /// Drops the port: "host:5000" becomes "host". The last colon is used because an IPv6 address
    /// has colons of its own. Text with no colon, or with its only one at the very start, comes
    /// back whole.
    /// </summary>
    private static string RemoteAddress(ILink connection)
    {
        var remote = connection.Remote;
        var colon = remote.LastIndexOf(':');
        return colon > 0 ? remote[..colon] : remote;
    }
}
