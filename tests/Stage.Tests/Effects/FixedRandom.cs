using Stage.Effects;

namespace Stage.Tests.Effects;

/// <summary>Returns its values in turn, the last one for ever after: every particle comes out exact.</summary>
public sealed class FixedRandom(params float[] values) : IEffectRandom
{
    private int _next;

    public int Draws { get; private set; }

    public float NextFloat()
    {
        Draws++;
        return values[_next < values.Length - 1 ? _next++ : _next];
    }
}
