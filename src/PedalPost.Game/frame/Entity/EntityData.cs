/*
 * Carries ids and placement values to entities as they are shown. EntityData holds the ids, and
 * the two derived records add position, scale and angle. Those records come from ReferencePool:
 * the longest Create overload acquires one and fills it, the shorter overloads delegate to it with
 * defaults, and Clear is the pool's reset hook.
 */
using System.Numerics;
using PedalPost.Framework;

namespace Brivane
{
    /// <summary>Base of all user data handed to shown entities.</summary>
    public class EntityData
    {
        /// <summary>
        /// Protected rather than private, because the factories below take records from the pool
        /// and must set the id after construction.
        /// </summary>
        protected int m_Id;
        protected int m_TypeId;

        public EntityData() { }
        public EntityData(int entityId) : this(entityId, 0) { }
        public EntityData(int entityId, int typeId)
        {
            m_Id = entityId;
            m_TypeId = typeId;
        }

        public int Id => m_Id;
        public int TypeId => m_TypeId;
    }
}

namespace Game
{
    using Brivane;

    public class EntityTransformData : EntityData, IReference
    {
        public Vector3 Position { get; set; }
        public Vector3 Scale { get; set; } = Vector3.One;
        public Vector3 Angle { get; set; }

        public static EntityTransformData Create(int entityId, Vector3 position, Vector3 scale, Vector3 angle)
        {
            // The record may have been used before, so each value passed in is written over the
            // old one.
            var d = ReferencePool.Acquire<EntityTransformData>();
            d.m_Id = entityId;
            d.Position = position;
            d.Scale = scale;
            d.Angle = angle;
            return d;
        }

        public static EntityTransformData Create(int entityId, Vector3 position) => Create(entityId, position, Vector3.One, Vector3.Zero);

        public static EntityTransformData Create(int entityId, Vector3 position, Vector3 scale) => Create(entityId, position, scale, Vector3.Zero);

        /// <summary>
        /// Restores the values of a new record. Scale needs this explicitly because its initialiser
        /// runs only at construction. The id is left alone since Create assigns it each time.
        /// </summary>
        public virtual void Clear()
        {
            Position = Vector3.Zero;
            Scale = Vector3.One;
            Angle = Vector3.Zero;
        }
    }

    public class EntityTransformAndEntityIDData : EntityData, IReference
    {
        public Vector3 Position { get; set; }
        public Vector3 Scale { get; set; } = Vector3.One;
        public Vector3 Angle { get; set; }
        public int parentEntityId { get; set; }

        public static EntityTransformAndEntityIDData Create(int entityId, int parentEntityId, Vector3 position, Vector3 scale, Vector3 angle)
        {
            // Clear resets nothing here, so a property added to this class must also be assigned
            // below, or a reused record shows its previous value.
            var d = ReferencePool.Acquire<EntityTransformAndEntityIDData>();
            d.m_Id = entityId;
            d.parentEntityId = parentEntityId;
            d.Position = position;
            d.Scale = scale;
            d.Angle = angle;
            return d;
        }

        public static EntityTransformAndEntityIDData Create(int entityId, int parentEntityId, Vector3 position) =>
            Create(entityId, parentEntityId, position, Vector3.One, Vector3.Zero);

        public static EntityTransformAndEntityIDData Create(int entityId, int parentEntityId, Vector3 position, Vector3 scale) =>
            Create(entityId, parentEntityId, position, scale, Vector3.Zero);

        // the pooled record keeps its values until it is filled again
        public virtual void Clear() { }
    }
}
