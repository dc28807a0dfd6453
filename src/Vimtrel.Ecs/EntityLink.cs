namespace Vimtrel.Ecs;

/// <summary>
/// An object that can carry a link to an entity (the engine's scene objects do). The framework only
/// stores the link there; it knows nothing else of the object.
/// </summary>
public interface IEntityLinkable
{
    /// <summary>The link attached to the object; null when none was ever attached.</summary>
    EntityLink? entityLink { get; set; }
}

/// <summary>Ties an object to an entity and retains the entity while linked.</summary>
public sealed class EntityLink
{
    public Entity? entity { get; private set; }

    public void Link(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (this.entity is not null)
        {
            throw new EcsException(
                "EntityLink is already linked to " + this.entity + "!",
                "Please call Unlink() first.");
        }

        entity.Retain(this);
        this.entity = entity;
    }

    public void Unlink()
    {
        if (entity is null)
        {
            throw new EcsException("EntityLink is already unlinked!", "Please call Link(entity) first.");
        }

        var linked = entity;
        entity = null;
        linked.Release(this);
    }

    public override string ToString() => "EntityLink(" + (entity?.ToString() ?? "none") + ")";
}

/// <summary><c>sceneObject.Link(entity)</c>, <c>sceneObject.GetEntityLink()</c>, <c>sceneObject.Unlink()</c>.</summary>
public static class EntityLinkExtensions
{
    /// <summary>Attaches a link (or reuses the object's unlinked one) and links it; linking twice is an error.</summary>
    public static EntityLink Link(this IEntityLinkable linkable, Entity entity)
    {
        ArgumentNullException.ThrowIfNull(linkable);
        var link = linkable.entityLink ??= new EntityLink();
        link.Link(entity);
        return link;
    }

    /// <summary>The object's link, or null when it has none or it is unlinked.</summary>
    public static EntityLink? GetEntityLink(this IEntityLinkable linkable)
    {
        ArgumentNullException.ThrowIfNull(linkable);
        return linkable.entityLink is { entity: not null } link ? link : null;
    }

    /// <summary>Releases the linked entity and forgets it; an error when the object is not linked.</summary>
    public static void Unlink(this IEntityLinkable linkable)
    {
        ArgumentNullException.ThrowIfNull(linkable);
        var link = linkable.entityLink ?? throw new EcsException(
            "Cannot unlink " + linkable + "!",
            "The object has no entity link; call Link(entity) first.");
        link.Unlink();
    }
}
