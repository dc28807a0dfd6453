using Vimtrel.Engine;
using Vimtrel.Engine.Platform;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// The desktop's share sheet and file picker: the program's own share panel, and the desktop's file
/// dialog where zenity is installed, with the in-app picker behind it. Scripted runs use the in-app
/// picker only, since a script cannot answer a dialog of another program.
/// </summary>
public static class DesktopProjectPlatform
{
    public static void Install(World world, bool scripted)
    {
        ArgumentNullException.ThrowIfNull(world);
        ProjectPanels.Install(world.platform);
        var zenity = scripted ? null : ZenityFileDialog.FindExecutable();
        if (zenity is not null)
        {
            var picker = new NativeFilePicker(zenity, world.platform.filePicker);
            world.platform.filePicker = picker;
            world.AddHook(FramePhase.Input, picker);
        }
    }
}

/// <summary>The desktop's own dialog when it opens; the in-app picker when it does not.</summary>
internal sealed class NativeFilePicker(string executable, IFilePicker fallback) : IFilePicker, IFrameHook
{
    private readonly ZenityFileDialog dialog = new();
    private Action<string?>? pending;

    public bool isBusy => pending is not null || fallback.isBusy;

    public string ConvertExtensionToFileType(string extension) => fallback.ConvertExtensionToFileType(extension);

    public Permission PickFile(Action<string?> onPicked, string fileType)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        if (isBusy)
        {
            throw new InvalidOperationException("The file picker is already open.");
        }
        if (!dialog.Open(executable, "Import CSV file", fileType))
        {
            return fallback.PickFile(onPicked, fileType);
        }
        pending = onPicked;
        return Permission.Granted;
    }

    // Polled on the main thread, so the completion runs where every other handler does.
    public void OnFrame(World world, FramePhase phase)
    {
        if (pending is null || !dialog.TryFinish(out var path))
        {
            return;
        }
        var handler = pending;
        pending = null;
        Callbacks.Invoke(handler, path);
    }
}
