namespace Ludo.Protocol.Payloads;

/// <summary>
/// "CLICKOUT": seat <c>currPlay</c> threw <c>diceRValue</c>; <c>value1</c>..<c>value4</c> are its tokens' route steps.
/// <c>cEnableChe</c> "yes" marks a throw the server made for a seat out of time, with <c>skip</c> misses left and
/// <c>missed</c> turns missed so far (0 from a server that does not send it).
/// </summary>
public sealed record ClickOutNotice(int currPlay = 0, int diceRValue = 0, int value1 = 0, int value2 = 0, int value3 = 0, int value4 = 0, string cEnableChe = "", int skip = 0, int missed = 0);
