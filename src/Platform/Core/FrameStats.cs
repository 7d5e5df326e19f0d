namespace ApexDrive.Platform.Core;

/// <summary>
/// Frame cost and allocation figures, for --stats and benchmarks, in memory that does not grow with the run: sums
/// for the means, a fixed reservoir of frame costs (every frame after warm-up equally likely to be in it) for the
/// 99th percentile, and allocation sums in at most <see cref="Blocks"/> blocks of frames (merged in pairs as the run
/// grows) for the steady state of the second half of the run. A ten-hour run keeps the same few hundred kilobytes
/// as a one-minute one, and recording a frame never allocates.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frame costs kept for the percentile: all of the first 4.5 minutes at 60 frames a second, a fair sample after.</summary>
    public const int ReservoirSize = 1 << 14;

    /// <summary>Most blocks of allocation sums kept.</summary>
    public const int Blocks = 128;

    readonly double[] _reservoir = new double[ReservoirSize];
    readonly long[] _blockBytes = new long[Blocks];
    int _blockCount;
    long _blockSize = 64;
    long _currentBlockBytes;
    long _currentBlockFrames;
    long _count;
    double _costSum;
    double _bytesSum;
    long _allocatingFrames;
    int _lastSlot = -1;
    long _lastBytes;
    ulong _random = 0x9E3779B97F4A7C15UL;

    public long Frames { get; private set; }
    public double GameSeconds { get; private set; }
    /// <summary>Triangles the renderer drew in the last frame (0 headless).</summary>
    public int TrianglesLastFrame
    {
        get => _trianglesLast;
        set
        {
            _trianglesLast = value;
            if (Frames < WarmupFrames) return;
            _triangleSum += value;
            _drawnFrames++;
        }
    }

    /// <summary>Triangles drawn per frame after warm-up, on average (0 headless): the drawing load, whatever else runs on the machine.</summary>
    public double MeanTriangles => _drawnFrames > 0 ? _triangleSum / (double)_drawnFrames : 0;

    int _trianglesLast;
    long _triangleSum, _drawnFrames;
    /// <summary>Draw calls the renderer issued in the last frame (0 headless).</summary>
    public int DrawCallsLastFrame { get; set; }
    /// <summary>Frames before this index are warm-up and left out of the figures.</summary>
    public int WarmupFrames { get; set; } = 120;

    /// <summary>Frames after warm-up that the figures cover.</summary>
    public long MeasuredFrames => _count;

    internal void Record(double costMs, long bytes, double gameSeconds)
    {
        Frames++;
        GameSeconds += gameSeconds;
        if (Frames <= WarmupFrames) return;
        if (_currentBlockFrames == _blockSize) CloseBlock();
        _costSum += costMs;
        _bytesSum += bytes;
        if (bytes > 0) _allocatingFrames++;
        _lastBytes = bytes;
        _currentBlockBytes += bytes;
        _currentBlockFrames++;
        if (_count < ReservoirSize) _lastSlot = (int)_count;
        else
        {
            ulong j = NextRandom() % (ulong)(_count + 1);
            _lastSlot = j < ReservoirSize ? (int)j : -1;
        }
        if (_lastSlot >= 0) _reservoir[_lastSlot] = costMs;
        _count++;
    }

    /// <summary>Adds a cost (and bytes allocated) that the host measured outside <see cref="Engine.Step"/> (drawing) to the last frame.</summary>
    public void AddToLastFrame(double costMs, long bytes = 0)
    {
        if (_count == 0) return;
        _costSum += costMs;
        _bytesSum += bytes;
        if (_lastBytes <= 0 && _lastBytes + bytes > 0) _allocatingFrames++;
        _lastBytes += bytes;
        _currentBlockBytes += bytes;
        if (_lastSlot >= 0) _reservoir[_lastSlot] += costMs;
    }

    public double MeanCostMs => _count == 0 ? 0 : _costSum / _count;

    public double P99CostMs
    {
        get
        {
            if (_count == 0) return 0;
            int n = (int)Math.Min(_count, ReservoirSize);
            var copy = _reservoir.AsSpan(0, n).ToArray();
            Array.Sort(copy);
            return copy[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        }
    }

    public double MeanBytesPerFrame => _count == 0 ? 0 : _bytesSum / _count;

    /// <summary>Mean bytes allocated per frame over the second half of the run (steady state), to the nearest block of frames.</summary>
    public double SteadyBytesPerFrame
    {
        get
        {
            if (_steadyEnded) return _steadyAtEnd;
            if (_count == 0) return 0;
            long from = _count / 2;
            int firstBlock = (int)Math.Min(_blockCount, (from + _blockSize - 1) / _blockSize);
            double bytes = _currentBlockBytes;
            long frames = _currentBlockFrames;
            for (int i = firstBlock; i < _blockCount; i++) { bytes += _blockBytes[i]; frames += _blockSize; }
            return frames == 0 ? 0 : bytes / frames;
        }
    }

    bool _steadyEnded;
    double _steadyAtEnd;

    /// <summary>
    /// The play is over (a level was decided): the steady state keeps the second half of the frames recorded before
    /// the one in progress. The frames that note the result, save it and show it are events, not steady frames; the
    /// mean over the whole run still counts them. Later calls change nothing.
    /// </summary>
    public void EndSteadyState()
    {
        if (_steadyEnded) return;
        _steadyAtEnd = SteadyBytesPerFrame;
        _steadyEnded = true;
    }

    /// <summary>True once <see cref="EndSteadyState"/> was called.</summary>
    public bool SteadyStateEnded => _steadyEnded;

    /// <summary>Frames (after warm-up) that allocated anything.</summary>
    public long AllocatingFrames => _allocatingFrames;

    void CloseBlock()
    {
        if (_blockCount == Blocks)
        {
            for (int i = 0; i < Blocks / 2; i++) _blockBytes[i] = _blockBytes[2 * i] + _blockBytes[2 * i + 1];
            _blockCount = Blocks / 2;
            _blockSize *= 2;
            if (_currentBlockFrames < _blockSize) return;
        }
        _blockBytes[_blockCount++] = _currentBlockBytes;
        _currentBlockBytes = 0;
        _currentBlockFrames = 0;
    }

    ulong NextRandom()
    {
        _random ^= _random << 13;
        _random ^= _random >> 7;
        _random ^= _random << 17;
        return _random;
    }

    public string Summary(double cpuSeconds) =>
        $"frames: {Frames}  game seconds: {GameSeconds:F1}  mean frame: {MeanCostMs:F3} ms  p99 frame: {P99CostMs:F3} ms  " +
        $"allocated per frame: {MeanBytesPerFrame:F0} bytes ({AllocatingFrames} of {_count} frames allocated; steady state {SteadyBytesPerFrame:F0}{(_steadyEnded ? " up to the outcome" : "")})  " +
        $"game seconds per CPU second: {(cpuSeconds > 0 ? GameSeconds / cpuSeconds : 0):F0}  triangles: {TrianglesLastFrame}  draw calls: {DrawCallsLastFrame}" +
        (_drawnFrames > 0 ? $"  mean triangles: {MeanTriangles:F0}" : "");
}
