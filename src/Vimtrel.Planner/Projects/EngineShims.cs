// TEMPORARY until the engine's platform services land on main; delete on merge.
namespace Vimtrel.Engine.Platform
{
    /// <summary>
    /// Denied is zero, so a Permission left at its default reads as a refusal.
    /// </summary>
    public enum Permission { Denied = 0, Granted = 1, ShouldAsk = 2 }
    public interface IFilePicker
    {
        bool isBusy { get; }
        string ConvertExtensionToFileType(string extension);
        Permission PickFile(Action<string?> onPicked, string fileType);
    }
    public enum ShareResult { Unknown = 0, Shared = 1, NotShared = 2 }
    public interface IShareSheet
    {
        void Share(string? filePath, string? subject, string? text, string? link, Action<ShareResult, string?> onResult);
    }
    public sealed class PlatformServices
    {
        /// <summary>
        /// One instance shared by the whole process, so a service set on it is what later readers
        /// get.
        /// </summary>
        public static PlatformServices current { get; } = new();
        /// <summary>
        /// Both services stay null until assigned, despite their non-nullable types; assign them
        /// before the first call through them.
        /// </summary>
        public IShareSheet shareSheet { get; set; } = null!;
        public IFilePicker filePicker { get; set; } = null!;
    }
}
namespace Vimtrel.Engine.Storage
{
    public static class SafeFile
    {
        /// <summary>
        /// Replaces an existing file's content; I/O exceptions reach the caller.
        /// </summary>
        public static void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);
    }
}
