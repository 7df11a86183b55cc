namespace Qor.Engine.Rendering;

/// <summary>
/// What the drawing host measured: draw calls and triangles of the last frame, and the time of every frame
/// so far (kept as a histogram of 0.1 ms bins, so a session of any length costs the same memory).
/// </summary>
public sealed class FrameStats
{
    private const double BinMs = 0.1;
    private const int BinCount = 20_000;
    private readonly int[] bins = new int[BinCount];
    private double totalMs;

    public long Frames { get; private set; }

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    public double LastFrameMs { get; private set; }

    public double MeanFrameMs => Frames == 0 ? 0 : totalMs / Frames;

    /// <summary>The time that 95 % of frames stayed within, to the bin's 0.1 ms.</summary>
    public double P95FrameMs => Percentile(0.95);

    public double Percentile(double fraction)
    {
        if (Frames == 0) return 0;
        long rank = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Frames);
        long seen = 0;
        for (int i = 0; i < BinCount; i++)
        {
            seen += bins[i];
            if (seen >= rank) return (i + 1) * BinMs;
        }
        return BinCount * BinMs;
    }

    /// <summary>Records one drawn frame (called by the drawing host).</summary>
    public void Record(double frameMs, int drawCalls, int triangles)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0) frameMs = 0;
        LastFrameMs = frameMs;
        DrawCalls = drawCalls;
        Triangles = triangles;
        totalMs += frameMs;
        Frames++;
        bins[Math.Min(BinCount - 1, (int)(frameMs / BinMs))]++;
    }

    /// <summary>Forgets the frames so far, for measuring one stretch of play.</summary>
    public void Reset()
    {
        Array.Clear(bins);
        totalMs = 0;
        Frames = 0;
    }
}
