using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Planner.Ui;
using Vimtrel.Vision;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// The desktop's share sheet and file picker: the program's own share panel, and the desktop's file
/// dialog where it offers one (the portal on the session bus, else zenity), with the in-app picker
/// behind it. Scripted runs use the in-app picker only: a script cannot answer another program's dialog.
/// </summary>
public static class DesktopProjectPlatform
{
    public static void Install(World world, bool scripted)
    {
        ArgumentNullException.ThrowIfNull(world);
        PlatformPanels.Install(world.platform);
        world.platform.floorPhotoReader = new OpenCvFloorPhotoReader();
        if (scripted)
        {
            return;
        }
        // Finding the desktop's dialog asks the session bus, which may be slow to answer: the first frames do not wait for it.
        var picker = new NativeFilePicker(new DeferredFileDialog(Task.Run(FindDialog)), world.platform.filePicker);
        world.platform.filePicker = picker;
        world.AddHook(FramePhase.Input, picker);
    }

    private static INativeFileDialog? FindDialog()
    {
        if (PortalFileDialog.Connect(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")) is { } portal)
        {
            return portal;
        }

        return ZenityFileDialog.FindExecutable() is { } zenity ? new ZenityFileDialog(zenity) : null;
    }
}

/// <summary>The desktop's dialog, looked for on a worker: opening waits for the search; with no dialog found it does not open, and the in-app picker does.</summary>
internal sealed class DeferredFileDialog(Task<INativeFileDialog?> finding) : INativeFileDialog
{
    public bool Open(string title, string extension) => Found() is { } dialog && dialog.Open(title, extension);

    public bool TryFinish(out string? path)
    {
        if (Found() is { } dialog)
        {
            return dialog.TryFinish(out path);
        }

        path = null;
        return true;
    }

    // Waits only when the planner asks for a file in the first moments of the run.
    private INativeFileDialog? Found()
    {
        ((IAsyncResult)finding).AsyncWaitHandle.WaitOne();
        return finding.IsCompletedSuccessfully ? finding.Result : null;
    }
}

/// <summary>A file dialog of the desktop, opened now and polled once a frame until it closes.</summary>
internal interface INativeFileDialog
{
    /// <summary>Opens the dialog for one file of <paramref name="extension"/>; false when it could not open.</summary>
    bool Open(string title, string extension);

    /// <summary>True once the dialog has closed; <paramref name="path"/> is the chosen file, null when cancelled.</summary>
    bool TryFinish(out string? path);
}

/// <summary>The desktop's own dialog when it opens; the in-app picker when it does not.</summary>
internal sealed class NativeFilePicker(INativeFileDialog dialog, IFilePicker fallback) : IFilePicker, IFrameHook
{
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
        if (!dialog.Open(PlatformPanels.PickerTitle(fileType), fileType))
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
