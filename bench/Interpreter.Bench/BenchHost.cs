namespace InterpreterBench;

/// <summary>Host value type used by the vector-math case.</summary>
public struct BVec
{
    public float X, Y, Z;
    public BVec(float x, float y, float z) { X = x; Y = y; Z = z; }
    public static BVec operator +(BVec a, BVec b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static BVec operator *(BVec a, float k) => new(a.X * k, a.Y * k, a.Z * k);
    public readonly float Dot(BVec o) => X * o.X + Y * o.Y + Z * o.Z;
}

/// <summary>Host code raising an event whose handlers hot-fix code adds.</summary>
public sealed class HostEvents
{
    public event Action<int>? Tick;
    public void Raise(int n) { for (int i = 0; i < n; i++) Tick?.Invoke(i); }
}
