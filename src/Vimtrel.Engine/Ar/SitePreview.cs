namespace Vimtrel.Engine.Ar;

/// <summary>
/// The site seen through the live device camera, without the application: the site, a rig and a session
/// made from the templates (the rig brings the F1 help) and the device controls on. For a planner to walk the hall and
/// find the marker before the application's own screens switch the camera on.
/// </summary>
public static class SitePreview
{
    /// <summary>Builds the preview in the current world; returns the live rig.</summary>
    public static SceneObject Open()
    {
        var framework = ArFramework.current;
        framework.deviceControls = true;
        SiteView.Build();
        var holder = ARTemplates.CreateHolder();
        var rig = SceneObject.Instantiate(ARTemplates.CreateCameraRig(holder));
        SceneObject.Instantiate(ARTemplates.CreateSession(holder));
        return rig;
    }
}
