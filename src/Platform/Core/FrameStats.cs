namespace ApexDrive.Platform.Core;

/// <summary>Frame cost and allocation figures, for --stats and benchmarks.</summary>
public sealed class FrameStats
{
    // Room for nine minutes of frames at 60 per second from the start: growing the arrays mid-race would itself
    // allocate hundreds of kilobytes in the middle of the frames being measured.
    const int InitialFrames = 1 << 15;
    double[] _costs = new double[InitialFrames];
    long[] _bytes = new long[InitialFrames];
    int _count;

    public long Frames { get; private set; }
    public double GameSeconds { get; private set; }
    /// <summary>Triangles the renderer drew in the last frame (0 headless).</summary>
    public int TrianglesLastFrame { get; set; }
    /// <summary>Draw calls the renderer issued in the last frame (0 headless).</summary>
    public int DrawCallsLastFrame { get; set; }
    /// <summary>Frames before this index are warm-up and left out of the figures.</summary>
    public int WarmupFrames { get; set; } = 120;

    internal void Record(double costMs, long bytes, double gameSeconds)
    {
        Frames++;
        GameSeconds += gameSeconds;
        if (Frames <= WarmupFrames) return;
        if (_count == _costs.Length)
        {
            Array.Resize(ref _costs, _costs.Length * 2);
            Array.Resize(ref _bytes, _bytes.Length * 2);
        }
        _costs[_count] = costMs;
        _bytes[_count] = bytes;
        _count++;
    }

    /// <summary>Adds a cost (and bytes allocated) that the host measured outside <see cref="Engine.Step"/> (drawing) to the last frame.</summary>
    public void AddToLastFrame(double costMs, long bytes = 0)
    {
        if (_count == 0) return;
        _costs[_count - 1] += costMs;
        _bytes[_count - 1] += bytes;
    }

    public double MeanCostMs => _count == 0 ? 0 : Sum(_costs, _count) / _count;

    public double P99CostMs
    {
        get
        {
            if (_count == 0) return 0;
            var copy = _costs.AsSpan(0, _count).ToArray();
            Array.Sort(copy);
            return copy[Math.Min(copy.Length - 1, (int)Math.Ceiling(copy.Length * 0.99) - 1)];
        }
    }

    public double MeanBytesPerFrame
    {
        get { if (_count == 0) return 0; double s = 0; for (int i = 0; i < _count; i++) s += _bytes[i]; return s / _count; }
    }

    /// <summary>Mean bytes allocated per frame over the second half of the run (steady state).</summary>
    public double SteadyBytesPerFrame
    {
        get { int from = _count / 2; if (_count - from <= 0) return 0; double s = 0; for (int i = from; i < _count; i++) s += _bytes[i]; return s / (_count - from); }
    }

    /// <summary>Frames (after warm-up) that allocated anything.</summary>
    public int AllocatingFrames { get { int n = 0; for (int i = 0; i < _count; i++) if (_bytes[i] > 0) n++; return n; } }

    static double Sum(double[] a, int n) { double s = 0; for (int i = 0; i < n; i++) s += a[i]; return s; }

    public string Summary(double cpuSeconds) =>
        $"frames: {Frames}  game seconds: {GameSeconds:F1}  mean frame: {MeanCostMs:F3} ms  p99 frame: {P99CostMs:F3} ms  " +
        $"allocated per frame: {MeanBytesPerFrame:F0} bytes ({AllocatingFrames} of {_count} frames allocated; steady state {SteadyBytesPerFrame:F0})  " +
        $"game seconds per CPU second: {(cpuSeconds > 0 ? GameSeconds / cpuSeconds : 0):F0}  triangles: {TrianglesLastFrame}  draw calls: {DrawCallsLastFrame}";
}
