using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>A die that shows the given values in order; running out fails the test loudly.</summary>
public sealed class ScriptedDice : IDiceSource
{
    private readonly Queue<int> _values;

    public ScriptedDice(params int[] values)
    {
        _values = new Queue<int>(values);
    }

    public int Left => _values.Count;

    public void Add(params int[] values)
    {
        foreach (var v in values)
        {
            _values.Enqueue(v);
        }
    }

    public int Roll(int faces) =>
        _values.TryDequeue(out var v) ? v : throw new InvalidOperationException("the scripted die has no value left");
}
