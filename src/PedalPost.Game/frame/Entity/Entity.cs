using System.Numerics;
using PedalPost.Framework.Entity;

namespace Brivane;

/// <summary>An optional entity-logic base that keeps the data it was shown with.</summary>
public abstract class Entity : EntityLogic
{
    protected EntityData? m_EntityData;

    public EntityData? EntityData => m_EntityData;

    /// <summary>Animation component of the entity's node, if any (cached at init).</summary>
    public PedalPost.Engine.Scene.Animator? CachedAnimation { get; private set; }

    protected override void OnInit(object? userData)
    {
        CachedAnimation = Node.GetComponent<PedalPost.Engine.Scene.Animator>();
    }

    protected override void OnShow(object? userData)
    {
        m_EntityData = userData as EntityData;
        Node.Name = $"[Entity {Id}]";
        Node.LocalScale = Vector3.One;
    }
}

/// <summary>Authored on prefabs; nothing reads it.</summary>
public sealed class PrefabData : PedalPost.Engine.Scene.Component
{
    public int PrefabId { get; set; }
}
