namespace Qor.SL;

/// <summary>An authored range of values; <see cref="Value"/> draws one from it.</summary>
public abstract class MinMax<T>
{
    public T Min;
    public T Max;

    protected MinMax(T value) : this(value, value) { }

    protected MinMax(T min, T max)
    {
        Min = min;
        Max = max;
    }

    public abstract T Value { get; }
}

/// <summary>A uniform integer from <see cref="MinMax{T}.Min"/> to <see cref="MinMax{T}.Max"/>, both included.</summary>
public sealed class MinMaxInt : MinMax<int>
{
    public MinMaxInt() : base(0) { }

    public MinMaxInt(int value) : base(value) { }

    public MinMaxInt(int min, int max) : base(min, max) { }

    public override int Value => SpawnRandom.Range(Min, Max);
}

/// <summary>A uniform float from <see cref="MinMax{T}.Min"/> to <see cref="MinMax{T}.Max"/>, both included.</summary>
public sealed class MinMaxFloat : MinMax<float>
{
    public MinMaxFloat() : base(0f) { }

    public MinMaxFloat(float value) : base(value) { }

    public MinMaxFloat(float min, float max) : base(min, max) { }

    public override float Value => SpawnRandom.Range(Min, Max);
}
