namespace Vimtrel.Engine.Storage;

/// <summary>The file operations the crash-safe writer uses; a test replaces it to inject faults.</summary>
public interface IFileLayer
{
    /// <summary>Creates a new file for writing; fails when it exists.</summary>
    Stream CreateNew(string path);

    /// <summary>Pushes what was written to <paramref name="stream"/> through to the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Renames <paramref name="source"/> to <paramref name="destination"/>, replacing it in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Makes the folder's entries (a rename) durable.</summary>
    void FlushFolder(string folder);

    void Delete(string path);

    void CreateFolder(string folder);

    string[] GetFiles(string folder, string searchPattern);
}
