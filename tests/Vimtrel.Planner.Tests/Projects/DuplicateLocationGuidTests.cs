/*
 * Starts the planner on a prepared ProjectsList.json with repeated identifiers and checks what
 * becomes of the records. Each test passes ProjectRun a callback that writes the file into the
 * run's folder, then lets a few frames pass before looking. One test inspects the loaded
 * locations, the other the file saved afterwards.
 */
namespace Vimtrel.Planner.Tests.Projects;

/// <summary>
/// A hand-edited list file whose records share an identifier: an edit of one location must not replace
/// another, and a save must not drop a project.
/// </summary>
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
        // The first location in file order keeps the shared identifier and the later one is left
        // without any.
        Assert.Null(locations[1].GUID);
    }

    [Fact]
    public void Two_projects_sharing_an_identifier_both_stay_through_a_save()
    {
        const string List = """
            {"projects":[
              {"GUID":"fedcba9876543210fedcba9876543210","Line_ID":"A","PFEP_Name":"A","WorkStation_Name":"A","Locations":[]},
              {"GUID":"fedcba9876543210fedcba9876543210","Line_ID":"B","PFEP_Name":"B","WorkStation_Name":"B","Locations":[{"Location_ID":"X","Part_ID":"Y"}]}]}
            """;
        using var run = new ProjectRun(folder => File.WriteAllText(Path.Combine(folder, "ProjectsList.json"), List));
        run.Frames(3);

        // Creating a third project makes the planner write the list again, which is the moment a
        // shared identifier could cost a record.
        run.CreateProject("N", "N", "N");
        run.Frames(3);

        var saved = ProjectRun.ListFile().projects!;
        Assert.Equal(["A", "B", "N"], saved.Select(p => p.Line_ID).Order());
        // Distinct counts null as a value too, so three results mean that no two projects share an
        // identifier and at most one lacks it.
        Assert.Equal(3, saved.Select(p => p.GUID).Distinct().Count());
        Assert.Equal(["X"], saved.Single(p => p.Line_ID == "B").Locations!.Select(l => l.Location_ID));
    }
}

