/*
 * Checks how DataFolder.Resolve picks the data folder from an explicit option, an environment
 * variable, the XDG setting and a platform default. The environment, home folder, platform and
 * local data folder are passed in as arguments, so the cases give the same result on each machine.
 */
using Vimtrel.Engine.Storage;

namespace Vimtrel.Engine.Tests;

public sealed class DataFolderTests
{
    private static readonly DataFolder Folder = new DataFolder("VimtrelPlanner", "VIMTREL_DATA_DIR");

    /// <summary>
    /// An option or variable names the folder itself, while an XDG path gets the application name
    /// appended. A relative XDG path is ignored in favour of the home default, and outside Linux
    /// even an absolute one is.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, string> Cases => new TheoryData<string?, string?, string?, bool, string>
    {
        // option, VIMTREL_DATA_DIR, XDG_DATA_HOME, Linux, expected
        { null, null, null, true, "/home/p/.local/share/VimtrelPlanner" },
        { null, null, "", true, "/home/p/.local/share/VimtrelPlanner" },
        { null, null, "relative/data", true, "/home/p/.local/share/VimtrelPlanner" },
        { null, null, "/srv/xdg", true, "/srv/xdg/VimtrelPlanner" },
        { null, "/env/dir", "/srv/xdg", true, "/env/dir" },
        { "/opt/option", "/env/dir", "/srv/xdg", true, "/opt/option" },
        { "", "", null, true, "/home/p/.local/share/VimtrelPlanner" },
        { null, null, "/srv/xdg", false, "/appdata/local/VimtrelPlanner" },
        { null, "/env/dir", null, false, "/env/dir" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_data_folder_follows_option_then_variable_then_xdg(string? option, string? variable, string? xdg, bool linux, string expected)
    {
        string? Environment(string name) => name switch
        {
            "VIMTREL_DATA_DIR" => variable,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };

        Assert.Equal(expected, Folder.Resolve(option, Environment, "/home/p", linux, "/appdata/local"));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        // Unlike a relative XDG path, a relative option is accepted, and it is resolved against
        // the working directory rather than the home folder.
        var resolved = Folder.Resolve("data", _ => null, "/home/p", true, "/x");
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "data"), resolved);
    }
}
