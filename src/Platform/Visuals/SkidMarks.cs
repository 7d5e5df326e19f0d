using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Visuals;

/// <summary>
/// Tyre marks laid on the ground: a fixed ring of quad segments, one trail per wheel, each segment fading out over
/// <see cref="FadeSeconds"/> of game time. When the ring is full the oldest segment makes room. The renderer draws
/// every segment still visible as a dark quad just above the road.
/// </summary>
public sealed class SkidMarks : Component
{
    /// <summary>Segments kept; set before the object is first active.</summary>
    public int Capacity = 256;
    public int Trails = 4;
    public float FadeSeconds = 14f;
    /// <summary>Half the width of a mark.</summary>
    public float HalfWidth = 0.12f;
    /// <summary>A trail adds a segment once its wheel has moved this far.</summary>
    public float SegmentLength = 0.35f;
    public Color Color = new(0.06f, 0.06f, 0.06f, 0.75f);

    Vector3[] _corners = Array.Empty<Vector3>();
    float[] _birth = Array.Empty<float>();
    float[] _strength = Array.Empty<float>();
    int _next, _count;
    Vector3[] _lastPoint = Array.Empty<Vector3>();
    Vector3[] _lastRight = Array.Empty<Vector3>();
    bool[] _open = Array.Empty<bool>();

    /// <summary>Segments in the ring (some may have faded out).</summary>
    public int Count => _count;

    protected internal override void OnCreated()
    {
        _corners = new Vector3[Capacity * 4];
        _birth = new float[Capacity];
        _strength = new float[Capacity];
        _lastPoint = new Vector3[Trails];
        _lastRight = new Vector3[Trails];
        _open = new bool[Trails];
    }

    /// <summary>
    /// The wheel of <paramref name="trail"/> marks the ground at <paramref name="point"/> this frame, across
    /// <paramref name="across"/> (a unit vector along the axle), as dark as <paramref name="strength"/> (0 to 1).
    /// </summary>
    public void Mark(int trail, Vector3 point, Vector3 across, float strength)
    {
        if ((uint)trail >= (uint)_open.Length || _birth.Length == 0) return;
        var right = across * HalfWidth;
        if (!_open[trail])
        {
            _open[trail] = true;
            _lastPoint[trail] = point;
            _lastRight[trail] = right;
            return;
        }
        if (Vector3.DistanceSquared(point, _lastPoint[trail]) < SegmentLength * SegmentLength) return;
        int i = _next;
        _next = (_next + 1) % _birth.Length;
        if (_count < _birth.Length) _count++;
        var a = _lastPoint[trail];
        var ar = _lastRight[trail];
        _corners[i * 4] = a - ar;
        _corners[i * 4 + 1] = a + ar;
        _corners[i * 4 + 2] = point + right;
        _corners[i * 4 + 3] = point - right;
        _birth[i] = (float)Time.Time;
        _strength[i] = Math.Clamp(strength, 0f, 1f);
        _lastPoint[trail] = point;
        _lastRight[trail] = right;
    }

    /// <summary>The wheel of <paramref name="trail"/> stopped marking: its next mark starts a new trail.</summary>
    public void Lift(int trail)
    {
        if ((uint)trail < (uint)_open.Length) _open[trail] = false;
    }

    /// <summary>Reads segment <paramref name="index"/> (0 to <see cref="Count"/>): its four corners and its opacity now.</summary>
    public float GetSegment(int index, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        a = _corners[index * 4]; b = _corners[index * 4 + 1]; c = _corners[index * 4 + 2]; d = _corners[index * 4 + 3];
        float age = (float)Time.Time - _birth[index];
        float fade = 1f - age / FadeSeconds;
        return fade <= 0f ? 0f : _strength[index] * MathF.Min(1f, fade * 3f) * Color.A;
    }
}
