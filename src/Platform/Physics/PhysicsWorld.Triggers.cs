using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // The working sets start with room for far more overlaps and candidates than a race has, so that a car meeting
    // more volumes at once than ever before (a crowded corner) does not grow them, and allocate, in the middle of a race.
    const int WorkingCapacity = 256;
    HashSet<long> _overlaps = new(WorkingCapacity);
    HashSet<long> _previous = new(WorkingCapacity);
    readonly List<long> _entered = new(WorkingCapacity);
    readonly List<long> _left = new(WorkingCapacity);
    readonly List<(Vector3 Min, Vector3 Max)> _bodyBounds = new();

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Number of trigger overlaps right now.</summary>
    public int OverlapCount => _previous.Count;

    void ForgetPairs(int id)
    {
        // A plain loop: a filter that captures the id would be a new object at every removal.
        _forget.Clear();
        foreach (var k in _previous) if ((int)(k >> 32) == id || (int)(k & 0xffffffff) == id) _forget.Add(k);
        foreach (var k in _forget) _previous.Remove(k);
    }

    readonly List<long> _forget = new(WorkingCapacity);

    /// <summary>
    /// A pair counts when one side is a trigger and the other belongs to a body (two static volumes never meet).
    /// Static volumes are found through <see cref="TriggerGrid"/>; the pairs found are taken in the order of the
    /// plain all-pairs scan (trigger, then body collider), so handlers hear of them in the same order.
    /// </summary>
    void DetectTriggers()
    {
        (_previous, _overlaps) = (_overlaps, _previous);
        _overlaps.Clear();
        // Bounds once per collider per step (not once per pair): a track has a few hundred volumes.
        _bodyBounds.Clear();
        for (int j = 0; j < _bodyColliders.Count; j++)
        {
            var c = _bodyColliders[j];
            if (c is MeshCollider || !c.ReportsTriggers) { _bodyBounds.Add((new Vector3(float.MaxValue), new Vector3(float.MinValue))); continue; }
            c.GetWorldBounds(out var cMin, out var cMax);
            _bodyBounds.Add((cMin, cMax));
        }

        _candidates.Clear();
        if (_bodyColliders.Count > 0)
        {
            // A static volume moved or reshaped by code (rare) files the grid again. The static volumes' shapes and
            // transforms (and their parents') count their changes in one watch: while it stands still, none of their
            // bounds can have changed and only the volumes on bodies are gone through. (The candidates are sorted
            // below, so going through the volumes on bodies first finds the same pairs in the same order.)
            if (!_staticTriggersWatched || _staticTriggerWatch.Edits != _staticTriggerEditsSeen)
            {
                _bodyTriggers.Clear();
                for (int i = 0; i < _triggers.Count; i++)
                {
                    var t = _triggers[i];
                    if (t.AttachedBody != null) { _bodyTriggers.Add(i); continue; }
                    if (!_staticTriggersWatched) t.WatchBounds(_staticTriggerWatch);
                    if (t.RefreshCachedWorldBounds()) _triggerGrid.Invalidate();
                }
                _staticTriggersWatched = true;
                _staticTriggerEditsSeen = _staticTriggerWatch.Edits;
            }
            for (int k = 0; k < _bodyTriggers.Count; k++)
            {
                int i = _bodyTriggers[k];
                var t = _triggers[i];
                t.RefreshCachedWorldBounds();
                for (int j = 0; j < _bodyColliders.Count; j++) TestCandidate(i, t, j);
            }
            _triggerGrid.Update(_triggers);
            for (int j = 0; j < _bodyColliders.Count; j++)
            {
                var (cMin, cMax) = _bodyBounds[j];
                if (cMin.X > cMax.X) continue;
                _triggerGrid.Query(cMin, cMax, _gridHits);
                for (int k = 0; k < _gridHits.Count; k++) TestCandidate(_gridHits[k], _triggers[_gridHits[k]], j);
            }
        }
        SortCandidates(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_candidates));
        for (int k = 0; k < _candidates.Count; k++)
        {
            long key = _candidates[k];
            var t = _triggers[(int)(key >> 32)];
            var c = _bodyColliders[(int)(key & 0xffffffff)];
            if (c == t) continue;
            if (c.AttachedBody != null && c.AttachedBody == t.AttachedBody) continue;
            if (!Overlap(t, c)) continue;
            _overlaps.Add(PairKey(t.PhysicsId, c.PhysicsId));
        }
        _entered.Clear();
        _left.Clear();
        foreach (var k in _overlaps) if (!_previous.Contains(k)) _entered.Add(k);
        foreach (var k in _previous) if (!_overlaps.Contains(k)) _left.Add(k);
    }

    readonly List<long> _candidates = new(WorkingCapacity);
    readonly List<int> _bodyTriggers = new(WorkingCapacity);
    readonly EditWatch _staticTriggerWatch = new();
    int _staticTriggerEditsSeen;
    bool _staticTriggersWatched;

    /// <summary>
    /// True when a collider of <paramref name="obj"/> (or of an object below it) overlapped, at the last step, a
    /// trigger volume whose object is tagged <paramref name="tag"/>.
    /// </summary>
    public bool TouchesTrigger(SceneObject obj, string tag)
    {
        foreach (var key in _overlaps)
        {
            var (a, b) = Split(key);
            if (a == null || b == null) continue;
            if (a.IsTrigger && a.Object.Tag == tag && Below(b, obj) || b.IsTrigger && b.Object.Tag == tag && Below(a, obj)) return true;
        }
        return false;
    }

    static bool Below(Collider c, SceneObject obj)
    {
        for (var t = c.Transform; t != null; t = t.Parent) if (t.Object == obj) return true;
        return false;
    }

    /// <summary>Puts a step's candidates in order (trigger, then collider). A step has a handful, so an insertion
    /// sort does it without the general sort's set-up, which in the natively compiled build allocated every step.</summary>
    static void SortCandidates(Span<long> keys)
    {
        if (keys.Length > 64) { keys.Sort(); return; }
        for (int i = 1; i < keys.Length; i++)
        {
            long key = keys[i];
            int j = i - 1;
            for (; j >= 0 && keys[j] > key; j--) keys[j + 1] = keys[j];
            keys[j + 1] = key;
        }
    }
    readonly List<int> _gridHits = new(WorkingCapacity);
    readonly TriggerGrid _triggerGrid = new();

    /// <summary>Notes trigger <paramref name="i"/> and body collider <paramref name="j"/> when their bounds meet.</summary>
    void TestCandidate(int i, Collider t, int j)
    {
        var (cMin, cMax) = _bodyBounds[j];
        var tMin = t.CachedBoundsMin;
        var tMax = t.CachedBoundsMax;
        if (cMax.X < tMin.X || cMin.X > tMax.X || cMax.Y < tMin.Y || cMin.Y > tMax.Y || cMax.Z < tMin.Z || cMin.Z > tMax.Z) return;
        _candidates.Add(((long)i << 32) | (uint)j);
    }

    void DeliverTriggers()
    {
        for (int i = 0; i < _entered.Count; i++)
        {
            var (a, b) = Split(_entered[i]);
            if (a == null || b == null) continue;
            SendTrigger(a, b, entered: true);
            SendTrigger(b, a, entered: true);
        }
        for (int i = 0; i < _left.Count; i++)
        {
            var (a, b) = Split(_left[i]);
            if (a == null || b == null) continue;
            SendTrigger(a, b, entered: false);
            SendTrigger(b, a, entered: false);
        }
    }

    (Collider?, Collider?) Split(long key)
    {
        int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
        return (a < _byId.Count ? _byId[a] : null, b < _byId.Count ? _byId[b] : null);
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object (and of its body's object) about <paramref name="other"/>.</summary>
    void SendTrigger(Collider self, Collider other, bool entered)
    {
        if (self.IsRemoved || other.IsRemoved) return;
        SendTriggerTo(self.Object, other, entered);
        var bodyObject = self.AttachedBody?.Object;
        if (bodyObject != null && bodyObject != self.Object) SendTriggerTo(bodyObject, other, entered);
    }

    void SendTriggerTo(SceneObject target, Collider other, bool entered)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.Live || (comp.Handlers & Engine.HandlerMask.Trigger) == 0) continue;
            try
            {
                if (entered) comp.OnTriggerEntered(other);
                else comp.OnTriggerLeft(other);
            }
            catch (Exception e) { _engine.ReportError($"{comp.GetType().Name} on {target.Name}", e); }
        }
    }

    static bool Overlap(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider sa, SphereCollider sb) => Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= Sq(sa.WorldRadius + sb.WorldRadius),
        (SphereCollider s, BoxCollider box) => SphereBox(s, box),
        (BoxCollider box, SphereCollider s) => SphereBox(s, box),
        (BoxCollider ba, BoxCollider bb) => BoxBox(ba, bb),
        _ => false,
    };

    static float Sq(float x) => x * x;

    static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        var local = Vector3.Transform(s.WorldCenter - box.WorldCenter, Quaternion.Inverse(box.Transform.Rotation));
        var h = box.WorldHalfExtents;
        var closest = Vector3.Clamp(local, -h, h);
        return Vector3.DistanceSquared(local, closest) <= Sq(s.WorldRadius);
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes. Most pairs asked about are a car inside a large volume (a road
    /// section, a lap line): a box whose centre lies inside the other box overlaps it, which three projections show
    /// before the fifteen axes are gone through.
    /// </summary>
    static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        var ha = a.WorldHalfExtents;
        var hb = b.WorldHalfExtents;
        var rotA = a.Transform.Rotation;
        var rotB = b.Transform.Rotation;
        var d = b.WorldCenter - a.WorldCenter;
        if (Inside(Vector3.Transform(d, Quaternion.Inverse(rotA)), ha) || Inside(Vector3.Transform(-d, Quaternion.Inverse(rotB)), hb))
            return true;
        return Separate(rotA, rotB, ha, hb, d);
    }

    static bool Inside(Vector3 local, Vector3 half) =>
        MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;

    static bool Separate(Quaternion rotA, Quaternion rotB, Vector3 ha, Vector3 hb, Vector3 d)
    {
        var ra = Matrix4x4.CreateFromQuaternion(rotA);
        var rb = Matrix4x4.CreateFromQuaternion(rotB);
        Span<Vector3> axA = stackalloc Vector3[3] { new(ra.M11, ra.M12, ra.M13), new(ra.M21, ra.M22, ra.M23), new(ra.M31, ra.M32, ra.M33) };
        Span<Vector3> axB = stackalloc Vector3[3] { new(rb.M11, rb.M12, rb.M13), new(rb.M21, rb.M22, rb.M23), new(rb.M31, rb.M32, rb.M33) };
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axA[i], axA, axB, ha, hb, d)) return false;
            if (Separated(axB[i], axA, axB, ha, hb, d)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axA[i], axB[j]);
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(axis, axA, axB, ha, hb, d)) return false;
            }
        return true;
    }

    static bool Separated(Vector3 axis, Span<Vector3> axA, Span<Vector3> axB, Vector3 ha, Vector3 hb, Vector3 d)
    {
        float pa = ha.X * MathF.Abs(Vector3.Dot(axA[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(axA[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(axA[2], axis));
        float pb = hb.X * MathF.Abs(Vector3.Dot(axB[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(axB[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(axB[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > pa + pb;
    }
}
