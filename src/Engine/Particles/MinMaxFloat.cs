namespace Engine.Particles;

/// <summary>A value that is either a constant (Min equals Max) or drawn uniformly between two constants.</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float constant) : this(constant, constant) { }

    public float Constant => Max;

    public float Pick(Random random) => Min == Max ? Min : Min + (float)random.NextDouble() * (Max - Min);

    public static implicit operator MinMaxFloat(float constant) => new(constant);
}
