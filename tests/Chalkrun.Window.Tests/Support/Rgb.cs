namespace Chalkrun.Window.Tests.Support;

/// <summary>A pixel: bytes 0–255.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;

    /// <summary>Sum of the channel differences.</summary>
    public int DistanceTo(Rgb o) => Math.Abs(R - o.R) + Math.Abs(G - o.G) + Math.Abs(B - o.B);

    public float Saturation
    {
        get
        {
            var max = Math.Max(R, Math.Max(G, B));
            var min = Math.Min(R, Math.Min(G, B));
            return max == 0 ? 0f : (max - min) / (float)max;
        }
    }

    public override string ToString() => $"({R}, {G}, {B})";
}
