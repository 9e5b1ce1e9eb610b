/*
 * Travels as the result of AppUpdatesResponse; a key the payload lacks keeps its default, 0 or
 * empty text, not null.
 */
namespace Ludo.Protocol.Payloads;

/// <summary>The app version record inside "app_updates".</summary>
public sealed record AppUpdatesData
{
    public int id { get; init; }
    public string version { get; init; } = "";
    public string updates { get; init; } = "";
    public string created_at { get; init; } = "";
    public string updated_at { get; init; } = "";
    public string purchase_message { get; init; } = "";
    public string banner { get; init; } = "";
}
