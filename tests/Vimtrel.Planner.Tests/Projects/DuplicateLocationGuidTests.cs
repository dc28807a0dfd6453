namespace Vimtrel.Planner.Tests.Projects;

/// <summary>A hand-edited list file whose locations share an identifier: an edit of one must not replace another.</summary>
public sealed class DuplicateLocationGuidTests
{
    [Fact]
    public void A_repeated_location_identifier_is_dropped_on_reading_so_each_location_stays_its_own()
    {
        const string List = """
            {"projects":[{"GUID":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","Line_ID":"A","PFEP_Name":"A","WorkStation_Name":"A","Locations":[
              {"GUID":"0123456789abcdef0123456789abcdef","Location_ID":"A1","Part_ID":"X"},
              {"GUID":"0123456789abcdef0123456789abcdef","Location_ID":"A2","Part_ID":"X"}]}]}
            """;
        using var run = new ProjectRun(folder => File.WriteAllText(Path.Combine(folder, "ProjectsList.json"), List));
        run.Frames(3);

        var locations = ProjectRun.Projects().Single().aRProject.value!.Locations!;
        Assert.Equal(["A1", "A2"], locations.Select(l => l.Location_ID));
        Assert.Equal("0123456789abcdef0123456789abcdef", locations[0].GUID);
        Assert.Null(locations[1].GUID);
    }
}
