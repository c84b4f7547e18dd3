namespace Murkhalls;

/// <summary>A grid cell (x, y) or a grid direction; y runs along world Z.</summary>
public readonly record struct Int2(int X, int Y)
{
    public static Int2 operator +(Int2 a, Int2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Int2 operator -(Int2 a, Int2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Int2 operator -(Int2 a) => new(-a.X, -a.Y);

    /// <summary>|dx| + |dy| between two cells.</summary>
    public static int Manhattan(Int2 a, Int2 b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);

    public override string ToString() => "(" + X + ", " + Y + ")";
}
