using Game;
using PedalPost.Framework.Entity;

namespace Brivane;

/// <summary>The game's helpers on the entity manager.</summary>
public static class EntityExtension
{
    private static int s_SerialId;

    /// <summary>−1, −2, −3, … for the life of the process; ids are never reused.</summary>
    public static int GenerateSerialId(this EntityComponent entityComponent) => --s_SerialId;

    /// <summary>The entity's logic if it is a T, otherwise null; an unknown id is an error.</summary>
    public static T? GetEntity<T>(this EntityComponent entityComponent, int entityId) where T : class
    {
        var e = entityComponent.GetEntity(entityId) ?? throw new InvalidOperationException($"Entity {entityId} is not shown.");
        return e as T;
    }

    /// <summary>Null when no entity has the id; otherwise as <see cref="GetEntity{T}"/>.</summary>
    public static T? GetEntitySafe<T>(this EntityComponent entityComponent, int entityId) where T : class =>
        entityComponent.HasEntity(entityId) ? entityComponent.GetEntity(entityId) as T : null;

    [ThreadStatic] private static List<EntityLogic>? s_hideBuffer;

    public static void HideAllEntity(this EntityComponent entityComponent, string entityGroup)
    {
        var group = entityComponent.GetEntityGroup(entityGroup);
        if (group == null) return;
        var buffer = s_hideBuffer ??= new List<EntityLogic>();
        group.GetAllEntities(buffer);
        foreach (var e in buffer)
        {
            if (e.Available) entityComponent.HideEntity(e.Id);
        }
        buffer.Clear();
    }

    public static void ShowEffect<T>(this EntityComponent entityComponent, string path, string entityGroupName, EntityTransformData data)
        where T : EntityLogic, new() => entityComponent.ShowEntity<T>(data.Id, path, entityGroupName, data);

    public static void ShowEffect<T>(this EntityComponent entityComponent, string path, string entityGroupName, EntityTransformAndEntityIDData data)
        where T : EntityLogic, new() => entityComponent.ShowEntity<T>(data.Id, path, entityGroupName, data);

    internal static void ResetSerialIdForTests() => s_SerialId = 0;
}
