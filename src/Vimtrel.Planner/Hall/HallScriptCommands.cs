/*
 * Registers the hall's script commands and holds the helpers they share. Each registration has two
 * stages: the outer lambda reads the arguments up to End and returns a command, and the inner one
 * does the work and reports failure through its ScriptContext. The open project is looked up in
 * the inner stage through the contexts function, so a command acts on the project open when it
 * runs. Poses and the aisle width live in HallState.Current, which the placing and width commands
 * change before refreshing an open panel; checks and exports read them back, mostly through a
 * fresh HallSnapshot.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Hall;

/// <summary>
/// The hall from scripts, on the open project, with or without the hall view open: its warnings, where a
/// location lies, the aisle width, and the drawing written as a file, so a batch can check every project.
/// </summary>
internal static class HallScriptCommands
{
    public static void Register(ScriptCommandRegistry registry, Func<Contexts> contexts)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("hall-view", "hall-view", "open the hall view of the open project", arguments =>
        {
            arguments.End();
            return ScriptCommand.Now(context =>
            {
                if (Project(contexts()) is null)
                {
                    context.Fail("hall-view: no project is open");
                }
                else if (HallPanel.Find() is { } panel)
                {
                    panel.ShowCurrentProject();
                }
            });
        });
        registry.Register("expect-hall-warnings", "expect-hall-warnings N", "fail unless the open project's locations give N clearance warnings in the hall", arguments =>
        {
            var expected = arguments.Int("N", 0);
            arguments.End();
            return ScriptCommand.Now(context =>
            {
                if (Project(contexts()) is not { } project)
                {
                    context.Fail("expect-hall-warnings: no project is open");
                    return;
                }
                var snapshot = HallSnapshot.Of(project, CultureInfo.CurrentCulture);
                // Logged before the count is compared, so the warnings can be read in the log even
                // when the expectation holds.
                foreach (var warning in snapshot.warnings)
                {
                    Log.Message("Hall warning: " + warning.text);
                }
                if (snapshot.warnings.Count != expected)
                {
                    context.Fail(Say($"expected {expected} hall warnings, found {snapshot.warnings.Count}") + Listed(snapshot));
                }
            });
        });
        registry.Register("expect-hall-pose", "expect-hall-pose LOCATION_ID X Z YAW|none", "fail unless location LOCATION_ID of the open project lies in the hall at X Z turned YAW degrees (none: not placed)", arguments =>
        {
            var id = arguments.Word("LOCATION_ID");
            // The keyword is tried before the numbers, as "none" stands in place of all three. The
            // zeros then only fill the variables: the command returns from its none branch before
            // comparing them.
            var none = arguments.TryKeyword("none");
            var x = none ? 0f : arguments.Number("X");
            var z = none ? 0f : arguments.Number("Z");
            var yaw = none ? 0f : arguments.Number("YAW");
            arguments.End();
            return ScriptCommand.Now(context =>
            {
                if (Find(contexts(), id, context) is not { } found)
                {
                    return;
                }
                var pose = HallState.Current.PoseOf(found.project, found.location);
                if (none)
                {
                    if (pose is not null)
                    {
                        context.Fail(Say($"expect-hall-pose: {id} lies at {pose.Value.x:0.###} {pose.Value.z:0.###} turned {pose.Value.yaw:0.#}°"));
                    }
                    return;
                }
                // The position may be off by up to 5 mm in a straight line and the heading by
                // 0.05°. The heading difference is normalised first so that the turn at 180° does
                // not matter: 179.98 against -179.99 differs by 359.97, which becomes -0.03 and
                // passes.
                if (pose is not { } p)
                {
                    context.Fail("expect-hall-pose: " + id + " is " + HallPanel.NotPlacedText);
                }
                else if (Vector2.Distance(new Vector2(p.x, p.z), new Vector2(x, z)) > 0.005f || MathF.Abs(HallPose.NormalYaw(p.yaw - yaw)) > 0.05f)
                {
                    context.Fail(Say($"expect-hall-pose: {id} lies at {p.x:0.###} {p.z:0.###} turned {p.yaw:0.#}°, not at {x} {z} turned {yaw}°"));
                }
            });
        });
        registry.Register("hall-place", "hall-place LOCATION_ID X Z YAW", "put location LOCATION_ID of the open project in the hall with its corner at X Z, turned YAW degrees", arguments =>
        {
            var id = arguments.Word("LOCATION_ID");
            var x = arguments.Number("X");
            var z = arguments.Number("Z");
            var yaw = arguments.Number("YAW");
            arguments.End();
            return ScriptCommand.Now(context =>
            {
                if (Find(contexts(), id, context) is not { } found)
                {
                    return;
                }
                // Tested before Place, so a refused position leaves the stored pose as it was. The
                // point tested is the location's corner, which is what X and Z give.
                if (!Vimtrel.Engine.Ar.ArFramework.current.simulation.site.ContainsFloorPoint(x, z))
                {
                    context.Fail(Say($"hall-place: {x} {z} is not on the hall's floor"));
                    return;
                }
                // Stored headings stay within (-180, 180]: 270 is kept as -90, and -180 as 180.
                HallState.Current.Place(found.project, found.location, new HallPose(x, z, HallPose.NormalYaw(yaw)));
                if (HallPanel.Find() is { isOpen: true } panel)
                {
                    panel.Refresh();
                }
            });
        });
        registry.Register("aisle-width", "aisle-width METRES", "set the narrowest aisle the hall's clearance check accepts", arguments =>
        {
            var metres = arguments.Number("METRES", 0f, (float)HallFiles.MaxAisleWidth);
            arguments.End();
            return ScriptCommand.Now(_ =>
            {
                // Rounding to whole millimetres also drops the noise of widening a float to a
                // double: 1.2 read as a float widens to about 1.20000005 and is stored as 1.2.
                HallState.Current.aisleWidth = Math.Round(metres, 3);
                if (HallPanel.Find() is { isOpen: true } panel)
                {
                    panel.Refresh();
                }
            });
        });
        registry.Register("hall-export", "hall-export FILE.png|FILE.dxf", "write the open project's hall view to FILE, as a picture or for CAD", arguments =>
        {
            var file = arguments.Rest("FILE").Trim();
            // The ending, in either case, picks the format. It is checked while the arguments are
            // read, so a wrong one throws before a project is looked up or a file touched.
            var dxf = file.EndsWith(".dxf", StringComparison.OrdinalIgnoreCase);
            if (!dxf && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                throw arguments.Error("hall-export: FILE must end in .png or .dxf");
            }
            return ScriptCommand.Now(context =>
            {
                if (Project(contexts()) is not { } project)
                {
                    context.Fail("hall-export: no project is open");
                    return;
                }
                var path = Path.GetFullPath(file);
                if (dxf)
                {
                    SafeFile.current.Write(path, stream => HallDxfExporter.Draw(HallSnapshot.Of(project, CultureInfo.CurrentCulture), CultureInfo.CurrentCulture).Write(stream));
                }
                else
                {
                    // The picture is drawn and encoded in full before the write begins, so an
                    // error in drawing never reaches the file.
                    SafeFile.WriteAllBytes(path, HallPicture(project).EncodeToPng());
                }
                Log.Message("Hall view of " + ProjectNames.Label(project) + " written to " + path);
            });
        });
    }

    /// <summary>The hall view of <paramref name="project"/> drawn whole at the size a saved view has.</summary>
    internal static Picture HallPicture(ProjectJson project, int width = 2000, int height = 1400)
    {
        var snapshot = HallSnapshot.Of(project, CultureInfo.CurrentCulture);
        var picture = new Picture(width, height, PictureFormat.Rgb24);
        var glyphs = World.current.GetModule<GlyphRasterizers>().current;
        // Fit and Paint get the same size, with the origin at zero, so the hall is scaled to
        // exactly the picture being filled.
        HallPainter.Paint(snapshot.site, snapshot.entries, snapshot.warnings, null, HallView.Fit(snapshot.site, new Vector2(width, height)),
            new PicturePlanCanvas(picture, glyphs), Vector2.Zero, new Vector2(width, height), CultureInfo.CurrentCulture);
        return picture;
    }

    /// <summary>
    /// Ends a failure message: nothing for no warnings, otherwise ": first; second", so the text
    /// reads on from the count.
    /// </summary>
    private static string Listed(HallSnapshot snapshot)
    {
        if (snapshot.warnings.Count == 0)
        {
            return "";
        }
        var text = new StringBuilder(": ");
        for (var i = 0; i < snapshot.warnings.Count; i++)
        {
            text.Append(i == 0 ? "" : "; ").Append(snapshot.warnings[i].text);
        }
        return text.ToString();
    }

    /// <summary>
    /// Null both when there is no current project entity and when it carries no project; callers
    /// word the failure themselves.
    /// </summary>
    private static ProjectJson? Project(Contexts contexts) =>
        contexts.core.aRCurrentProjectEntity is { hasARProject: true } entity ? entity.aRProject.value : null;

    /// <summary>
    /// Reports its own failure to the context, so a caller that gets null only has to return. IDs
    /// must match exactly, case included, and the first match wins. A project whose list of
    /// locations is null fails like one with an unknown ID.
    /// </summary>
    private static (ProjectJson project, LocationJson location)? Find(Contexts contexts, string id, ScriptContext context)
    {
        if (Project(contexts) is not { } project)
        {
            context.Fail("no project is open");
            return null;
        }
        var location = project.Locations?.Find(l => string.Equals(l.Location_ID, id, StringComparison.Ordinal));
        if (location is null)
        {
            context.Fail("the open project has no location " + id);
            return null;
        }
        return (project, location);
    }

    /// <summary>
    /// Numbers in messages keep a decimal point whatever the machine's culture, 1.5 and not 1,5,
    /// the way a script's log can be compared between machines. Warning texts are made elsewhere
    /// with the current culture.
    /// </summary>
    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
