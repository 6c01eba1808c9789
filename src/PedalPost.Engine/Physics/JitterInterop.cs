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
    public OwnedShape(Collider owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, translation.ToJ(), JitterInterop.ToMatrix(rotation))
    {
        Owner = owner;
        LocalPosition = translation;
        LocalRotation = rotation;
        switch (shape)
        {
            case SphereShape sphere:
                Kind = PrimitiveKind.Sphere;
                Radius = sphere.Radius;
                break;
            case BoxShape box:
                Kind = PrimitiveKind.Box;
                HalfExtents = box.Size.ToV() * 0.5f;
                break;
            case CapsuleShape capsule:
                Kind = PrimitiveKind.Capsule;
                Radius = capsule.Radius;
                HalfLength = capsule.Length * 0.5f;
                break;
            default:
                Kind = PrimitiveKind.Other;
                break;
        }
    }

    public Collider Owner { get; set; }

    // kept in plain form so that the common sphere tests need no support-map iterations
    public readonly PrimitiveKind Kind;
    public readonly float Radius;
    public readonly Vector3 HalfExtents;
    /// <summary>Half the length of a capsule's straight part, along its local y.</summary>
    public readonly float HalfLength;
    public Vector3 LocalPosition { get; private set; }
    public Quaternion LocalRotation { get; private set; }

    /// <summary>Places the shape anew in its body's frame (a child node moved within its body).</summary>
    public void MoveTo(Vector3 translation, Quaternion rotation)
    {
        Translation = translation.ToJ();
        Transformation = JitterInterop.ToMatrix(rotation);
        LocalPosition = translation;
        LocalRotation = rotation;
    }
}

internal enum PrimitiveKind : byte
{
    Other,
    Sphere,
    Box,
    Capsule,
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class OwnedTriangle : TriangleShape, IOwnedShape
{
    public OwnedTriangle(TriangleMesh mesh, int index) : base(mesh, index) { }

    public Collider Owner { get; set; } = null!;
}
