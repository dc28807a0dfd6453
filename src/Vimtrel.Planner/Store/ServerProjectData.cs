using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Store;

/// <summary>The project data of our own in the project's row on the store, beside its record: name -> bytes.</summary>
internal sealed class ServerProjectData(StoreSession session) : IProjectDataStore
{
    public byte[]? Read(string projectGuid, string name)
    {
        ProjectData.CheckGuid(projectGuid);
        return session.store.ReadData(projectGuid, ProjectData.Canonical(name));
    }

    public void Write(string projectGuid, string name, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        ProjectData.CheckGuid(projectGuid);
        if (session.store.readOnly)
        {
            throw new ProjectDataUnavailableException("The store is open read-only: " + name + " was not saved");
        }
        if (!session.store.WriteData(projectGuid, ProjectData.Canonical(name), content, session.program))
        {
            throw new ProjectDataUnavailableException("The project is not on the store yet: " + name + " was not saved");
        }
    }

    public IReadOnlyList<string> List(string projectGuid)
    {
        ProjectData.CheckGuid(projectGuid);
        var names = session.store.ListData(projectGuid);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public bool Delete(string projectGuid, string name)
    {
        ProjectData.CheckGuid(projectGuid);
        return session.store.DeleteData(projectGuid, ProjectData.Canonical(name));
    }

    // The row goes with the project's delete; this empties it for a caller that keeps the project.
    public void DeleteAll(string projectGuid)
    {
        ProjectData.CheckGuid(projectGuid);
        session.store.DeleteData(projectGuid, null);
    }
}
