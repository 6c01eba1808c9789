using System.Numerics;
using Brivane;
using Brv;
using PedalPost.Engine.Scene;
using PedalPost.Framework;
using PedalPost.Framework.Entity;

namespace Game
{
    /// <summary>A group of style entities being shown for one character, attached once the last has shown.</summary>
    public sealed class CharacterStyleData : IReference
    {
        public int characterEntityID;
        public int[]? styleEntityIDs;
        public int loadProgress;

        /// <summary>
        /// The group waits for every entity that was actually requested: a name without a table row has
        /// slot 0 and no entity, so it is not waited for.
        /// </summary>
        public static CharacterStyleData Create(int characterEntityID, int[] styleEntityIDs)
        {
            var d = ReferencePool.Acquire<CharacterStyleData>();
            d.characterEntityID = characterEntityID;
            d.styleEntityIDs = styleEntityIDs;
            var pending = 0;
            foreach (var id in styleEntityIDs)
            {
                if (id != 0) pending++;
            }
            d.loadProgress = pending;
            return d;
        }

        public void Clear()
        {
            styleEntityIDs = null;
            loadProgress = 0;
        }
    }

    /// <summary>
    /// Set on an accessory's prefab root: it sits on the bicycle's frame instead of the rider's head,
    /// and a paint job also stands in for the built-in frame while it is worn.
    /// </summary>
    public sealed class StyleMount : EngineComponent
    {
        public bool onFrame;
        public bool replacesFrame;
    }

    /// <summary>Which character an accessory or order box belongs to.</summary>
    public sealed class CharacterStyleEntityData : EntityData, IReference
    {
        public int characterEntityID;

        public static CharacterStyleEntityData Create(int characterEntityID)
        {
            var d = ReferencePool.Acquire<CharacterStyleEntityData>();
            d.characterEntityID = characterEntityID;
            return d;
        }

        public void Clear() { }
    }
}

namespace Game.Component
{
    using Game;

    /// <summary>An accessory of the rider (beard, helmet); sits at its authored offset under the attach point.</summary>
    public class CharacterStyleEntity : EntityLogic
    {
        protected Vector3 _position;
        protected Vector3 _angle;
        protected Vector3 _scale = Vector3.One;
        protected int _characterEntityID;

        public int CharacterEntityID => _characterEntityID;

        protected override void OnInit(object? userData)
        {
            base.OnInit(userData);
            _position = Node.LocalPosition;
            _angle = Node.LocalEulerAngles;
            _scale = Node.LocalScale;
        }

        protected override void OnShow(object? userData)
        {
            base.OnShow(userData);
            var data = userData as CharacterStyleEntityData;
            _characterEntityID = data?.characterEntityID ?? 0;
            EventFire();
            if (data != null) ReferencePool.Release(data);
        }

        protected override void OnAttachTo(EntityLogic parentEntity, Node parentTransform, object? userData)
        {
            base.OnAttachTo(parentEntity, parentTransform, userData);
            Node.LocalPosition = _position;
            Node.LocalRotation = MathUtil.FromEuler(_angle);
            Node.LocalScale = _scale;
        }

        /// <summary>Tells the rider component that this entity has shown.</summary>
        public virtual void EventFire() =>
            GameEntry.Event.Fire(this, LoadCharacterStyleSuccessEventArgs.Create(_characterEntityID));
    }

    /// <summary>The box of the order being carried.</summary>
    public class OrderStyleEntity : CharacterStyleEntity
    {
        public override void EventFire() =>
            GameEntry.Event.Fire(this, LoadOrderStyleSuccessEventArgs.Create(_characterEntityID));
    }
}
