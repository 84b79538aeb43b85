/*
 * Sorts colour keys by time once, so that Evaluate can scan them in order and blend the pair
 * around a time.
 */
namespace Engine.Particles;

/// <summary>Colour over 0..1 from keys, linear between them and held beyond the first and last.</summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        // No keys at all means constant white, so Evaluate can rely on a first key.
        _keys = keys.Length == 0 ? [(0f, Color.White)] : keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t > _keys[i].Time) continue;
            var (t0, c0) = _keys[i - 1];
            var (t1, c1) = _keys[i];
            // Keys at 0.2 and 0.6 read at 0.3 blend by 0.25.
            return t1 > t0 ? Color.Lerp(c0, c1, (t - t0) / (t1 - t0)) : c1;
        }
        return _keys[^1].Color;
    }
}
