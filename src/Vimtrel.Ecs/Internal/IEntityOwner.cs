namespace Vimtrel.Ecs.Internal;

/// <summary>
/// The context as its entities see it. A direct call instead of entity events keeps a component
/// change free of delegate lists and lets the context update its groups in one place.
/// </summary>
internal interface IEntityOwner
{
    void ComponentAdded(Entity entity, int index, IComponent component);

    void ComponentRemoved(Entity entity, int index, IComponent component);

    void ComponentReplaced(Entity entity, int index, IComponent previous, IComponent replacement);

    void EntityReleased(Entity entity);

    void DestroyEntity(Entity entity);
}
