namespace Ludo.Tests.Shell;

/// <summary>
/// Tests that drive the main scene run one at a time. Each app has its own session now, but the roulette scene's deck
/// and wheel still reach their controller through the process-wide Controller.instance, and main-scene tests run
/// side by side still fail (nodes changed off their owner thread, pictures of another app), so they stay serial.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SessionCollection
{
    public const string Name = "Session";
}
