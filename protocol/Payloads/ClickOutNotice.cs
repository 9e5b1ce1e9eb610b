namespace Ludo.Protocol.Payloads;

/// <summary>
/// "CLICKOUT": seat <c>currPlay</c> threw <c>diceRValue</c>; <c>value1</c>..<c>value4</c> are its tokens' route steps.
/// <c>cEnableChe</c> "yes" marks a throw the server made for a seat out of time, with <c>skip</c> misses left.
/// </summary>
public sealed record ClickOutNotice(int currPlay, int diceRValue, int value1, int value2, int value3, int value4, string cEnableChe, int skip);
