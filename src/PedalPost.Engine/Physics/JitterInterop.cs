using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PedalPost.Engine.Physics;

internal static class JitterInterop
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}

/// <summary>A shape that knows the collider it belongs to, so that tree hits map back without a lookup.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame (collider centre, node offset, capsule axis).</summary>
internal sealed class OwnedShape : TransformedShape, IOwnedShape
{
    public OwnedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; set; }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class OwnedTriangle : TriangleShape, IOwnedShape
{
    public OwnedTriangle(TriangleMesh mesh, int index) : base(mesh, index) { }

    public Collider Owner { get; set; } = null!;
}
