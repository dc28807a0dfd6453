/*
 * Drives the headless share sheet, file picker and clipboard that stand in for the platform's own.
 * Each request either answers through its handler within the call or, with answerAtOnce off, stays
 * open until Complete is called.
 */
using Vimtrel.Engine.Platform;

namespace Vimtrel.Engine.Tests;

public sealed class PlatformTests : WorldTest
{
    [Fact]
    public void The_headless_share_sheet_records_the_request_and_answers_through_the_handler()
    {
        var sheet = (HeadlessShareSheet)world.platform.shareSheet;
        var results = new List<ShareResult>();
        sheet.result = ShareResult.Shared;
        sheet.Share("/d/project-1.csv", "Export to Vimtrel.csv", "a;b", "Export to Vimtrel.csv", (r, _) => results.Add(r));
        Assert.Equal([ShareResult.Shared], results);
        Assert.Equal(new ShareRequest("/d/project-1.csv", "Export to Vimtrel.csv", "a;b", "Export to Vimtrel.csv"), sheet.requests[0]);

        sheet.answerAtOnce = false;
        // The handler throws on purpose: Complete must still close the sheet, and the exception
        // ends up in the log instead of reaching the caller. The logged name also shows that
        // Complete's argument is used, not the result set earlier.
        sheet.Share(null, null, "t", null, (r, _) => throw new InvalidOperationException("handler " + r));
        Assert.True(sheet.isOpen);
        sheet.Complete(ShareResult.NotShared);
        Assert.False(sheet.isOpen);
        Assert.Contains(logged, l => l.message == "InvalidOperationException: handler NotShared");
        Assert.Equal("NotShared", ShareResult.NotShared.ToString());
    }

    [Fact]
    public void The_headless_file_picker_is_busy_while_open_and_reports_cancel_as_null()
    {
        var picker = (HeadlessFilePicker)world.platform.filePicker;
        var picked = new List<string?>();
        var type = picker.ConvertExtensionToFileType("csv");
        Assert.Equal("text/csv", type);

        picker.nextPath = "/tmp/a.csv";
        Assert.Equal(Permission.Granted, picker.PickFile(picked.Add, type));
        Assert.Equal(["/tmp/a.csv"], picked);

        picker.answerAtOnce = false;
        picker.PickFile(picked.Add, type);
        Assert.True(picker.isBusy);
        // One request at a time: a second one while the picker is open throws, and the first stays
        // pending for Complete.
        Assert.Throws<InvalidOperationException>(() => picker.PickFile(picked.Add, type));
        picker.Complete(null);
        Assert.False(picker.isBusy);
        Assert.Equal(["/tmp/a.csv", null], picked);

        // With answerAtOnce still off, a granted request would leave the picker busy, so a picker
        // that is not busy shows that the denied request never opened.
        picker.permission = Permission.Denied;
        Assert.Equal(Permission.Denied, picker.PickFile(picked.Add, type));
        Assert.False(picker.isBusy);
    }

    [Fact]
    public void The_headless_clipboard_keeps_the_text()
    {
        var clipboard = PlatformServices.current.clipboard;
        Assert.Equal(string.Empty, clipboard.GetText());
        clipboard.SetText("12,5");
        Assert.Equal("12,5", clipboard.GetText());
    }
}
