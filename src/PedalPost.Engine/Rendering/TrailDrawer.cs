using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace PedalPost.Engine.Rendering;

/// <summary>How a trail's ribbon is turned.</summary>
public enum TrailAlignment
{
    /// <summary>Flat on the ground, across the direction of travel (skid marks).</summary>
    Ground,
    /// <summary>Turned toward the camera (streaks in the air).</summary>
    View,
}

/// <summary>
/// A ribbon left behind by its node as it moves, fading out over <see cref="Time"/> seconds of game time.
/// Points live in a fixed ring, so a long ride allocates nothing.
/// </summary>
public sealed class TrailDrawer : DrawnPart
{
    internal struct Point
    {
        public Vector3 Position;
        public double Time;
    }

    private Point[] _points = new Point[128];
    private int _head; // index of the oldest point
    private int _count;

    /// <summary>Seconds a point stays before it has faded away.</summary>
    public float Time { get; set; } = 2f;
    public float Width { get; set; } = 0.12f;
    public Color Color { get; set; } = new(0.08f, 0.08f, 0.08f, 0.8f);

    /// <summary>A new point is laid down once the node has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Lifts the ribbon above the surface it is drawn on, so it does not flicker into it.</summary>
    public float HeightOffset { get; set; } = 0.02f;

    public TrailAlignment Alignment { get; set; } = TrailAlignment.Ground;

    /// <summary>While false no new points are added; the old ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Largest number of points kept; the oldest go first.</summary>
    public int Capacity
    {
        get => _points.Length;
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), "A trail keeps at least 2 points.");
            _points = new Point[value];
            _head = 0;
            _count = 0;
        }
    }

    public int PointCount => _count;

    /// <summary>Drops every point at once (a skid mark switched off).</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    protected override void Deactivated() => Clear();

    protected override void AfterUpdate() => Sample(Node.Position, Clock.Time);

    /// <summary>Ages the trail and adds the node's position; runs every frame after the movement.</summary>
    internal void Sample(Vector3 position, double now)
    {
        while (_count > 0 && now - _points[_head].Time > Time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        if (_count > 0)
        {
            ref var last = ref _points[(_head + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }
        if (_count == _points.Length)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        _points[(_head + _count) % _points.Length] = new Point { Position = position, Time = now };
        _count++;
    }

    /// <summary>Point i from the oldest.</summary>
    internal ref Point PointAt(int i) => ref _points[(_head + i) % _points.Length];

    /// <summary>How much of the colour's alpha point i still has, 1 for a new point and 0 when it is gone.</summary>
    internal float Fade(int i, double now) => Time <= 0f ? 0f : Math.Clamp(1f - (float)((now - PointAt(i).Time) / Time), 0f, 1f);
}
