using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>The real main scene, headless, over a storage folder of its own.</summary>
internal sealed class ProjectScene : IDisposable
{
    private const float FrameTime = 1f / 60f;

    private readonly World world;

    private ProjectScene(string folder)
    {
        world = new World();
        PlannerApplication.Install(world, new PlannerOptions { FirstScene = MainScene.BuildIndex, StoragePath = folder });
        Frames(3);
    }

    internal static ProjectScene Start(string folder) => new(folder);

    internal void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Step(FrameTime);
        }
    }

    /// <summary>Puts <paramref name="list"/> in the list file and lets the scene read it.</summary>
    internal void LoadProjects(ProjectListJson list)
    {
        File.WriteAllBytes(Path.Combine(Global.Utils.GetStoragePath(), "ProjectsList.json"), ProjectFiles.ListFileBytes(list));
        Contexts.sharedInstance.core.CreateEntity().isARLoadProjectListRequest = true;
        Frames(1);
    }

    internal static void RequestListSave() => Contexts.sharedInstance.core.CreateEntity().isARSaveProjectListRequest = true;

    /// <summary>One list save request, the frame that serves it and the frame of the reload; returns the project count.</summary>
    internal int SaveAndReload()
    {
        RequestListSave();
        Frames(2);
        return Contexts.sharedInstance.core.GetGroup(CoreMatcher.ARProject).count;
    }

    /// <summary>Imports <paramref name="path"/> as if the planner had picked it, and runs the frames that follow.</summary>
    internal void Import(string path)
    {
        UIMainScreen.OnFilePicked(path);
        Frames(2);
        // A large file is announced first and imported a frame later; its notice goes once the save is served.
        for (var n = 0; n < 40 && Vimtrel.Engine.Ui.UiQuery.FindVisible(ImportBusy.PanelName) is not null; n++)
        {
            Frames(1);
        }
    }

    internal void ShowMainScreen()
    {
        ApplicationController.instance!.sceneObject.GetBehaviour<UIMainScreen>()!.GoToMainScreen();
        Frames(2);
    }

    /// <summary>Opens the first project, as its row's press does, and runs the frames that follow.</summary>
    internal void OpenFirstProject()
    {
        var project = Contexts.sharedInstance.core.GetGroup(CoreMatcher.ARProject).GetSingleEntity()!;
        ProjectUtils.OpenProject(project);
        Frames(2);
    }

    public void Dispose()
    {
        world.Dispose();
    }
}
