/*
 * Fills a LocationJson by reflection and compares its serialized form with that of the copy, so a
 * serialized field that Copy leaves out makes the test fail.
 */
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class LocationCopyTests
{
    [Fact]
    public void The_copy_an_edit_works_on_holds_every_field_of_the_record()
    {
        var record = new LocationJson();
        var n = 1;
        foreach (var field in typeof(LocationJson).GetFields())
        {
            // The counter keeps the values apart: the third field gets v3, 3 or 3.25 by its type.
            // A DateTime takes n as its day, so it has to be among the first 31 fields.
            object value = field.FieldType == typeof(string) ? "v" + n
                : field.FieldType == typeof(int) ? n
                : field.FieldType == typeof(decimal) ? n + 0.25m
                : new DateTime(2024, 1, n, 0, 0, 0, DateTimeKind.Local);
            field.SetValue(record, value);
            n++;
        }

        var copy = LocationHandlers.Copy(record);

        Assert.NotSame(record, copy);
        Assert.Equal(ProjectFiles.SerializeCompact(record), ProjectFiles.SerializeCompact(copy));
    }
}
