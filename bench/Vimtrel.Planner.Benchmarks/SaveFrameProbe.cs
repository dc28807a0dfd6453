using System.Diagnostics;
using System.Globalization;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// "save-probe [PROJECTS] [ROUNDS]": the planner saves the open project of a list of PROJECTS (5,000 when
/// none is given), ROUNDS times (5); every frame from the request until the list has been read back is
/// timed on its own. Prints the median over the rounds of each round's longest frame, and the longest of all.
/// </summary>
internal static class SaveFrameProbe
{
    public static void Run(string[] args)
    {
        var projects = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var folder = Directory.CreateTempSubdirectory("vimtrel-save-probe-").FullName;
        try
        {
            using var scene = ProjectScene.Start(folder);
            scene.LoadProjects(ProjectListData.Create(projects, 1));
            scene.Frames(30);
            ProjectUtils.OpenProject(Contexts.sharedInstance.core.GetGroup(CoreMatcher.ARProject).GetEntities()[0]);
            scene.Frames(2);
            var longest = new double[rounds];
            for (var r = 0; r < rounds; r++)
            {
                Contexts.sharedInstance.core.CreateEntity().isARSaveProjectRequest = true;
                var clock = new Stopwatch();
                // The save, the list's write and its reading back, and the frames a worker's part spans.
                for (var f = 0; f < 90; f++)
                {
                    clock.Restart();
                    scene.Frames(1);
                    longest[r] = Math.Max(longest[r], clock.Elapsed.TotalMilliseconds);
                }
            }

            var sorted = longest.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"save-probe: {projects} projects, longest frame of a save: median {sorted[rounds / 2]:0.0} ms over {rounds} rounds, worst {sorted[^1]:0.0} ms"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
