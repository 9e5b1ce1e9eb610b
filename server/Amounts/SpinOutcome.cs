namespace Ludo.Server.Amounts;

/// <summary>A spin drawn and counted (<see cref="Win"/> is what was credited), or the reason it was refused (<see cref="Refusal"/> set, nothing else).</summary>
public sealed record SpinOutcome(int Number, int Value, int Win, long Credit, string? Refusal = null)
{
    public static SpinOutcome Refused(string why) => new(0, 0, 0, 0, why);
}
