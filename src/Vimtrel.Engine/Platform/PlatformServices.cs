using Vimtrel.Engine.Ar;

namespace Vimtrel.Engine.Platform;

/// <summary>A clipboard in memory.</summary>
public sealed class HeadlessClipboard : IClipboard
{
    private string text = string.Empty;

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? throw new ArgumentNullException(nameof(text));
}

/// <summary>The platform services of a world; the backend swaps in its own, tests the headless ones.</summary>
public sealed class PlatformServices
{
    private IShareSheet shareSheetValue = new HeadlessShareSheet();
    private IFilePicker filePickerValue = new HeadlessFilePicker();
    private IClipboard clipboardValue = new HeadlessClipboard();
    private IFloorPhotoReader floorPhotoReaderValue = new UnavailableFloorPhotoReader();

    /// <summary>The services of the current world.</summary>
    public static PlatformServices current => World.current.platform;

    public IShareSheet shareSheet
    {
        get => shareSheetValue;
        set => shareSheetValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IFilePicker filePicker
    {
        get => filePickerValue;
        set => filePickerValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IClipboard clipboard
    {
        get => clipboardValue;
        set => clipboardValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens photos of the real floor; the desktop program sets the one with marker detection.</summary>
    public IFloorPhotoReader floorPhotoReader
    {
        get => floorPhotoReaderValue;
        set => floorPhotoReaderValue = value ?? throw new ArgumentNullException(nameof(value));
    }
}
