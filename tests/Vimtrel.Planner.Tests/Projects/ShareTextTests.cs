/*
 * Checks how ShareText merges a text with a link and where it puts a saved copy.
 */
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class ShareTextTests
{
    [Theory]
    [InlineData("a;b", "Export to Vimtrel.csv", "a;b https://Export to Vimtrel.csv")]
    [InlineData("a;b", "http://x.org/y", "a;b http://x.org/y")]
    [InlineData("see Export to Vimtrel.csv", "Export to Vimtrel.csv", "see Export to Vimtrel.csv")]
    [InlineData("a", "", "a")]
    public void Text_and_link_become_one_shared_text(string text, string link, string shared)
    {
        Assert.Equal(shared, ShareText.Combine(text, link));
    }

    [Fact]
    public void A_saved_copy_keeps_the_file_name_inside_the_chosen_folder()
    {
        // The folder is normalised first: /tmp/x/../out becomes /tmp/out.
        Assert.Equal("/tmp/out/project-1.csv", ShareText.CopyPath("/data/project-1.csv", "/tmp/x/../out"));
    }
}
