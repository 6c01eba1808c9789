/*
 * Declares a sealed component that adds no members of its own.
 */
namespace PedalPost.Engine.Physics;
public sealed class MeshCollider : PedalPost.Engine.Scene.Component { }
