using Ludo.Server.Storage;

namespace Ludo.Server.Amounts;

/// <summary>When a waiting withdrawal is let go, for the player's timeline.</summary>
public sealed partial class PayoutCoolDown
{
    /// <summary>When the withdrawal's wait ends; null when it never waited, or it waits for support's review (no time ends it).</summary>
    public DateTimeOffset? ReleaseAt(string requestId) =>
        database.Read(c => c.Scalar(null, "SELECT release_at FROM withdrawal_waits WHERE request_id = $r", ("$r", requestId))) is string text
        && Parse(text) is var at && at.Year < ForSupport.Year
            ? at
            : null;
}
