/*
 * Tests FileBrowser on a small real folder tree, without any screen. Activate and Submit return
 * the chosen path, or null when a folder was opened or nothing was accepted; a refusal leaves its
 * reason in Error. The constructor builds the tree in a new temporary folder for each test and
 * Dispose deletes it.
 */
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class FileBrowserTests : IDisposable
{
    /// <summary>
    /// A unique folder for each instance keeps parallel or repeated runs apart.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vimtrel-browser-").FullName;

    public FileBrowserTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "b-folder"));
        Directory.CreateDirectory(Path.Combine(root, ".hidden"));
        File.WriteAllText(Path.Combine(root, "z.csv"), "x");
        File.WriteAllText(Path.Combine(root, "A.CSV"), "x");
        File.WriteAllText(Path.Combine(root, "notes.txt"), "x");
        File.WriteAllText(Path.Combine(root, "b-folder", "inner.csv"), "x");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Lists_visible_folders_first_then_matching_files()
    {
        var browser = new FileBrowser("csv", root);

        // A.CSV matches although its extension is in capitals; .hidden and notes.txt are left out.
        // The folder comes first even though "A" sorts before "b".
        Assert.Equal(["b-folder/", "A.CSV", "z.csv"], browser.Entries.Select(e => e.Name));
    }

    [Fact]
    public void Several_kinds_list_each_and_the_refusal_names_them_all()
    {
        File.WriteAllText(Path.Combine(root, "floor.JPG"), "x");
        File.WriteAllText(Path.Combine(root, "floor.png"), "x");
        // The typed path is an existing file, so it is refused for its kind and not for being
        // absent.
        var browser = new FileBrowser("jpg;jpeg;png", root) { PathText = Path.Combine(root, "z.csv") };

        Assert.Equal(["b-folder/", "floor.JPG", "floor.png"], browser.Entries.Select(e => e.Name));
        Assert.Null(browser.Submit());
        Assert.Equal("Please choose a .jpg or .jpeg or .png file", browser.Error);
        // The first kind has no dot because the message puts one in front of the whole text.
        Assert.Equal("jpg or .jpeg or .png", browser.Extension);
    }

    [Fact]
    public void Activating_a_folder_opens_it_and_a_file_chooses_it()
    {
        var browser = new FileBrowser("csv", root);

        Assert.Null(browser.Activate(0));
        Assert.Equal(Path.Combine(root, "b-folder"), browser.Folder);
        // The opened folder lists its file at index 0, so there is no entry for the parent; Up is
        // the way back.
        Assert.Equal(Path.Combine(root, "b-folder", "inner.csv"), browser.Activate(0));
        browser.Up();
        Assert.Equal(root, browser.Folder);
    }

    [Theory]
    [InlineData("z.csv", true, null)]
    [InlineData("notes.txt", false, "Please choose a .csv file")]
    [InlineData("missing.csv", false, "No such file or folder: ")]
    [InlineData("", false, null)]
    public void The_path_field_accepts_only_existing_files_of_the_kind(string typed, bool chosen, string? error)
    {
        var browser = new FileBrowser("csv", root) { PathText = typed };

        // A bare name is looked up in the open folder, and "z.csv" returns its full path. An empty
        // field chooses nothing and reports no error.
        var result = browser.Submit();

        Assert.Equal(chosen ? Path.Combine(root, typed) : null, result);
        if (error is null)
        {
            Assert.Null(browser.Error);
        }
        else
        {
            Assert.StartsWith(error, browser.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Arrow_keys_move_the_selection_within_the_list()
    {
        var browser = new FileBrowser("csv", root);

        browser.MoveSelection(1);
        browser.MoveSelection(1);
        // Five steps would pass the end of the three entries, so the selection stops at the last
        // index, 2; the step of -9 below stops at 0 in the same way.
        browser.MoveSelection(5);
        Assert.Equal(2, browser.Selected);
        // Moving the selection also writes the entry's full path into the path field.
        Assert.Equal(Path.Combine(root, "z.csv"), browser.PathText);
        browser.MoveSelection(-9);
        Assert.Equal(0, browser.Selected);
    }
}
