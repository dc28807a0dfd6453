namespace Vimtrel.Engine.Storage;

/// <summary>The file writing of a run, owned by its <see cref="World"/>.</summary>
internal sealed class FileRun
{
    public SafeFileWriter writer = new SafeFileWriter(new DiskFileLayer());
}
