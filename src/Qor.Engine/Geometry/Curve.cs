namespace Qor.Engine.Geometry;

/// <summary>A function of one float given by keys, linear between them and constant beyond the ends.</summary>
public sealed class Curve
{
    /// <summary>Keys in ascending order of <see cref="Key.Time"/>.</summary>
    public Key[] Keys = [];

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            float span = b.Time - a.Time;
            return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
        }
        return keys[^1].Value;
    }

    public struct Key
    {
        public float Time;
        public float Value;

        public Key(float time, float value)
        {
            Time = time;
            Value = value;
        }
    }
}
