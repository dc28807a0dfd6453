namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>The UI commands of scripts, run headless against <see cref="TestScene"/>.</summary>
public sealed class ScriptUiTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vimtrel-ui-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    (int code, string error) Run(string script)
    {
        var path = Path.Combine(folder, "script.txt");
        File.WriteAllText(path, script);
        var error = new StringWriter();
        var code = DesktopProgram.Run(new DesktopOptions { Headless = true, ScriptPath = path, DataDirectory = folder }, error, TestScene.Build);
        return (code, error.ToString().Trim());
    }

    [Fact]
    public void Taps_typing_keys_and_expectations_drive_the_scene()
    {
        var (code, error) = Run("""
            frames 2
            expect-text TitleText Projekte — Übersicht: Łódź, Ørsted, café…
            tap CountButton
            tap-text Count
            expect-text StatusText Clicked 2 times
            expect-log Count button clicked 2 times
            type NameInput Zoë “quoted” # kept
            expect-text EchoText Name: Zoë “quoted” # kept
            type NameInput ""
            expect-text NameInput ""
            tap NameInput
            key a
            key B
            key c
            key Backspace
            expect-text NameInput aB
            tap DeleteButton within Location 2
            expect-log Deleted Location 2
            expect-visible ListView
            expect-hidden HiddenPanel
            expect-hidden NoSuchElement
            wheel -2
            frames 1
            quit
            """);

        Assert.Equal("", error);
        Assert.Equal(ExitCodes.Done, code);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "expect-text StatusText Clicked 5 times", "StatusText shows \"Clicked 0 times\", expected \"Clicked 5 times\"" },
        { "tap NoSuchThing", "no visible element named NoSuchThing (visible buttons and inputs: CountButton, NameInput, DeleteButton)" },
        { "tap HiddenPanel", "no visible element named HiddenPanel (visible buttons and inputs: CountButton, NameInput, DeleteButton)" },
        { "tap DeleteButton within Location 99", "no visible element named DeleteButton within an item showing \"Location 99\"" },
        { "tap-text Nothing shows this", "no visible element shows \"Nothing shows this\"" },
        { "type StatusText abc", "StatusText is not an input" },
        { "expect-text ListView x", "ListView shows \"Location 1\", expected \"x\"" },
        { "expect-visible HiddenPanel", "HiddenPanel is not visible" },
        { "expect-hidden ListView", "ListView is visible" },
        { "expect-log Deleted Location 1", "no log line contains \"Deleted Location 1\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_expectation_or_a_missing_element_exits_1_with_its_line(string line, string message)
    {
        var (code, error) = Run($"frames 1\n{line}\nquit\n");

        Assert.Equal(ExitCodes.ExpectationFailed, code);
        Assert.Equal($"script:2: {message}", error);
    }
}
