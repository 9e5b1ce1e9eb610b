using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Match.Engine;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// The journal of a match another node can play on: every step that changes it is written before anyone sees it, and
/// a match made again from its start and seed replays the steps to the same state, sending nothing.
/// </summary>
internal sealed partial class HostedMatch
{
    private bool resumable;
    private bool replaying;
    private int steps;

    /// <summary>From now on every step is written to the journal.</summary>
    public void JournalSteps()
    {
        lock (gate)
            resumable = true;
    }

    /// <summary>Steps written or replayed so far.</summary>
    public int StepCount
    {
        get
        {
            lock (gate)
                return steps;
        }
    }

    /// <summary>An engine call with its step: written when it changed anything, then played out.</summary>
    private void Played(string kind, int seat, int token, MatchReply reply, TimeSpan now)
    {
        if (reply.Accepted || reply.Events.Count > 0)
            Note(kind, seat, token, now, RollsOf(reply));
        Apply(reply, now);
    }

    /// <summary>Writes a step of the match (nothing while replaying, or for a match of one server).</summary>
    private void Note(string kind, int seat, int token, TimeSpan now, string rolls = "")
    {
        if (!resumable || replaying)
            return;
        var step = new MatchStep(steps++, kind, seat, token, now, rolls);
        try
        {
            host.Journal.AppendStep(Key, step);
        }
        catch (Exception e)
        {
            // Played on all the same: only a resume elsewhere would miss it, and says so when its rolls disagree.
            log.LogError(e, $"{Key}: step {step.N} ({kind}) not journalled");
        }
    }

    /// <summary>Replays the journal's steps in order; false (and the match unusable) when a step's rolls differ from the journal's.</summary>
    public bool Replay(IReadOnlyList<MatchStep> journal)
    {
        lock (gate)
        {
            replaying = true;
            try
            {
                foreach (var s in journal)
                {
                    var now = Latest(s.At);
                    MatchReply? reply = null;
                    switch (s.Kind)
                    {
                        case MatchSteps.Joined:
                            seats[s.Seat].Joined = true;
                            break;
                        case MatchSteps.Left:
                            seats[s.Seat].Left = true;
                            seats[s.Seat].Joined = false;
                            break;
                        case MatchSteps.Seed:
                            dice?.Offer(s.Seat, s.Rolls);
                            break;
                        case MatchSteps.Begin:
                            state = HostedState.Playing;
                            reply = engine.Start(now);
                            break;
                        case MatchSteps.Roll:
                            reply = engine.Roll(s.Seat, now);
                            break;
                        case MatchSteps.Choose:
                            reply = engine.Choose(s.Seat, s.Token, now);
                            break;
                        case MatchSteps.Forfeit:
                            reply = engine.Forfeit(s.Seat, now);
                            break;
                        case MatchSteps.Tick:
                            reply = engine.Tick(now);
                            break;
                        default:
                            log.LogError($"{Key}: journal step {s.N} of unknown kind {LogText.Clip(s.Kind)}");
                            return false;
                    }
                    steps = s.N + 1;
                    if (reply is null)
                        continue;
                    if (s.Kind != MatchSteps.Begin && RollsOf(reply) != s.Rolls)
                    {
                        log.LogError($"{Key}: journal step {s.N} rolled {RollsOf(reply)}, the journal says {s.Rolls}");
                        return false;
                    }
                    Apply(reply, now);
                }
                return true;
            }
            finally
            {
                replaying = false;
            }
        }
    }

    private static string RollsOf(MatchReply reply) =>
        string.Join(",", reply.Events.OfType<Rolled>().Select(r => r.Value.ToString(CultureInfo.InvariantCulture)));
}
