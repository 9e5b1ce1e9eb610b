using System.Text.RegularExpressions;
using Ludo.Server;

namespace Ludo.Client.Shell;

/// <summary>Where a smoke run finds its sign-in code: the local server's outbox, or the operator typing it in.</summary>
public static partial class SmokeCodes
{
    /// <summary>A source of the code texted to a number: null until there is one.</summary>
    public static Func<string, string?> For(StandInServer? local) =>
        local is { Settings.IsLocal: true } ? FromOutbox(local) : FromStandardInput();

    private static Func<string, string?> FromOutbox(StandInServer server) => number =>
    {
        // The outbox lists the newest text first.
        var text = server.Services.Outbox.Messages.FirstOrDefault(m => m.Number == number);
        return text is null ? null : Code().Match(text.Text) is { Success: true } code ? code.Value : null;
    };

    // The frame loop must not block on the terminal: one line is read in the background when first asked for.
    private static Func<string, string?> FromStandardInput()
    {
        Task<string?>? line = null;
        return number =>
        {
            if (line is null)
            {
                Console.Error.Write($"type the sign-in code texted to {number}: ");
                line = Task.Run(Console.In.ReadLine);
            }
            if (!line.IsCompleted)
                return null;
            var typed = line.IsCompletedSuccessfully ? (line.Result ?? "").Trim() : "";
            return typed.Length > 0 ? typed : null;
        };
    }

    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex Code();
}
